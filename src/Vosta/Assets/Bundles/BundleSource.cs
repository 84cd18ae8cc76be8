using Microsoft.Win32.SafeHandles;

namespace Vosta;

/// <summary>Where a bundle's bytes live: a file (kept open while the bundle is open) or a byte array.
/// Reads are positional and thread-safe, so asynchronous loads can read on workers.</summary>
internal abstract class BundleSource : IDisposable
{
    /// <summary>Bytes available from <see cref="Start"/> to the end of the file or array.</summary>
    public abstract long Available { get; }

    /// <summary>Absolute position of the bundle's first byte.</summary>
    public long Start { get; protected init; }

    /// <summary>Fills <paramref name="buffer"/> from <paramref name="position"/> (relative to the bundle start); false when the source ends first.</summary>
    public abstract bool TryReadExactly(long position, Span<byte> buffer);

    /// <summary>A short description for error messages.</summary>
    public abstract string Describe();

    public virtual void Dispose() { }

    /// <summary>Opens the file at <paramref name="path"/> for positional reads starting at <paramref name="start"/>.</summary>
    public static BundleSource OpenFile(string path, long start) => new FileSource(path, start);

    /// <summary>Reads from <paramref name="bytes"/> (not copied).</summary>
    public static BundleSource FromMemory(byte[] bytes) => new MemorySource(bytes);

    sealed class FileSource : BundleSource
    {
        readonly SafeFileHandle _handle;
        readonly long _fileLength;
        readonly string _path;

        public FileSource(string path, long start)
        {
            _path = path;
            _handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, FileOptions.RandomAccess);
            try { _fileLength = RandomAccess.GetLength(_handle); }
            catch { _handle.Dispose(); throw; }
            Start = start;
        }

        public override long Available => Math.Max(0, _fileLength - Start);

        public override bool TryReadExactly(long position, Span<byte> buffer)
        {
            if (position < 0 || position > Available - buffer.Length) return false;
            long at = Start + position;
            while (!buffer.IsEmpty)
            {
                int n = RandomAccess.Read(_handle, buffer, at);
                if (n <= 0) return false;
                buffer = buffer[n..];
                at += n;
            }
            return true;
        }

        public override string Describe() => Start == 0 ? _path : $"{_path} at offset {Start}";

        public override void Dispose() => _handle.Dispose();
    }

    sealed class MemorySource : BundleSource
    {
        readonly byte[] _bytes;

        public MemorySource(byte[] bytes) { _bytes = bytes; }

        public override long Available => _bytes.Length;

        public override bool TryReadExactly(long position, Span<byte> buffer)
        {
            if (position < 0 || position > _bytes.Length - buffer.Length) return false;
            _bytes.AsSpan((int)position, buffer.Length).CopyTo(buffer);
            return true;
        }

        public override string Describe() => $"memory ({_bytes.Length} bytes)";
    }
}
