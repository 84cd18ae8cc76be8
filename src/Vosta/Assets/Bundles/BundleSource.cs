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

    /// <summary>A file read with positional reads through a small window cache under a lock: entries of a bundle are
    /// small and adjacent, so most loads are served from the window instead of costing a system call each.</summary>
    sealed class FileSource : BundleSource
    {
        const int WindowSize = 64 * 1024;
        const int SmallRead = 4 * 1024;
        readonly SafeFileHandle _handle;
        readonly long _fileLength;
        readonly string _path;
        readonly object _gate = new();
        byte[]? _window;
        long _windowStart; // absolute file position of _window[0]
        int _windowLength;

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
            lock (_gate)
            {
                ObjectDisposedException.ThrowIf(_handle.IsClosed, this);
                if (buffer.Length > WindowSize / 2) return ReadDirect(at, buffer);
                if (_window == null || at < _windowStart || at + buffer.Length > _windowStart + _windowLength)
                {
                    // loads in content order walk the payload forwards: then read ahead a whole window;
                    // a jump elsewhere reads only a little, so scattered loads do not pay for bytes they skip
                    bool forward = _window != null && at >= _windowStart && at - (_windowStart + _windowLength) < WindowSize;
                    _window ??= new byte[WindowSize];
                    _windowStart = at;
                    _windowLength = 0;
                    int want = (int)Math.Min(forward ? WindowSize : Math.Max(buffer.Length, SmallRead), _fileLength - at);
                    while (_windowLength < want)
                    {
                        int n = RandomAccess.Read(_handle, _window.AsSpan(_windowLength, want - _windowLength), at + _windowLength);
                        if (n <= 0) break;
                        _windowLength += n;
                    }
                    if (_windowLength < buffer.Length) return false;
                }
                _window.AsSpan((int)(at - _windowStart), buffer.Length).CopyTo(buffer);
                return true;
            }
        }

        bool ReadDirect(long at, Span<byte> buffer)
        {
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

        public override void Dispose()
        {
            lock (_gate) _handle.Dispose();
        }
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
