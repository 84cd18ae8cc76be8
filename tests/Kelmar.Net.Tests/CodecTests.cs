/*
 * Pins down the text protocol of the socket client and the rules around its connection. Encoder
 * turns a Packet into text, Decoder does the reverse, and Parser turns the JSON of a decoded
 * packet into a named event; some cases run text through decoder and encoder to prove that they
 * agree. The remaining tests cover the acknowledgement record, the exception, the enum values, the
 * reading of the URL and the delays between reconnection attempts. Error messages and printed
 * forms are compared exactly, so rewording them breaks tests.
 */
using Newtonsoft.Json.Linq;

namespace Kelmar.Net.Tests;

public class EncoderTests
{
    private readonly Encoder _encoder = new();

    /// <summary>
    /// The packets carry an event type, an id and JSON on purpose, to show that these are dropped
    /// unless the engine type is MESSAGE.
    /// </summary>
    [Theory]
    [InlineData(EnginePacketType.PING, "2")]
    [InlineData(EnginePacketType.PONG, "3")]
    [InlineData(EnginePacketType.OPEN, "0")]
    [InlineData(EnginePacketType.CLOSE, "1")]
    public void Encode_NonMessagePacketIsItsTypeDigitOnly(EnginePacketType type, string expected)
    {
        var packet = new Packet(type) { socketPacketType = SocketPacketType.EVENT, id = 3, json = JArray.Parse("[\"x\"]") };
        Assert.Equal(expected, _encoder.Encode(packet));
    }

    /// <summary>
    /// The text is built in a fixed order: 4 for a message, the socket type digit, the attachment
    /// count with a dash for binary types, the namespace with a comma, the id, then the JSON. So
    /// "451-2[\"b\"]" is a binary event with one attachment and id 2. The namespace is left out
    /// when it is "/" or empty, and a negative id is left out while 0 is written.
    /// </summary>
    [Theory]
    [InlineData(SocketPacketType.EVENT, "/", -1, "[\"chat\"]", "42[\"chat\"]")]
    [InlineData(SocketPacketType.EVENT, "/", 7, "[\"chat\",{\"a\":1}]", "427[\"chat\",{\"a\":1}]")]
    [InlineData(SocketPacketType.EVENT, "/room", 7, "[\"chat\"]", "42/room,7[\"chat\"]")]
    [InlineData(SocketPacketType.EVENT, "", -1, "[\"chat\"]", "42[\"chat\"]")]
    [InlineData(SocketPacketType.DISCONNECT, "/", -1, null, "41")]
    [InlineData(SocketPacketType.DISCONNECT, "/", -1, "null", "41")]
    [InlineData(SocketPacketType.ACK, "/", 0, "[]", "430[]")]
    [InlineData(SocketPacketType.BINARY_EVENT, "/", 2, "[\"b\"]", "451-2[\"b\"]")]
    public void Encode_MessageForms(SocketPacketType type, string nsp, int id, string? json, string expected)
    {
        // The attachment count is 1 in each case, yet only the binary case prints it. A missing
        // token and a JSON null are different objects here, and both must add nothing to the text.
        var packet = new Packet(EnginePacketType.MESSAGE, type, 1, nsp, id, json is null ? null : JToken.Parse(json));
        Assert.Equal(expected, _encoder.Encode(packet));
    }

    [Fact]
    public void Encode_PrintsJsonCompactly()
    {
        // The source has spaces around its tokens, which must vanish, while the space inside the
        // string "a b" has to stay.
        var packet = new Packet(EnginePacketType.MESSAGE, SocketPacketType.EVENT, -1, "/", -1,
            JToken.Parse("[ \"ev\" , { \"k\" : [ 1 , 2 ] , \"s\" : \"a b\" } ]"));
        Assert.Equal("42[\"ev\",{\"k\":[1,2],\"s\":\"a b\"}]", _encoder.Encode(packet));
    }

    [Fact]
    public void NewPacket_HasTheDefaults()
    {
        // A value of -1 marks an absent count or id, because 0 is a valid id.
        var packet = new Packet();
        Assert.Equal(EnginePacketType.UNKNOWN, packet.enginePacketType);
        Assert.Equal(SocketPacketType.UNKNOWN, packet.socketPacketType);
        Assert.Equal(-1, packet.attachments);
        Assert.Equal("/", packet.nsp);
        Assert.Equal(-1, packet.id);
        Assert.Null(packet.json);
        // Missing JSON prints as nothing after the equals sign, not as the word null.
        Assert.Equal("[Packet: enginePacketType=UNKNOWN, socketPacketType=UNKNOWN, attachments=-1, nsp=/, id=-1, json=]", packet.ToString());
    }

