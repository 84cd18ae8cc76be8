/*
 * Checks that HotProtoReader rebuilds objects from protobuf wire data. One test lets protobuf-net
 * serialize a fully filled Message and compares every field after reading; the others use
 * hand-made bytes for unknown fields and broken input. All share one Reader, whose factory creates
 * each object.
 */
using Kelmar.Helper;
using ProtoBuf;

namespace Kelmar.Tests.Registration;

// The field-by-field reader decodes what protobuf-net writes. It is exercised here on host classes (made
// with Activator) so that protobuf-net itself can write the expected messages.
public class HotProtoReaderTests
{
    public enum Suit { Hearts = 0, Spades = 3 }

    [ProtoContract]
    public class Inner
    {
        [ProtoMember(1)] public string Label { get; set; } = "";
    }

    /// <summary>
    /// Each member stands for one encoding or target shape: varint, fixed 32 and 64 bit,
    /// length-delimited, nested message, list and array.
    /// </summary>
    [ProtoContract]
    public class Message
    {
        [ProtoMember(1)] public int id;
        [ProtoMember(2)] public string name = "";
        [ProtoMember(3)] public float score;
        [ProtoMember(4)] public double ratio;
        [ProtoMember(5)] public bool flag;
        [ProtoMember(6)] public long big;
        /// <summary>
        /// ZigZag maps small negatives to small numbers, -77 to 153, so the reader must honour
        /// DataFormat; a plain varint decode would give 153.
        /// </summary>
        [ProtoMember(7, DataFormat = DataFormat.ZigZag)] public int zig;
        [ProtoMember(8)] public Suit suit;
        [ProtoMember(9)] public List<int> numbers = new();
        [ProtoMember(10, IsPacked = true)] public List<int> packed = new();
        [ProtoMember(11)] public Inner? inner;
        [ProtoMember(12)] public List<Inner> inners = new();
        [ProtoMember(13)] public byte[]? blob;
        [ProtoMember(14)] public uint unsigned;
        /// <summary>
        /// Starts as null, unlike the lists, so the reader has to create the array itself.
        /// </summary>
        [ProtoMember(15)] public string[]? words;
    }

    static readonly HotProtoReader Reader = new(t => Activator.CreateInstance(t)!);

    [Fact]
    public void Reads_every_supported_member_kind_as_protobuf_net_writes_it()
    {
        // Values are picked to expose wrong widths: 1L << 40 and 4000000000 do not fit an int, 300
        // takes two varint bytes, and -5 and -1 need sign extension. 1.5 and -0.25 are exact in
        // binary, so plain equality works.
        var original = new Message
        {
            id = -5, name = "Ace", score = 1.5f, ratio = -0.25, flag = true, big = 1L << 40, zig = -77,
            suit = Suit.Spades, numbers = { 1, 300 }, packed = { 7, -1, 70000 }, inner = new Inner { Label = "in" },
            inners = { new Inner { Label = "a" }, new Inner { Label = "b" } }, blob = [1, 2, 255], unsigned = 4000000000,
            words = ["x", "y"],
        };
        var stream = new MemoryStream();
        Serializer.Serialize(stream, original);
        // Serializing leaves the position at the end, where the reader would find no data.
        stream.Position = 0;

        var read = (Message)Reader.Read(typeof(Message), stream);

        Assert.Equal(-5, read.id);
        Assert.Equal("Ace", read.name);
        Assert.Equal(1.5f, read.score);
        Assert.Equal(-0.25, read.ratio);
        Assert.True(read.flag);
        Assert.Equal(1L << 40, read.big);
        Assert.Equal(-77, read.zig);
        Assert.Equal(Suit.Spades, read.suit);
        Assert.Equal([1, 300], read.numbers);
        Assert.Equal([7, -1, 70000], read.packed);
        Assert.Equal("in", read.inner!.Label);
        Assert.Equal(["a", "b"], read.inners.Select(i => i.Label));
        Assert.Equal(new byte[] { 1, 2, 255 }, read.blob);
        Assert.Equal(4000000000u, read.unsigned);
        Assert.Equal(["x", "y"], read.words!);
    }

    [Fact]
    public void Unknown_tags_are_skipped()
    {
        // tag 99 varint 1, tag 98 fixed64, tag 97 fixed32, then tag 1 = 42
        byte[] data = [0x98, 0x06, 0x01, 0x91, 0x06, 1, 2, 3, 4, 5, 6, 7, 8, 0x8D, 0x06, 1, 2, 3, 4, 0x08, 42];
        var read = (Message)Reader.Read(typeof(Message), new MemoryStream(data));
        Assert.Equal(42, read.id);
    }

    /// <summary>
    /// The keys decode as 0x08 tag 1 varint, 0x12 tag 2 with a length of 5 but one byte present,
    /// 0x1D tag 3 with two of four bytes, and 0x0B tag 1 with wire type 3.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x08 })]              // key without its varint
    [InlineData(new byte[] { 0x12, 0x05, 0x41 })]  // string longer than the message
    [InlineData(new byte[] { 0x1D, 0x00, 0x00 })]  // float cut short
    [InlineData(new byte[] { 0x0B })]              // group start: not supported
    public void A_truncated_or_malformed_message_raises_a_protocol_error(byte[] data)
    {
        Assert.Throws<ProtoException>(() => Reader.Read(typeof(Message), new MemoryStream(data)));
    }
}
