/*
 * Turns a RIFF/WAVE byte buffer into interleaved float samples in one forward pass, keeping no
 * state between calls. Decode checks the 12-byte header, then walks the chunks, remembering the
 * format fields until it meets the sound data. The format chunk must therefore come before the
 * data chunk, and the first data chunk ends the walk. Samples then validates those fields and
 * converts the bytes. Malformed content surfaces as InvalidDataException.
 */
using System.Buffers.Binary;

namespace Vosta;

/// <summary>Decodes RIFF/WAVE sounds: PCM with 8, 16, 24 or 32 bits per sample and 32-bit IEEE float, mono or
/// more channels, into interleaved float samples in -1..1. Chunk sizes are checked against the real data.</summary>
internal static class WavDecoder
{
    const ushort FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;

    public readonly record struct Decoded(int Channels, int Frequency, float[] Samples);

    /// <summary>Decodes the first <paramref name="length"/> bytes of <paramref name="data"/>; throws <see cref="InvalidDataException"/> naming the bad field.</summary>
    public static Decoded Decode(byte[] data, int length)
    {
        ArgumentNullException.ThrowIfNull(data);
        var span = data.AsSpan(0, length);
        if (span.Length < 12 || !span[..4].SequenceEqual("RIFF"u8) || !span[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF/WAVE file");

        int channels = 0, frequency = 0, bits = 0;
        ushort format = 0;
        bool haveFormat = false;
        int at = 12;
        while (span.Length - at >= 8)
        {
            var id = span.Slice(at, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(span[(at + 4)..]);
            at += 8;
            // The loop condition keeps the remainder at zero or more, so the cast is exact.
            // Comparing unsigned also rejects sizes above int.MaxValue, which makes the later int
            // casts of size valid.
            if (size > (uint)(span.Length - at))
                throw new InvalidDataException($"chunk \"{System.Text.Encoding.ASCII.GetString(id)}\" claims {size} bytes, {span.Length - at} left");
            var body = span.Slice(at, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (body.Length < 16) throw new InvalidDataException("format chunk shorter than 16 bytes");
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                // Rates above int.MaxValue are clamped, since a plain cast would turn them
                // negative.
                frequency = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(body[4..]));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                // The sub-format occupies bytes 24 and 25, hence the minimum of 26. A shorter
                // chunk keeps the extensible tag, which Samples rejects.
                if (format == FormatExtensible && body.Length >= 26)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]); // first two bytes of the sub-format GUID
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new InvalidDataException("data chunk before the format chunk");
                return new Decoded(channels, frequency, Samples(body, format, channels, frequency, bits));
            }
            // A 5-byte chunk advances by 6. If the final pad byte is absent, the position ends one
            // past the span and the loop stops on a negative remainder.
            at += (int)size + (int)(size & 1); // chunks are padded to even sizes
        }
        throw new InvalidDataException(haveFormat ? "no data chunk" : "no format chunk");
    }

    static float[] Samples(ReadOnlySpan<byte> body, ushort format, int channels, int frequency, int bits)
    {
        // These checks run before the division below, so its divisor lies between 1 and 128.
        if (channels < 1 || channels > 32) throw new InvalidDataException($"channel count {channels} is outside 1..32");
        if (frequency < 1) throw new InvalidDataException($"sample rate {frequency} is not positive");
        bool pcm = format == FormatPcm && bits is 8 or 16 or 24 or 32;
        bool ieee = format == FormatFloat && bits == 32;
        if (!pcm && !ieee) throw new InvalidDataException($"format {format} with {bits} bits per sample is not PCM or 32-bit float");
        int bytesPerSample = bits / 8;
        // Rounds down, dropping an incomplete last frame: 10 bytes of 16-bit stereo give 2 frames,
        // or 4 samples.
        int frames = body.Length / (bytesPerSample * channels);
        var samples = new float[frames * channels];
        for (int i = 0, at = 0; i < samples.Length; i++, at += bytesPerSample)
        {
            var s = body.Slice(at, bytesPerSample);
            // Integers are divided by their negative extreme, so the lowest value maps to exactly
            // -1. 8-bit samples are unsigned with silence at 128; for 24-bit, the sbyte cast
            // carries the sign, so bytes 00 00 80 become -8388608, then -1.
            samples[i] = ieee ? BinaryPrimitives.ReadSingleLittleEndian(s) : bits switch
            {
                8 => (s[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                24 => ((s[0] | (s[1] << 8) | ((sbyte)s[2] << 16))) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return samples;
    }
}