    [Fact]
    public void PacketToString_NamesTypesAndPrintsJson()
    {
        var packet = new Packet(EnginePacketType.MESSAGE, SocketPacketType.ACK, -1, "/", 12, JToken.Parse("[{\"a\": 1}]"));
        Assert.Equal("[Packet: enginePacketType=MESSAGE, socketPacketType=ACK, attachments=-1, nsp=/, id=12, json=[{\"a\":1}]]", packet.ToString());
    }
}

public class DecoderTests
{
    private readonly Decoder _decoder = new();

    /// <summary>
    /// A lone digit has no socket part, so the fields after the engine type must keep the values of
    /// a new Packet.
    /// </summary>
    [Theory]
    [InlineData("2", EnginePacketType.PING)]
    [InlineData("3", EnginePacketType.PONG)]
    [InlineData("1", EnginePacketType.CLOSE)]
    [InlineData("6", EnginePacketType.NOOP)]
    public void Decode_ShortEnginePacketKeepsTheDefaults(string text, EnginePacketType type)
    {
        var packet = _decoder.Decode(text);
        Assert.Equal(type, packet.enginePacketType);
        Assert.Equal(SocketPacketType.UNKNOWN, packet.socketPacketType);
        Assert.Equal("/", packet.nsp);
        Assert.Equal(-1, packet.id);
        Assert.Null(packet.json);
    }

    [Fact]
    public void Decode_OpenPacketCarriesTheObject()
    {
        // An open packet has its object straight after the engine digit, with no socket type digit
        // between them.
        var packet = _decoder.Decode("0{\"sid\":\"abc-123\",\"upgrades\":[],\"pingInterval\":25000,\"pingTimeout\":5000}");
        Assert.Equal(EnginePacketType.OPEN, packet.enginePacketType);
        Assert.Equal("/", packet.nsp);
        Assert.Equal(-1, packet.id);
        var json = Assert.IsType<JObject>(packet.json);
        Assert.Equal("abc-123", (string?)json["sid"]);
        Assert.Equal(25000, (int)json["pingInterval"]!);
    }

    /// <summary>
    /// After the two type digits, a slash starts a namespace that runs to the comma, and the digits
    /// that follow form the id. So "42/chat,5[\"m\"]" has id 5, and "4312[]" is an acknowledgement
    /// with id 12, not a longer type number. A blank before the JSON is skipped.
    /// </summary>
    [Theory]
    [InlineData("40", SocketPacketType.CONNECT, "/", -1, null)]
    [InlineData("41", SocketPacketType.DISCONNECT, "/", -1, null)]
    [InlineData("4312[]", SocketPacketType.ACK, "/", 12, "[]")]
    [InlineData("4312", SocketPacketType.ACK, "/", 12, null)]
    [InlineData("431[{\"got\":{\"n\":1}}]", SocketPacketType.ACK, "/", 1, "[{\"got\":{\"n\":1}}]")]
    [InlineData("42[\"news\",{\"a\":\"b\"}]", SocketPacketType.EVENT, "/", -1, "[\"news\",{\"a\":\"b\"}]")]
    [InlineData("42/chat,5[\"m\"]", SocketPacketType.EVENT, "/chat", 5, "[\"m\"]")]
    [InlineData("42/chat,[\"m\"]", SocketPacketType.EVENT, "/chat", -1, "[\"m\"]")]
    [InlineData("40/admin,", SocketPacketType.CONNECT, "/admin", -1, null)]
    [InlineData("42 [\"m\"]", SocketPacketType.EVENT, "/", -1, "[\"m\"]")]
    public void Decode_MessageForms(string text, SocketPacketType type, string nsp, int id, string? json)
    {
        var packet = _decoder.Decode(text);
        Assert.Equal(EnginePacketType.MESSAGE, packet.enginePacketType);
        Assert.Equal(type, packet.socketPacketType);
        Assert.Equal(nsp, packet.nsp);
        Assert.Equal(id, packet.id);
        // The null-conditional call gives null when there is no JSON, which matches the cases that
        // expect none.
        Assert.Equal(json, packet.json?.ToString(Newtonsoft.Json.Formatting.None));
    }

    /// <summary>
    /// Digits before the dash are the attachment count and those after it the id, so
    /// "4512-3[\"x\"]" has 12 attachments and id 3.
    /// </summary>
    [Theory]
    [InlineData("451-[\"b\",{\"_placeholder\":true,\"num\":0}]", SocketPacketType.BINARY_EVENT, 1, "/", -1)]
    [InlineData("462-/chat,7[{\"a\":1}]", SocketPacketType.BINARY_ACK, 2, "/chat", 7)]
    [InlineData("4512-3[\"x\"]", SocketPacketType.BINARY_EVENT, 12, "/", 3)]
    public void Decode_BinaryPacketsReadTheirAttachmentCount(string text, SocketPacketType type, int attachments, string nsp, int id)
    {
        var packet = new Decoder().Decode(text);

        Assert.Equal((type, attachments, nsp, id), (packet.socketPacketType, packet.attachments, packet.nsp, packet.id));
        Assert.NotNull(packet.json);
        // Encoding the result must give back the same text, so a change to one side of the format
        // has to be made on the other.
        Assert.Equal(text, new Encoder().Encode(packet));
    }

