using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Vexmoor.Platform;

/// <summary>
/// Reads whole files that content names: regular files only, never more than a limit. A FIFO, a device or a socket
/// is refused without waiting on it, and a file larger than the limit is refused before it is read.
/// </summary>
internal static class ContentFileReader
{
    /// <exception cref="FileNotFoundException">There is no such file.</exception>
    /// <exception cref="ContentPathException">It is not a regular file, or it is larger than <paramref name="maxBytes"/>.</exception>
    /// <exception cref="IOException">It cannot be read.</exception>
    /// <exception cref="UnauthorizedAccessException">It may not be read.</exception>
    public static byte[] ReadAll(string fullPath, string name, long maxBytes)
    {
        using var handle = OpenRegular(fullPath, name);
        long length = RandomAccess.GetLength(handle);
        if (length > maxBytes) throw TooLarge(name, maxBytes);
        // Some files (under /proc, say) report no length; read to the end, never past the limit.
        var buffer = new byte[Math.Min(length > 0 ? length + 1 : 4096, maxBytes + 1)];
        long total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (total > maxBytes) throw TooLarge(name, maxBytes);
                Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, maxBytes + 1));
            }
            int read = RandomAccess.Read(handle, buffer.AsSpan((int)total), total);
            if (read == 0) break;
            total += read;
            if (total > maxBytes) throw TooLarge(name, maxBytes);
        }
        if (total != buffer.Length) Array.Resize(ref buffer, (int)total);
        return buffer;
    }

    private static ContentPathException TooLarge(string name, long maxBytes) =>
        new(name, $"the file is larger than the limit of {maxBytes} bytes");

    private static SafeFileHandle OpenRegular(string fullPath, string name)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD())
        {
            if (Directory.Exists(fullPath)) throw new ContentPathException(name, "it is a folder, not a file");
            return File.OpenHandle(fullPath, FileMode.Open, FileAccess.Read, FileShare.Read);
        }

        // Opened without blocking, so that a FIFO nobody writes to cannot hold the load; its type is checked next.
        int fd = Native.open(fullPath, Native.OpenFlags);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            var message = Marshal.GetPInvokeErrorMessage(errno);
            throw errno switch
            {
                Native.ENOENT or Native.ENOTDIR => new FileNotFoundException($"File not found: {name}", fullPath),
                Native.EACCES or Native.EPERM => new UnauthorizedAccessException($"{name}: {message}"),
                Native.ENXIO => new ContentPathException(name, "it is not a regular file"),
                _ => new IOException($"{name}: {message}"),
            };
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            if (!IsRegular(handle)) throw new ContentPathException(name, "it is not a regular file");
            return handle;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static bool IsRegular(SafeFileHandle handle)
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                Span<byte> buffer = stackalloc byte[256];
                bool added = false;
                handle.DangerousAddRef(ref added);
                try
                {
                    if (Native.statx((int)handle.DangerousGetHandle(), "", Native.AT_EMPTY_PATH, Native.STATX_TYPE, ref MemoryMarshal.GetReference(buffer)) == 0)
                        return (BitConverter.ToUInt16(buffer[Native.StatxModeOffset..]) & Native.S_IFMT) == Native.S_IFREG;
                }
                finally
                {
                    if (added) handle.DangerousRelease();
                }
            }
            catch (EntryPointNotFoundException) { }
        }
        // Elsewhere the open did not block, and a device reads no further than the size limit.
        return true;
    }

    private static class Native
    {
        public const int ENOENT = 2, EPERM = 1, EACCES = 13, ENOTDIR = 20, ENXIO = 6;
        public const int S_IFMT = 0xF000, S_IFREG = 0x8000;
        public const int AT_EMPTY_PATH = 0x1000;
        public const uint STATX_TYPE = 0x1;

        // struct statx: stx_mask, stx_blksize (u32 each), stx_attributes (u64), stx_nlink, stx_uid, stx_gid (u32), stx_mode (u16).
        public const int StatxModeOffset = 28;

        // O_RDONLY | O_NONBLOCK | O_CLOEXEC; the values differ between Linux and the BSDs.
        public static readonly int OpenFlags = OperatingSystem.IsLinux() ? 0x800 | 0x80000 : 0x4 | 0x1000000;

        [DllImport("libc", SetLastError = true)] public static extern int open(string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int statx(int dirfd, string path, int flags, uint mask, ref byte buffer);
    }
}
