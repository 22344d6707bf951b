using System.Runtime.InteropServices;
using System.Text;

namespace Downhill.Engine.Storage;

/// <summary>
/// The few POSIX calls the file stores need and .NET does not offer: a file type check that does not
/// open the file (opening a FIFO blocks), an fsync whose failure is reported, a folder flush after a
/// rename, an append-only descriptor, an advisory lock and a hard link. Paths are passed as
/// NUL-terminated UTF-8 bytes the caller keeps, so a save in the middle of a run allocates nothing.
/// </summary>
internal static class UnixFile
{
    public const int ReadOnly = 0;
    public const int WriteOnly = 1;
    public const int Create = 0x40;
    public const int Truncate = 0x200;
    public const int Append = 0x400;
    public const int NonBlocking = 0x800;
    public const int CloseOnExec = 0x80000;

    private const int LockExclusive = 2;
    private const int LockNonBlocking = 4;
    private const int LockRelease = 8;

    private const int NoSuchFile = 2;
    private const int Interrupted = 4;
    private const int InvalidArgument = 22;
    private const int NotSupported = 95;

    private const uint TypeMask = 0xF000;
    private const uint RegularType = 0x8000;

    // struct stat: st_ino at 8, st_size at 48 and st_mtim at 88 on x86-64 and on the generic layout
    // (arm64, riscv64); only st_mode moves.
    private static readonly int ModeOffset = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? 24 : 16;

    public static bool Supported => OperatingSystem.IsLinux() &&
        RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64;

    /// <summary>The path as the C library wants it.</summary>
    public static byte[] PathBytes(string path)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(path) + 1];
        Encoding.UTF8.GetBytes(path, bytes);
        return bytes;
    }

    /// <summary>
    /// What is at the path (following links): false with <paramref name="missing"/> set when nothing
    /// is there; <paramref name="regular"/> says whether it is a plain file. Throws on other errors.
    /// </summary>
    public static bool TryStat(byte[] path, byte[] buffer, out FileIdentity identity, out bool regular, out bool missing)
    {
        identity = default;
        regular = false;
        missing = false;
        if (stat(path, buffer) != 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            if (errno == NoSuchFile || errno == 20 /* ENOTDIR */)
            {
                missing = true;
                return false;
            }
            throw new IOException($"stat failed: {Describe(errno)}");
        }
        var mode = BitConverter.ToUInt32(buffer, ModeOffset);
        regular = (mode & TypeMask) == RegularType;
        identity = new FileIdentity(BitConverter.ToInt64(buffer, 8), BitConverter.ToInt64(buffer, 48),
            BitConverter.ToInt64(buffer, 88), BitConverter.ToInt64(buffer, 96));
        return true;
    }

    /// <summary>Writes the bytes as the whole new content of the file and flushes them to the disk; throws when any step fails.</summary>
    public static void WriteDurably(byte[] path, ReadOnlySpan<byte> bytes)
    {
        var fd = OpenOrThrow(path, WriteOnly | Create | Truncate | CloseOnExec, "open");
        try
        {
            WriteAll(fd, bytes);
            Flush(fd, "fsync");
        }
        finally
        {
            _ = close(fd);
        }
    }

    public static void Rename(byte[] from, byte[] to)
    {
        if (rename(from, to) != 0) throw new IOException($"rename failed: {Describe(Marshal.GetLastPInvokeError())}");
    }

    /// <summary>Makes a rename inside the folder durable.</summary>
    public static void FlushFolder(byte[] folder)
    {
        var fd = OpenOrThrow(folder, ReadOnly | CloseOnExec, "open folder");
        try
        {
            Flush(fd, "fsync of the folder");
        }
        finally
        {
            _ = close(fd);
        }
    }

    /// <summary>A second name for the file; false when the file system has no hard links.</summary>
    public static bool TryLink(byte[] existing, byte[] newName)
    {
        _ = unlink(newName);
        return link(existing, newName) == 0;
    }

    public static void Unlink(byte[] path) => _ = unlink(path);

    /// <summary>Opens (creating) the file for appending: every write lands at the end, whoever else writes to it.</summary>
    public static int OpenAppend(byte[] path) => OpenOrThrow(path, WriteOnly | Create | Append | CloseOnExec, "open");

    /// <summary>Takes the advisory lock of the file without waiting; -1 when another process holds it.</summary>
    public static int TryLock(byte[] path)
    {
        var fd = OpenOrThrow(path, WriteOnly | Create | CloseOnExec, "open lock file");
        if (flock(fd, LockExclusive | LockNonBlocking) == 0) return fd;
        _ = close(fd);
        return -1;
    }

    public static void Unlock(int fd)
    {
        _ = flock(fd, LockRelease);
        _ = close(fd);
    }

    public static void WriteAll(int fd, ReadOnlySpan<byte> bytes)
    {
        while (bytes.Length > 0)
        {
            var n = write(fd, ref MemoryMarshal.GetReference(bytes), bytes.Length);
            if (n < 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                if (errno == Interrupted) continue;
                throw new IOException($"write failed: {Describe(errno)}");
            }
            bytes = bytes[(int)n..];
        }
    }

    /// <summary>The current size of an open file (its end, where the next append lands).</summary>
    public static long Size(int fd) => lseek(fd, 0, 2);

    public static void Close(int fd) => _ = close(fd);

    private static int OpenOrThrow(byte[] path, int flags, string what)
    {
        int fd;
        do
        {
            fd = open(path, flags, 0x1B6 /* 0666, less the umask */);
        }
        while (fd < 0 && Marshal.GetLastPInvokeError() == Interrupted);
        if (fd < 0) throw new IOException($"{what} failed: {Describe(Marshal.GetLastPInvokeError())}");
        return fd;
    }

    private static void Flush(int fd, string what)
    {
        if (fsync(fd) == 0) return;
        var errno = Marshal.GetLastPInvokeError();
        // A file system that cannot sync at all (some special mounts) says so with these two; refusing every
        // save there would lose everything instead of nothing.
        if (errno is InvalidArgument or NotSupported) return;
        throw new IOException($"{what} failed: {Describe(errno)}");
    }

    private static string Describe(int errno) => Marshal.GetPInvokeErrorMessage(errno);

    [DllImport("libc", SetLastError = true)]
    private static extern int open(byte[] path, int flags, int mode);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int flock(int fd, int operation);

    [DllImport("libc", SetLastError = true)]
    private static extern int stat(byte[] path, byte[] buffer);

    [DllImport("libc", SetLastError = true)]
    private static extern int rename(byte[] from, byte[] to);

    [DllImport("libc", SetLastError = true)]
    private static extern int link(byte[] existing, byte[] newName);

    [DllImport("libc", SetLastError = true)]
    private static extern int unlink(byte[] path);

    [DllImport("libc", SetLastError = true)]
    private static extern long lseek(int fd, long offset, int whence);

    [DllImport("libc", SetLastError = true)]
    private static extern nint write(int fd, ref byte buffer, nint count);
}
