/*
 * Runs PngDecoder and WavDecoder on files that TestMedia builds in memory, so the expected pixels
 * and samples are known exactly. The refusal tests start from such a file, patch or cut it at a
 * known byte position, or give it rows that do not suit its header, and expect an
 * InvalidDataException. Where the message is checked too, it shows which limit stopped the
 * decoder.
 */
namespace Vosta.Tests.Assets;

/// <summary>PNG and WAV decoding against hand-built files.</summary>
public class DecoderTests
{
    [Fact]
    public void Png_DecodesRgbaTopRowFirst()
    {
        var png = TestMedia.Png(3, 2, (x, y) => ((byte)(x * 100), (byte)(y * 200), 7, 255));
        var (w, h, rgba) = PngDecoder.Decode(png, png.Length);
        Assert.Equal((3, 2), (w, h));
        Assert.Equal(new byte[] { 0, 0, 7, 255, 100, 0, 7, 255, 200, 0, 7, 255 }, rgba[..12]);
        // The last pixel, (2, 1), starts at byte 12 + 2 * 4 = 20, as a row of three pixels takes
        // 12 bytes.
        Assert.Equal(new byte[] { 200, 200, 7, 255 }, rgba[20..24]);
    }

    [Fact]
    public void Png_RefusesGarbageAndHugeClaims()
    {
        Assert.Throws<InvalidDataException>(() => PngDecoder.Decode("not an image"u8.ToArray(), 12));
        // Width and height sit at 16 and 20, after the 8-byte signature and the chunk's length and
        // type. The chunk's CRC is left stale, so the size has to be reported ahead of any CRC
        // complaint.
        var huge = TestMedia.Png(1, 1, (_, _) => (0, 0, 0, 0));
        // claim 10000 x 10000 pixels in the header: the decoder must refuse before allocating
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(16), 10000);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(20), 10000);
        var e = Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(huge, huge.Length));
        Assert.Contains("10000x10000", e.Message);
    }

    [Fact]
    public void Png_ChunkLengthPastTheEndOfTheFile_IsRefusedBeforeDecoding()
    {
        var png = TestMedia.Png(4, 4, (x, y) => (1, 2, 3, 4));
        // The length field lies in the four bytes before the chunk's type.
        int idat = png.AsSpan().IndexOf("IDAT"u8) - 4;
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(idat), 0x50000000); // 1.3 GB
        var e = Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(png, png.Length));
        Assert.Contains("\"IDAT\" claims 1342177280 bytes", e.Message);
    }

    /// <summary>
    /// 8192 x 2049 is 16,785,408 pixels, a single row more than 4096 x 4096, and its sides alone
    /// are acceptable: 8192 x 2 decodes in a test below.
    /// </summary>
    [Theory]
    [InlineData(8192, 8192)]
    [InlineData(8192, 2049)]
    [InlineData(5000, 5000)]
    public void Png_MoreThanTheDocumentedPixelCount_IsRefused(int width, int height)
    {
        var png = TestMedia.PngOfRows(width, height, new byte[100]);
        var e = Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(png, png.Length));
        Assert.Contains($"{width}x{height}", e.Message);
    }

    [Fact]
    public void Png_ImageDataThatInflatesFarBeyondTheImage_IsRefused()
    {
        // 16 x 16 pixels need 16 x 65 bytes of rows; these rows inflate to 8 MB from a few kilobytes.
        var png = TestMedia.PngOfRows(16, 16, new byte[8 << 20]);
        // Guards the setup: the file must stay small, so that its own size cannot be the reason
        // for the refusal.
        Assert.True(png.Length < 64 * 1024);
        var e = Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(png, png.Length));
        Assert.Contains("inflates", e.Message);
    }

    [Theory]
    [InlineData("IEND")]
    [InlineData("IHDR")]
    public void Png_WithoutItsFirstOrLastChunk_IsRefused(string chunk)
    {
        var png = TestMedia.Png(2, 2, (x, y) => (9, 9, 9, 9));
        int at = png.AsSpan().IndexOf(System.Text.Encoding.ASCII.GetBytes(chunk)) - 4;
        int size = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
        // A chunk takes 12 bytes besides its data: length, type and CRC. Removing IHDR with its 13
        // data bytes takes out 25, and the empty IEND takes out 12.
        byte[] cut = [.. png[..at], .. png[(at + 12 + size)..]];
        Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(cut, cut.Length));
    }

    [Fact]
    public void Png_AtTheSideLimitWithinThePixelLimit_Decodes()
    {
        // A row is one filter byte and 8192 * 4 colour bytes. All zeros means no filter and
        // transparent black pixels.
        var rows = new byte[2 * (1 + 8192 * 4)];
        var png = TestMedia.PngOfRows(8192, 2, rows);
        var (w, h, rgba) = PngDecoder.Decode(png, png.Length);
        Assert.Equal((8192, 2, 8192 * 2 * 4), (w, h, rgba.Length));
    }

    [Fact]
    public void Wav_Decodes16BitStereoToFloats()
    {
        var wav = TestMedia.Wav16(2, 22050, 0, 16384, -32768, 32767);
        var d = WavDecoder.Decode(wav, wav.Length);
        Assert.Equal(2, d.Channels);
        Assert.Equal(22050, d.Frequency);
        // Samples are divided by 32768, so -32768 gives exactly -1 while 32767 stays just below 1.
        // The channels remain interleaved.
        Assert.Equal(new[] { 0f, 0.5f, -1f, 32767f / 32768f }, d.Samples);
    }

    [Theory]
    [InlineData("RIFX")]
    [InlineData("cut")]
    [InlineData("size")]
    public void Wav_RefusesBrokenFiles(string damage)
    {
        var wav = TestMedia.Wav16(1, 8000, 1, 2, 3);
        switch (damage)
        {
            case "RIFX": wav[3] = (byte)'X'; break;
            // Byte 30 falls inside the format chunk, before any sample data.
            case "cut": wav = wav[..30]; break;
            // The data chunk's length is at 12 + 24 + 4 = 40. The maximum value also overflows if
            // an int position is added to it.
            case "size": System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(40), int.MaxValue); break;
        }
        Assert.Throws<InvalidDataException>(() => WavDecoder.Decode(wav, wav.Length));
    }
}