    [Fact]
    public void Decode_KeepsDateLikeStringsAsText()
    {
        // Json.NET by default turns strings that look like ISO dates into date tokens, which would
        // change the text the server sent. The decoder has to read with that turned off.
        var packet = _decoder.Decode("42[\"at\",\"2024-05-01T10:00:00Z\"]");
        Assert.Equal(JTokenType.String, packet.json![1]!.Type);
        Assert.Equal("2024-05-01T10:00:00Z", (string?)packet.json[1]);
    }

    /// <summary>
    /// Each text breaks at a different point, among them a missing socket digit, a namespace
    /// without its comma, an id beyond the range of int, an unclosed array and text after the JSON.
    /// All must surface as the same exception type, so a caller needs one catch.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("x")]
    [InlineData("4")]
    [InlineData("4x2[\"oops\"]")]
    [InlineData("42/chat")]
    [InlineData("4399999999999[]")]
    [InlineData("42[\"unterminated\"")]
    [InlineData("42[\"a\"] trailing")]
    public void Decode_MalformedTextRaisesWithTheText(string text)
    {
        var error = Assert.Throws<SocketIOException>(() => _decoder.Decode(text));
        Assert.Equal("Packet decoding failed: " + text, error.Message);
        // The first failure is kept as the inner exception, since the outer message tells only
        // which text failed.
        Assert.NotNull(error.InnerException);
    }
}

public class ParserTests
{
    private readonly Parser _parser = new();

    /// <summary>
    /// An array holding only a name is valid and leaves data null, which prints as empty.
    /// </summary>
    [Fact]
    public void Parse_NameOnlyGivesEventWithoutData()
    {
        var ev = _parser.Parse(JArray.Parse("[\"ready\"]"));
        Assert.Equal("ready", ev.name);
        Assert.Null(ev.data);
        Assert.Equal("[SocketIOEvent: name=ready, data=]", ev.ToString());
    }

    /// <summary>
    /// Data is kept as a JSON token, so a string still has its quotes when printed.
    /// </summary>
    [Theory]
    [InlineData("[\"news\",{\"a\":1}]", "{\"a\":1}")]
    [InlineData("[\"say\",\"hello\"]", "\"hello\"")]
    public void Parse_NameAndObjectOrString(string json, string data)
    {
        var ev = _parser.Parse(JArray.Parse(json));
        Assert.Equal(data, ev.data!.ToString(Newtonsoft.Json.Formatting.None));
        Assert.Equal("[SocketIOEvent: name=" + ev.name + ", data=" + data + "]", ev.ToString());
    }

    /// <summary>
    /// A payload must be an array of one or two items, with a string first and an object or string
    /// second. A JSON null in either place is refused like any other wrong type.
    /// </summary>
    [Theory]
    [InlineData("[]", "Invalid number of parameters received: 0")]
    [InlineData("[\"a\",{},{}]", "Invalid number of parameters received: 3")]
    [InlineData("[1]", "Invalid parameter type. NUMBER received while expecting STRING")]
    [InlineData("[null,{}]", "Invalid parameter type. NULL received while expecting STRING")]
    [InlineData("[\"a\",[1]]", "Invalid argument type. ARRAY received")]
    [InlineData("[\"a\",12]", "Invalid argument type. NUMBER received")]
    [InlineData("[\"a\",true]", "Invalid argument type. BOOL received")]
    [InlineData("[\"a\",null]", "Invalid argument type. NULL received")]
    [InlineData("{\"a\":1}", "Invalid event payload. OBJECT received while expecting ARRAY")]
    public void Parse_RefusesWithItsMessage(string json, string message)
    {
        var error = Assert.Throws<SocketIOException>(() => _parser.Parse(JToken.Parse(json)));
        Assert.Equal(message, error.Message);
    }
}

public class RecordTests
{
    [Fact]
    public void Ack_InvokePassesTheJsonAndRecordsTheTime()
    {
        JToken? seen = null;
        // Taken before the Ack is built, so its timestamp must fall between this moment and the
        // check.
        var before = DateTime.Now;
        var ack = new Ack(4, j => seen = j);
        Assert.Equal(4, ack.packetId);
        Assert.InRange(ack.time, before, DateTime.Now);
        // The callback has to run within this call, because its result is read on the next line
        // without waiting.
        ack.Invoke(JArray.Parse("[1]"));
        Assert.Equal("[1]", seen!.ToString(Newtonsoft.Json.Formatting.None));
        Assert.StartsWith("[Ack: packetId=4, time=", ack.ToString());
    }

