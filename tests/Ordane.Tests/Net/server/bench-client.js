// The reference client of the Socket.IO benchmark: socket.io-client 2.x under node, over the WebSocket
// transport. Usage: node bench-client.js URL EVENTS ROUNDS. Prints one JSON line with the events per
// second of every round, server to client ("s2c") and client to server ("c2s").
const io = require('socket.io-client');

const [url, events, rounds] = [process.argv[2], parseInt(process.argv[3], 10), parseInt(process.argv[4], 10)];
const socket = io(url, { transports: ['websocket'], forceNew: true, reconnection: false });
const seconds = (start) => Number(process.hrtime.bigint() - start) / 1e9;

function serverToClient() {
  return new Promise((resolve) => {
    let received = 0;
    const start = process.hrtime.bigint();
    const onTick = () => {
      if (++received === events) {
        socket.off('tick', onTick);
        resolve(events / seconds(start));
      }
    };
    socket.on('tick', onTick);
    socket.emit('burst', events);
  });
}

function clientToServer() {
  return new Promise((resolve, reject) => {
    const start = process.hrtime.bigint();
    for (let i = 0; i < events; i++) {
      socket.emit('tick', { i: i, text: 'hello' });
    }
    socket.emit('ticks', (answer) => {
      if (answer.ticks !== events) {
        reject(new Error('the server counted ' + answer.ticks + ' events'));
      }
      resolve(events / seconds(start));
    });
  });
}

socket.on('connect', async () => {
  const result = { s2c: [], c2s: [] };
  for (let r = 0; r < rounds; r++) {
    result.s2c.push(await serverToClient());
    result.c2s.push(await clientToServer());
  }
  console.log(JSON.stringify(result));
  socket.close();
  process.exit(0);
});
socket.on('connect_error', (e) => {
  console.error('connect failed: ' + e);
  process.exit(1);
});
