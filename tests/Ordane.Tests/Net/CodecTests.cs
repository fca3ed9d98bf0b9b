/*
 * Checks the packet text format in both directions without a network. Encoder turns a Packet into
 * wire text, Decoder turns wire text back into a Packet, and Parser turns a decoded payload into
 * an event, with JsonText doing the JSON underneath. Rows compare packets through ToString, so
 * they pin that text form too. Header faults and bad events throw SocketIOException, while a bad
 * payload is only logged, which is why the decoding tests also look at the TestPlayer's log.
 */
using LitJson;

using Ordane.Engine;
using Ordane.Net;

namespace Ordane.Tests.Net;

[Collection(FrameworkCollection.Name)]
public sealed class CodecTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a check for a single log
    /// line sees only what that case logged.
    /// </summary>
    private readonly TestPlayer _player = new();

    public void Dispose() => _player.Dispose();

    private static JsonData? J(string text) => JsonText.Parse(text);

    /// <summary>
    /// The order on the wire is engine type, socket type, attachment count with '-' for binary
    /// types, namespace with ',' unless it is "/" or empty, id unless it is -1, then payload.
    /// BINARY_ACK with 2 attachments, "/n", id 9 and [] gives 4, 6, "2-", "/n,", 9, [] =
    /// "462-/n,9[]". An id of 0 is a real id and is written, as in "420[\"a\"]". A null payload and
    /// an empty JsonData both write nothing.
    /// </summary>
    public static TheoryData<Packet, string> Encodings => new()
    {
        { new Packet(EnginePacketType.PING), "2" },
        { new Packet(EnginePacketType.CLOSE), "1" },
        { new Packet(EnginePacketType.PONG), "3" },
        // A non-message type is one digit, whatever else the packet holds.
        { new Packet(EnginePacketType.CLOSE, SocketPacketType.EVENT, 0, "/x", 4, J("[1]")), "1" },
        { new Packet(EnginePacketType.MESSAGE, SocketPacketType.EVENT, 0, "/", -1, J("[\"a\",1]")), "42[\"a\",1]" },
        { new Packet(EnginePacketType.MESSAGE, SocketPacketType.EVENT, 0, "/", 12, J("[\"a\",1]")), "4212[\"a\",1]" },
        { new Packet(EnginePacketType.MESSAGE, SocketPacketType.EVENT, 0, "/chat", 3, J("[\"a\",1]")), "42/chat,3[\"a\",1]" },
        { new Packet(EnginePacketType.MESSAGE, SocketPacketType.EVENT, 0, "", 0, J("[\"a\"]")), "420[\"a\"]" },
        { new Packet(EnginePacketType.MESSAGE, SocketPacketType.DISCONNECT, 0, "/", -1, null), "41" },
        { new Packet(EnginePacketType.MESSAGE, SocketPacketType.DISCONNECT, 0, "/", -1, new JsonData()), "41" },
        { new Packet(EnginePacketType.MESSAGE, SocketPacketType.BINARY_EVENT, 1, "/", -1, J("[\"a\"]")), "451-[\"a\"]" },
        { new Packet(EnginePacketType.MESSAGE, SocketPacketType.BINARY_ACK, 2, "/n", 9, J("[]")), "462-/n,9[]" },
        // Names and texts are escaped inside their JSON strings; numbers keep their exact value.
        { new Packet(EnginePacketType.MESSAGE, SocketPacketType.EVENT, 0, "/", -1, J("[\"q\\\"\\\\\\n\\u0001é\",9007199254740991,0.1,-0.5e-7]")), "42[\"q\\\"\\\\\\n\\u0001é\",9007199254740991,0.1,-5E-08]" },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void EncodeWritesTheWireText(Packet packet, string wire)
    {
        Assert.Equal(wire, new Encoder().Encode(packet));
    }

    [Fact]
    public void EncodeFailsOnAPayloadWithoutAJsonForm()
    {
        // JsonData accepts NaN, but JSON has no text for it, so the failure comes only at
        // encoding. The encoder wraps the FormatException and puts the packet's text in the
        // message.
        var data = new JsonData();
        data.Add(double.NaN);
        var packet = new Packet(EnginePacketType.MESSAGE, SocketPacketType.EVENT, 0, "/", -1, data);
        var e = Assert.Throws<SocketIOException>(() => new Encoder().Encode(packet));
        Assert.StartsWith("Packet encoding failed: [Packet: enginePacketType=MESSAGE", e.Message);
        Assert.IsType<FormatException>(e.InnerException);
        // A null packet ends in the same exception type, with nothing after the colon because
        // there is no packet to describe.
        Assert.Equal("Packet encoding failed: ", Assert.Throws<SocketIOException>(() => new Encoder().Encode(null!)).Message);
    }

    /// <summary>
    /// A field missing from the wire shows its default: UNKNOWN, -1, "/" or no JSON. Digits after
    /// the socket type and namespace are the id, so "431[...]" is type 4, type 3, id 1 and then the
    /// array, and "421" is an event with id 1 and no payload. An engine type without a name, such
    /// as 9, is kept and prints as its number.
    /// </summary>
    public static TheoryData<string, string> Decodings => new()
    {
        { "3", "[Packet: enginePacketType=PONG, socketPacketType=UNKNOWN, attachments=-1, nsp=/, id=-1, json=]" },
        { "2", "[Packet: enginePacketType=PING, socketPacketType=UNKNOWN, attachments=-1, nsp=/, id=-1, json=]" },
        { "40", "[Packet: enginePacketType=MESSAGE, socketPacketType=CONNECT, attachments=-1, nsp=/, id=-1, json=]" },
        { "41", "[Packet: enginePacketType=MESSAGE, socketPacketType=DISCONNECT, attachments=-1, nsp=/, id=-1, json=]" },
        { "0{\"sid\":\"ab\",\"pingInterval\":25000}", "[Packet: enginePacketType=OPEN, socketPacketType=UNKNOWN, attachments=-1, nsp=/, id=-1, json={\"sid\":\"ab\",\"pingInterval\":25000}]" },
        { "431[\"x\",{\"a\":[true,null]}]", "[Packet: enginePacketType=MESSAGE, socketPacketType=ACK, attachments=-1, nsp=/, id=1, json=[\"x\",{\"a\":[true,null]}]]" },
        { "42/chat,5[\"m\"]", "[Packet: enginePacketType=MESSAGE, socketPacketType=EVENT, attachments=-1, nsp=/chat, id=5, json=[\"m\"]]" },
        { "42/chat,[\"m\"]", "[Packet: enginePacketType=MESSAGE, socketPacketType=EVENT, attachments=-1, nsp=/chat, id=-1, json=[\"m\"]]" },
        { "421", "[Packet: enginePacketType=MESSAGE, socketPacketType=EVENT, attachments=-1, nsp=/, id=1, json=]" },
        // One character after the header is never a payload.
        { "42x", "[Packet: enginePacketType=MESSAGE, socketPacketType=EVENT, attachments=-1, nsp=/, id=-1, json=]" },
        { "42[ 1 , 2 ]", "[Packet: enginePacketType=MESSAGE, socketPacketType=EVENT, attachments=-1, nsp=/, id=-1, json=[1,2]]" },
        // Integers beyond 64 bits become the nearest double, as a JavaScript peer reads them.
        { "42[9223372036854775807,-9223372036854775808,18446744073709551616,1e3,12.0]", "[Packet: enginePacketType=MESSAGE, socketPacketType=EVENT, attachments=-1, nsp=/, id=-1, json=[9223372036854775807,-9223372036854775808,1.8446744073709552E+19,1000.0,12.0]]" },
        { "9", "[Packet: enginePacketType=9, socketPacketType=UNKNOWN, attachments=-1, nsp=/, id=-1, json=]" },
    };

    [Theory]
    [MemberData(nameof(Decodings))]
    public void DecodeReadsTheWireText(string wire, string packet)
    {
        Assert.Equal(packet, new Decoder().Decode(wire).ToString());
        // The "42x" row has no JSON in its result either way, so only the empty log tells a
        // skipped character from a payload dropped as bad.
        Assert.Empty(_player.Log);
    }

    /// <summary>
    /// A packet whose header can't be read is refused as a whole. A namespace must be followed by
    /// something, so "40/chat" fails with or without the comma. In the last row the digits after
    /// "43" are read as the id, which is far above the 32-bit maximum of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("", "ends before the Engine.IO packet type")]
    [InlineData("x2", "Engine.IO packet type at position 0 is not a digit")]
    [InlineData("4", "ends before the Socket.IO packet type")]
    [InlineData("4x[1]", "Socket.IO packet type at position 1 is not a digit")]
    [InlineData("40/chat", "ends after the namespace")]
    [InlineData("40/chat,", "ends after the namespace")]
    [InlineData("4399999999999[1]", "beyond the 32-bit range")]
    public void DecodeRefusesAMalformedHeader(string wire, string reason)
    {
        var e = Assert.Throws<SocketIOException>(() => new Decoder().Decode(wire));
        // The outer message repeats the whole wire text; the reason is found only in the inner
        // exception.
        Assert.Equal("Packet decoding failed: " + wire, e.Message);
        Assert.Contains(reason, e.InnerException!.Message);
    }

    /// <summary>
    /// Positions count from 0 over the whole packet, header included. In "42[01]" the 0 at position
    /// 3 is a complete number, so the 1 at position 4 stands where ',' or ']' must come.
    /// </summary>
    [Theory]
    [InlineData("42[\"a\",", "position 7: the text ends where a value should start")]
    [InlineData("42[\"a\"] x", "position 8: text continues after the value")]
    [InlineData("42[01]", "position 4: expected ',' or ']'")]
    [InlineData("42[1e400]", "position 3: the number 1e400 is beyond the range of a double")]
    [InlineData("42['a']", "position 3: unexpected character '''")]
    [InlineData("42[NaN]", "position 3: unexpected character 'N'")]
    [InlineData("42[\"\\x\"]", "position 5: unknown escape \\x")]
    public void APayloadThatIsNotJsonIsLoggedAndLeftOut(string wire, string reason)
    {
        Packet packet = new Decoder().Decode(wire);
        // The header is still usable, so the caller gets a packet with its types set and null as
        // the payload.
        Assert.Equal((EnginePacketType.MESSAGE, SocketPacketType.EVENT, null), (packet.enginePacketType, packet.socketPacketType, packet.json));
        var (type, line) = Assert.Single(_player.Log);
        Assert.Equal(LogType.Exception, type);
        Assert.Contains("Packet payload dropped: Invalid JSON at " + reason, line);
        Assert.Contains("Packet: " + wire, line);
    }

    [Fact]
    public void NestingBeyondTheLimitIsRefusedWithoutOverflowingTheStack()
    {
        // A stack overflow can't be caught in .NET and would end the test process, so the reader
        // must stop by counting levels, long before 200,000.
        string deep = "42" + new string('[', 200_000);
        Assert.Null(new Decoder().Decode(deep).json);
        Assert.Contains("nesting deeper than 512 levels", Assert.Single(_player.Log).Message);

        // A value that contains itself has no end when printed, so printing needs a depth limit of
        // its own.
        var cycle = new JsonData();
        cycle.Add(1);
        cycle.Add(cycle);
        Assert.Contains("nests deeper", Assert.Throws<FormatException>(() => JsonText.Print(cycle)).Message);
    }

    [Fact]
    public void PrintingFollowsChangesInsideNestedValues()
    {
        JsonData data = JsonText.Parse("{\"a\":{\"b\":1}}")!;
        // Printing before the change matters: a text cached by this call would show up again in
        // the second print. The new number is 2^53 + 1, which a double can't hold, so it also
        // shows that a long is not passed through one.
        Assert.Equal("{\"a\":{\"b\":1}}", JsonText.Print(data));
        data["a"]["b"] = 9007199254740993L;
        Assert.Equal("{\"a\":{\"b\":9007199254740993}}", JsonText.Print(data));
    }

    /// <summary>
    /// The written form decides the kind: a fraction or exponent gives Double, even for 3.0, and a
    /// whole number gives Int if it fits 32 bits, otherwise Long. -2147483648 is the lowest Int and
    /// 2147483648 is one past the highest.
    /// </summary>
    [Theory]
    [InlineData("9007199254740991", JsonType.Long)]
    [InlineData("-2147483648", JsonType.Int)]
    [InlineData("2147483648", JsonType.Long)]
    [InlineData("0.1", JsonType.Double)]
    [InlineData("-0.0", JsonType.Double)]
    [InlineData("1.7976931348623157E+308", JsonType.Double)]
    [InlineData("5E-324", JsonType.Double)]
    [InlineData("3.0", JsonType.Double)]
    public void NumbersRoundTripExactly(string text, JsonType kind)
    {
        JsonData value = JsonText.Parse(text)!;
        Assert.Equal(kind, value.GetJsonType());
        Assert.Equal(text, JsonText.Print(value));
    }

    /// <summary>
    /// An event is an array of one or two items: a string name, then optionally an object or a
    /// string. The count is checked before the types, so "[1]" passes the count and fails on its
    /// name. Empty text parses to null and is reported as NULL.
    /// </summary>
    public static TheoryData<string, string> Parses => new()
    {
        { "[\"ev\"]", "[SocketIOEvent: name=ev, data=]" },
        { "[\"chat\",{\"n\":9007199254740991}]", "[SocketIOEvent: name=chat, data={\"n\":9007199254740991}]" },
        { "[\"t\",\"text\"]", "[SocketIOEvent: name=t, data=\"text\"]" },
        { "[\"a\",1,2]", "Invalid number of parameters received: 3" },
        { "[]", "Invalid number of parameters received: 0" },
        { "[1]", "Invalid parameter type. NUMBER received while expecting STRING" },
        { "[null,{}]", "Invalid parameter type. NULL received while expecting STRING" },
        { "[\"a\",[1]]", "Invalid argument type. ARRAY received" },
        { "[\"a\",true]", "Invalid argument type. BOOL received" },
        { "[\"a\",null]", "Invalid argument type. NULL received" },
        { "{\"a\":1}", "Invalid event payload. OBJECT received while expecting ARRAY" },
        { "", "Invalid event payload. NULL received while expecting ARRAY" },
    };

    [Theory]
    [MemberData(nameof(Parses))]
    public void ParseReadsAnEventOrSaysWhyNot(string json, string result)
    {
        string actual;
        try
        {
            // Success and refusal both end up as one string, so a row can state either.
            actual = new Parser().Parse(JsonText.Parse(json)).ToString();
        }
        catch (SocketIOException e)
        {
            // No inner exception means the parser refused the input by its own check and did not
            // wrap another failure.
            Assert.Null(e.InnerException);
            actual = e.Message;
        }
        Assert.Equal(result, actual);
    }

    [Fact]
    public void TextFormsNameEveryField()
    {
        var ack = new Ack(7, _ => { });
        // The text is compared only up to "System.Action" because the delegate's generic type name
        // follows it.
        Assert.StartsWith("[Ack: packetId=7, time=" + ack.time + ", action=System.Action", ack.ToString());
        Assert.Equal("[Packet: enginePacketType=UNKNOWN, socketPacketType=UNKNOWN, attachments=-1, nsp=/, id=-1, json=]", new Packet().ToString());
        JsonData? seen = null;
        ack.Invoke(new JsonData(3));
        new Ack(1, d => seen = d).Invoke(new JsonData("x"));
        Assert.Equal("x", (string)seen!);
    }
}
