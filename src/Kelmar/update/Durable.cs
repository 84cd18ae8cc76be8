using System.Runtime.InteropServices;
using System.Text;

namespace tulka;

/// <summary>
/// Writes that survive a crash or power loss at any instant: file contents forced to the device before
/// a rename makes them visible, and the folder itself forced after a rename so the new name is kept.
/// </summary>
internal static class Durable
{
    /// <summary>Forces the contents of the file at <paramref name="path"/> to the device.</summary>
    public static void FlushFile(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
        stream.Flush(flushToDisk: true);
    }

    /// <summary>
    /// Forces the folder's entries (names created, renamed or deleted in it) to the device. Only POSIX
    /// systems need it; elsewhere the rename itself is durable or nothing more can be done.
    /// </summary>
    public static void FlushFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        int fd = open(string.IsNullOrEmpty(folder) ? "." : folder, 0 /* O_RDONLY */);
        if (fd < 0) return;
        try { fsync(fd); }
        finally { close(fd); }
    }

    /// <summary>Replaces <paramref name="path"/> by a file holding <paramref name="text"/>, all or nothing.</summary>
    public static void WriteAllText(string path, string text)
    {
        string temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(Encoding.UTF8.GetBytes(text));
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
        FlushFolder(VDisk.DirectoryOf(path));
    }

    /// <summary>Renames <paramref name="from"/> to <paramref name="to"/> (replacing it) when <paramref name="from"/> exists.</summary>
    public static bool MoveIfExists(string from, string to)
    {
        if (!File.Exists(from)) return false;
        File.Move(from, to, overwrite: true);
        return true;
    }

    /// <summary>Deletes the file when it exists.</summary>
    public static void DeleteIfExists(string path)
    {
        if (File.Exists(path)) File.Delete(path);
    }

    /// <summary>
    /// True when <paramref name="e"/> says the volume is full (ENOSPC or EDQUOT on POSIX,
    /// ERROR_DISK_FULL or ERROR_HANDLE_DISK_FULL on Windows).
    /// </summary>
    public static bool IsDiskFull(Exception e)
    {
        for (Exception? x = e; x != null; x = x.InnerException)
        {
            if (x is not IOException) continue;
            int code = x.HResult & 0xFFFF;
            if (OperatingSystem.IsWindows() ? code is 0x70 or 0x27 : x.HResult is 28 or 122) return true;
            if (x.Message.Contains("No space left on device", StringComparison.OrdinalIgnoreCase)
                || x.Message.Contains("Disk quota exceeded", StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }

    /// <summary>Free bytes of the volume that holds <paramref name="folder"/>, or −1 when it cannot be told.</summary>
    public static long FreeSpace(string folder)
    {
        try
        {
            if (OperatingSystem.IsLinux() && statvfs(Path.GetFullPath(folder), out var s) == 0)
                return (long)Math.Min(s.f_bavail * s.f_frsize, long.MaxValue);
            return new DriveInfo(Path.GetPathRoot(Path.GetFullPath(folder))!).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
        {
            return -1;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct StatVfs
    {
        public ulong f_bsize, f_frsize, f_blocks, f_bfree, f_bavail, f_files, f_ffree, f_favail, f_fsid, f_flag, f_namemax;
        private readonly ulong _spare0, _spare1, _spare2, _spare3, _spare4, _spare5;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int statvfs([MarshalAs(UnmanagedType.LPUTF8Str)] string path, out StatVfs buf);

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
