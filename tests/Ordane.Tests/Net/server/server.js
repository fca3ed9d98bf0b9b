// The Socket.IO 2.x server (Engine.IO revision 3) of the network tests and benchmark.
// Prints "port N" once it listens on 127.0.0.1. Commands arrive one a line on standard input and
// each is answered with one line on standard output:
//   down / up          refuse every connection (accept and drop it at once) and drop the open ones / accept again
//   kick               drop the open connections (new ones are accepted)
//   mute / unmute      stop / start answering the client's pings
//   attempts           "attempts N": connections made to the port so far, refused ones included
//   packets            the Engine.IO packets received, one JSON array per session, oldest session first,
//                      each ending with "closed: REASON" once the session is over
//   ping               send an Engine.IO ping to every client
//   raw TEXT           send TEXT as one Engine.IO message (the wire text is 4 followed by TEXT) to every client
//   big N              emit the event "big" with a text of N characters to every client
//   emit NAME JSON     emit the event NAME with the JSON argument to every client
const http = require('http');
const net = require('net');
const readline = require('readline');

const httpServer = http.createServer();
const io = require('socket.io')(httpServer, {
  transports: ['websocket'],
  // The tests drive the client's ping loop on their own clock; the server must not time it out meanwhile.
  pingInterval: 25000,
  pingTimeout: 120000,
});

let down = false;
let mutePongs = false;
let attempts = 0;
const sockets = new Set();
const sessions = [];

const front = net.createServer((sock) => {
  attempts++;
  if (down) {
    // A reset, as a closed port answers; a plain close would make HTTP clients retry the handshake.
    sock.resetAndDestroy();
    return;
  }
  sockets.add(sock);
  sock.on('close', () => sockets.delete(sock));
  httpServer.emit('connection', sock);
});

io.engine.on('connection', (engineSocket) => {
  const received = [];
  sessions.push(received);
  engineSocket.on('packet', (p) => received.push(p.data === undefined ? p.type : p.type + ':' + p.data));
  engineSocket.on('close', (reason) => received.push('closed: ' + reason));
  const sendPacket = engineSocket.sendPacket;
  engineSocket.sendPacket = function (type, ...rest) {
    if (type === 'pong' && mutePongs) {
      return;
    }
    return sendPacket.call(this, type, ...rest);
  };
});

io.on('connection', (socket) => {
  socket.emit('welcome', {
    sid: socket.id,
    n: 9007199254740991,
    d: 0.1,
    nested: { list: [1, 'two', null, true] },
    header: socket.handshake.headers['x-ordane-test'] || null,
  });
  socket.on('echo', (data) => socket.emit('echo', data));
  // The acknowledgement callback is the last argument, with or without data before it.
  socket.on('ask', (...args) => {
    const ack = typeof args[args.length - 1] === 'function' ? args.pop() : null;
    const data = args.length > 0 ? args[0] : null;
    if (ack) {
      ack({ got: data, n: data !== null && typeof data === 'object' ? data.n : null });
    }
  });
  socket.on('numbers', (data, ack) => {
    ack({ n: data.n, nText: String(data.n), d: data.d, dText: String(data.d), exact: data.n === 9007199254740991 && data.d === 0.1 });
  });
  // The benchmark: "burst" asks for N small events; "tick" events are counted, and "ticks" answers the
  // count since the last "ticks" (events arrive in order, so the answer comes after all of them).
  socket.on('burst', (n) => {
    for (let i = 0; i < n; i++) {
      socket.emit('tick', { i: i, text: 'hello' });
    }
  });
  socket.on('tick', () => { socket.ticks = (socket.ticks || 0) + 1; });
  socket.on('ticks', (ack) => {
    ack({ ticks: socket.ticks || 0 });
    socket.ticks = 0;
  });
});

function forEachClient(action) {
  for (const id of Object.keys(io.sockets.sockets)) {
    action(io.sockets.sockets[id]);
  }
}

readline.createInterface({ input: process.stdin }).on('line', (line) => {
  const space = line.indexOf(' ');
  const command = space < 0 ? line : line.slice(0, space);
  const rest = space < 0 ? '' : line.slice(space + 1);
  switch (command) {
    case 'down':
      down = true;
      for (const sock of sockets) {
        sock.destroy();
      }
      console.log('ok');
      break;
    case 'kick':
      for (const sock of sockets) {
        sock.destroy();
      }
      console.log('ok');
      break;
    case 'up':
      down = false;
      console.log('ok');
      break;
    case 'mute':
      mutePongs = true;
      console.log('ok');
      break;
    case 'unmute':
      mutePongs = false;
      console.log('ok');
      break;
    case 'attempts':
      console.log('attempts ' + attempts);
      break;
    case 'packets':
      console.log(JSON.stringify(sessions));
      break;
    case 'ping':
      forEachClient((s) => s.conn.sendPacket('ping'));
      console.log('ok');
      break;
    case 'raw':
      forEachClient((s) => s.conn.send(rest));
      console.log('ok');
      break;
    case 'big':
      forEachClient((s) => s.emit('big', 'x'.repeat(parseInt(rest, 10))));
      console.log('ok');
      break;
    case 'emit': {
      const at = rest.indexOf(' ');
      const data = JSON.parse(rest.slice(at + 1));
      forEachClient((s) => s.emit(rest.slice(0, at), data));
      console.log('ok');
      break;
    }
    default:
      console.log('unknown command ' + command);
  }
});
process.stdin.on('end', () => process.exit(0));

front.listen(0, '127.0.0.1', () => console.log('port ' + front.address().port));
