using System.Security.Cryptography;

namespace tulka;

/// <summary>
/// CRC-32 of IEEE 802.3 / zlib (reflected polynomial EDB88320, register seeded with all ones, result
/// inverted). "123456789" hashes to cbf43926. <see cref="HashAlgorithm.Hash"/> holds the 4 result bytes
/// most significant first, so their hexadecimal text is the usual 8-digit form.
/// </summary>
public sealed class CRC32 : HashAlgorithm
{
    /// <summary>The reflected IEEE 802.3 polynomial (hexadecimal EDB88320).</summary>
    public const uint DefaultPolynomial = 3988292384;
    /// <summary>The initial register value, all ones.</summary>
    public const uint DefaultSeed = 4294967295;

    // Built once; tables of other polynomials are built on every request.
    private static uint[]? _defaultTable;
    // Slicing-by-8 extension of the default table: eight bytes per step instead of one, same result.
    private static uint[][]? _defaultSlices;

    private readonly uint _seed;
    private readonly uint[] _table;
    private readonly uint[][]? _slices;
    private uint _hash;
    // The default polynomial and seed are the standard CRC-32, which the vectorised implementation of
    // System.IO.Hashing computes many times faster (downloads of hundreds of megabytes are verified).
    private readonly System.IO.Hashing.Crc32? _fast;

    /// <summary>A CRC-32 of the default polynomial and seed.</summary>
    public CRC32() : this(DefaultPolynomial, DefaultSeed) { }

    /// <summary>A CRC-32 of the given reflected polynomial and seed.</summary>
    /// <exception cref="PlatformNotSupportedException">on a big-endian processor.</exception>
    public CRC32(uint polynomial, uint seed)
    {
        if (!BitConverter.IsLittleEndian)
            throw new PlatformNotSupportedException("Not supported on Big Endian processors");
        _table = InitializeTable(polynomial);
        _slices = polynomial == DefaultPolynomial ? DefaultSlices() : null;
        _seed = _hash = seed;
        if (polynomial == DefaultPolynomial && seed == DefaultSeed) _fast = new System.IO.Hashing.Crc32();
        HashSizeValue = 32;
    }

    /// <summary>Hash size in bits (32).</summary>
    public override int HashSize => 32;

    /// <summary>Starts a new hash: the register is set back to the seed.</summary>
    public override void Initialize()
    {
        _hash = _seed;
        _fast?.Reset();
    }

    /// <summary>Feeds <paramref name="cbSize"/> bytes of <paramref name="array"/> from <paramref name="ibStart"/>.</summary>
    protected override void HashCore(byte[] array, int ibStart, int cbSize) => HashCore(array.AsSpan(ibStart, cbSize));

    /// <summary>Feeds a span of bytes.</summary>
    protected override void HashCore(ReadOnlySpan<byte> source)
    {
        if (_fast != null) _fast.Append(source);
        else _hash = CalculateHash(_table, _slices, _hash, source);
    }

    /// <summary>The 4 bytes of the inverted register, most significant first.</summary>
    protected override byte[] HashFinal()
    {
        uint v = _fast != null ? _fast.GetCurrentHashAsUInt32() : ~_hash;
        _fast?.Reset();
        return [(byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v];
    }

    /// <summary>CRC-32 of a whole buffer with the default polynomial and seed.</summary>
    public static uint Compute(byte[] buffer) => Compute(DefaultSeed, buffer);

    /// <summary>CRC-32 of a whole buffer with the default polynomial, starting from <paramref name="seed"/>.</summary>
    public static uint Compute(uint seed, byte[] buffer) => Compute(DefaultPolynomial, seed, buffer);

    /// <summary>CRC-32 of a whole buffer with the given polynomial and seed.</summary>
    public static uint Compute(uint polynomial, uint seed, byte[] buffer)
    {
        if (polynomial == DefaultPolynomial && seed == DefaultSeed) return System.IO.Hashing.Crc32.HashToUInt32(buffer);
        var slices = polynomial == DefaultPolynomial ? DefaultSlices() : null;
        return ~CalculateHash(InitializeTable(polynomial), slices, seed, buffer);
    }

    private static uint[] InitializeTable(uint polynomial)
    {
        if (polynomial == DefaultPolynomial && _defaultTable != null) return _defaultTable;
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint e = i;
            for (int j = 0; j < 8; j++)
                e = (e & 1) == 1 ? (e >> 1) ^ polynomial : e >> 1;
            table[i] = e;
        }
        if (polynomial == DefaultPolynomial) _defaultTable = table;
        return table;
    }

    private static uint[][] DefaultSlices()
    {
        if (_defaultSlices != null) return _defaultSlices;
        var t0 = InitializeTable(DefaultPolynomial);
        var slices = new uint[8][];
        slices[0] = t0;
        for (int k = 1; k < 8; k++)
        {
            slices[k] = new uint[256];
            for (int i = 0; i < 256; i++)
            {
                uint prev = slices[k - 1][i];
                slices[k][i] = (prev >> 8) ^ t0[prev & 0xFF];
            }
        }
        return _defaultSlices = slices;
    }

    // register = table[(register ^ b) & 0xFF] ^ (register >> 8), eight bytes at a time where possible.
    private static uint CalculateHash(uint[] table, uint[][]? slices, uint register, ReadOnlySpan<byte> data)
    {
        int i = 0;
        if (slices != null)
        {
            uint[] s0 = slices[0], s1 = slices[1], s2 = slices[2], s3 = slices[3],
                   s4 = slices[4], s5 = slices[5], s6 = slices[6], s7 = slices[7];
            for (; i + 8 <= data.Length; i += 8)
            {
                uint lo = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(i)) ^ register;
                uint hi = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(i + 4));
                register = s7[lo & 0xFF] ^ s6[(lo >> 8) & 0xFF] ^ s5[(lo >> 16) & 0xFF] ^ s4[lo >> 24]
                         ^ s3[hi & 0xFF] ^ s2[(hi >> 8) & 0xFF] ^ s1[(hi >> 16) & 0xFF] ^ s0[hi >> 24];
            }
        }
        for (; i < data.Length; i++)
            register = table[(register ^ data[i]) & 0xFF] ^ (register >> 8);
        return register;
    }
}