    [Fact]
    public void Exception_KeepsMessageAndInner()
    {
        var inner = new FormatException("x");
        var error = new SocketIOException("m", inner);
        Assert.Equal("m", error.Message);
        Assert.Same(inner, error.InnerException);
        Assert.Equal("m", new SocketIOException("m").Message);
    }

    [Fact]
    public void EnumValues_AreTheWireDigits()
    {
        // Enum.GetValues orders by unsigned value, which puts -1 last, so the numbers are sorted
        // again before the comparison. The lists are complete, so adding an enum member also means
        // changing them.
        Assert.Equal(new[] { -1, 0, 1, 2, 3, 4, 5, 6 }, Enum.GetValues<EnginePacketType>().Select(v => (int)v).Order().ToArray());
        Assert.Equal(new[] { -1, 0, 1, 2, 3, 4, 5, 6, 7 }, Enum.GetValues<SocketPacketType>().Select(v => (int)v).Order().ToArray());
        Assert.Equal(4, (int)EnginePacketType.MESSAGE);
        Assert.Equal(7, (int)SocketPacketType.CONTROL);
    }
}

/// <summary>The client's URL reading and reconnection back-off.</summary>
public class ConnectionRulesTests
{
    /// <summary>
    /// Parameters already in the URL keep their place and only missing ones are appended, with a
    /// question mark added when there is no query. A revision given in the URL is used, and 4 is
    /// taken when there is none.
    /// </summary>
    [Theory]
    [InlineData("ws://h/socket.io/?EIO=3&transport=websocket", "ws://h/socket.io/?EIO=3&transport=websocket", 3)]
    [InlineData("ws://h/socket.io/?transport=websocket&EIO=4", "ws://h/socket.io/?transport=websocket&EIO=4", 4)]
    [InlineData("ws://h/socket.io/", "ws://h/socket.io/?EIO=4&transport=websocket", 4)]
    [InlineData("ws://h/socket.io/?token=a", "ws://h/socket.io/?token=a&EIO=4&transport=websocket", 4)]
    [InlineData("ws://h/socket.io/?transport=websocket", "ws://h/socket.io/?transport=websocket&EIO=4", 4)]
    public void EngineIOUrl_ReadsTheRevisionAndDefaultsToFour(string url, string resolved, int protocol)
    {
        Assert.Equal(resolved, EngineIOUrl.Resolve(url, out int got));
        Assert.Equal(protocol, got);
    }

    [Fact]
    public void EngineIOUrl_RefusesOtherRevisions()
    {
        // The message must quote the refused revision, so the user can see which part of the URL
        // to change.
        var error = Assert.Throws<ArgumentException>(() => EngineIOUrl.Resolve("ws://h/?EIO=2", out _));
        Assert.Contains("'2'", error.Message);
    }

    /// <summary>
    /// A factor of 0 removes the randomness, so the delays are exact: 1000, 2000, 4000, and then
    /// 5000 because 8000 would pass the maximum.
    /// </summary>
    [Theory]
    [InlineData(0f, new[] { 1000, 2000, 4000, 5000, 5000 })]
    public void Backoff_DoublesUpToTheMaximum(float randomization, int[] expected)
    {
        var backoff = new ReconnectBackoff(new KSocketConfig { randomizationFactor = randomization });
        // The expected values serve only as a counter here: each one triggers a call, in order,
        // and ToArray forces the calls to happen.
        Assert.Equal(expected, expected.Select(_ => backoff.NextDelayMs()).ToArray());
        // A reset must return to the first delay, not merely stop the growth.
        backoff.Reset();
        Assert.Equal(1000, backoff.NextDelayMs());
    }

    [Fact]
    public void Backoff_RandomisesWithinTheFactorAndNeverPassesTheMaximum()
    {
        // The fixed seed makes the same delays come up in each run, so the checks below cannot
        // fail by chance.
        var backoff = new ReconnectBackoff(new KSocketConfig(), new Random(7));
        // Resetting before each draw keeps all 200 samples at the first step, where the delay may
        // lie up to half of 1000 to either side.
        var first = Enumerable.Range(0, 200).Select(_ => { backoff.Reset(); return backoff.NextDelayMs(); }).ToArray();
        Assert.All(first, d => Assert.InRange(d, 500, 1500));
        Assert.True(first.Distinct().Count() > 50, "not randomised");
        // Without resets the delay grows to its maximum, and the random part must not push it past
        // 5000.
        for (int i = 0; i < 20; i++) Assert.InRange(backoff.NextDelayMs(), 0, 5000);
    }
}
