using System.Buffers.Binary;
using System.Collections.Immutable;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.InteropServices;

namespace Vexor.Metadata;

/// <summary>
/// Reads method bodies and field data of a loaded image straight from its stream, one range at a time.
/// The metadata is read once, when the module is made; a body is read when it is needed (validated at
/// load, prepared on its first call) and its plaintext is cleared when the caller disposes it, so no
/// more than one body besides the metadata is ever read out of the stream at once. The stream is
/// shared by every thread preparing methods, so each read holds the stream's lock.
/// </summary>
internal sealed class ImageReader
{
    private readonly Stream _stream;
    private readonly long _start;
    private readonly ImmutableArray<SectionHeader> _sections;

    /// <summary>Reads the image of <paramref name="pe"/>, which starts at the stream's current position.</summary>
    public ImageReader(Stream stream, long start, PEReader pe)
    {
        _stream = stream;
        _start = start;
        _sections = pe.PEHeaders.SectionHeaders;
    }

    /// <summary>The method body at <paramref name="rva"/>; dispose it to clear its IL.</summary>
    public IlBody ReadMethodBody(int rva)
    {
        var (offset, available) = Locate(rva);
        int size = BodySize(offset, available);
        var bytes = Read(offset, size);
        unsafe
        {
            // The library's parser reads from unmanaged memory: a private copy, cleared and freed before
            // returning, after everything that points into it has been copied out.
            byte* p = (byte*)NativeMemory.Alloc((nuint)size);
            try
            {
                bytes.CopyTo(new Span<byte>(p, size));
                var block = MethodBodyBlock.Create(new BlobReader(p, size));
                return new IlBody(block.GetILBytes() ?? [], block.LocalSignature, block.ExceptionRegions, block.LocalVariablesInitialized);
            }
            finally
            {
                new Span<byte>(p, size).Clear();
                NativeMemory.Free(p);
                Array.Clear(bytes);
            }
        }
    }

    /// <summary>The <paramref name="size"/> bytes of initial data at <paramref name="rva"/>.</summary>
    public byte[] ReadData(int rva, int size)
    {
        var (offset, available) = Locate(rva);
        if (size < 0 || size > available) throw new BadImageFormatException("Field initial data is truncated.");
        return Read(offset, size);
    }

    /// <summary>The stream offset of an address and the bytes its section holds from there.</summary>
    private (long Offset, int Available) Locate(int rva)
    {
        foreach (var s in _sections)
        {
            int size = s.VirtualSize == 0 ? s.SizeOfRawData : Math.Min(s.VirtualSize, s.SizeOfRawData);
            if (rva >= s.VirtualAddress && rva - s.VirtualAddress < size)
                return (s.PointerToRawData + (long)(rva - s.VirtualAddress), size - (rva - s.VirtualAddress));
        }
        throw new BadImageFormatException($"Address 0x{rva:X8} lies in no section of the image.");
    }

    /// <summary>
    /// The length of the body at <paramref name="offset"/>: the header, the code and the extra data sections
    /// (exception clauses), each size checked against the <paramref name="available"/> bytes.
    /// </summary>
    private int BodySize(long offset, int available)
    {
        byte first = Read(offset, 1)[0];
        switch (first & 3)
        {
            case 2: return Bounded(1 + (first >> 2), available);
            case 3: break;
            default: throw new BadImageFormatException("Bad method body header.");
        }
        var header = Read(offset, Bounded(12, available));
        ushort flags = BinaryPrimitives.ReadUInt16LittleEndian(header);
        if (flags >> 12 != 3) throw new BadImageFormatException("Bad method body header size.");
        uint codeSize = BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(4));
        if (codeSize > (uint)(available - 12)) throw new BadImageFormatException("Method body code runs past its section.");
        int end = 12 + (int)codeSize;
        bool more = (flags & 0x08) != 0;
        while (more)
        {
            int at = (end + 3) & ~3;
            var sect = Read(offset + at, Bounded(at + 4, available) - at);
            int length = (sect[0] & 0x40) != 0 ? sect[1] | sect[2] << 8 | sect[3] << 16 : sect[1];
            if (length < 4) throw new BadImageFormatException("Bad method data section.");
            end = Bounded(at + length, available);
            more = (sect[0] & 0x80) != 0;
        }
        return end;
    }

    private static int Bounded(int size, int available)
        => size <= available ? size : throw new BadImageFormatException("Method body runs past its section.");

    private byte[] Read(long offset, int size)
    {
        var bytes = new byte[size];
        lock (_stream)
        {
            _stream.Position = _start + offset;
            if (_stream.ReadAtLeast(bytes, size, throwOnEndOfStream: false) < size)
                throw new BadImageFormatException("The image is truncated.");
        }
        return bytes;
    }
}

/// <summary>A method body read from the image: its IL, local signature and exception clauses. Disposing clears the IL.</summary>
internal sealed class IlBody : IDisposable
{
    private readonly byte[] _il;

    public IlBody(byte[] il, StandaloneSignatureHandle localSignature, ImmutableArray<ExceptionRegion> regions, bool localsInitialized)
    {
        _il = il;
        LocalSignature = localSignature;
        ExceptionRegions = regions;
        LocalVariablesInitialized = localsInitialized;
    }

    public StandaloneSignatureHandle LocalSignature { get; }
    public ImmutableArray<ExceptionRegion> ExceptionRegions { get; }
    public bool LocalVariablesInitialized { get; }

    /// <summary>The IL itself (not a copy): valid until the body is disposed.</summary>
    public byte[] GetILBytes() => _il;

    public void Dispose() => Array.Clear(_il);
}
