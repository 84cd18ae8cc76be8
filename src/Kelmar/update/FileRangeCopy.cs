using System.Runtime.InteropServices;

namespace tulka;

/// <summary>
/// Copies a byte range between two files inside the kernel (Linux copy_file_range), so rebuilding the
/// virtual disk does not pull every byte through user memory. Anything unsupported falls back to the
/// caller's buffered copy.
/// </summary>
internal static class FileRangeCopy
{
    private static bool _unavailable = !OperatingSystem.IsLinux();

    /// <summary>
    /// Copies <paramref name="length"/> bytes from <paramref name="source"/> at its position to
    /// <paramref name="target"/> at its position and advances both. False when nothing was copied and the
    /// caller must copy itself.
    /// </summary>
    /// <exception cref="EndOfStreamException">when the source ends first.</exception>
    public static bool TryCopy(FileStream source, FileStream target, long length)
    {
        if (_unavailable || length == 0) return !_unavailable && length == 0;
        target.Flush();
        long inOff = source.Position, outOff = target.Position, left = length;
        int fdIn = (int)source.SafeFileHandle.DangerousGetHandle();
        int fdOut = (int)target.SafeFileHandle.DangerousGetHandle();
        while (left > 0)
        {
            long n = copy_file_range(fdIn, ref inOff, fdOut, ref outOff, (nuint)Math.Min(left, 1L << 30), 0);
            if (n < 0)
            {
                if (left == length)
                {
                    // Not supported here (old kernel, other file system, special file): use the buffer.
                    _unavailable = Marshal.GetLastPInvokeError() is 38 /*ENOSYS*/ || _unavailable;
                    return false;
                }
                throw new IOException($"Copying into {target.Name} failed (error {Marshal.GetLastPInvokeError()}).");
            }
            if (n == 0) throw new EndOfStreamException($"{source.Name} ended {left} bytes early.");
            left -= n;
        }
        source.Seek(inOff, SeekOrigin.Begin);
        target.Seek(outOff, SeekOrigin.Begin);
        return true;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern long copy_file_range(int fdIn, ref long offIn, int fdOut, ref long offOut, nuint len, uint flags);
}
