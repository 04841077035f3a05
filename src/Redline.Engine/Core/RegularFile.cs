using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Redline.Engine;

/// <summary>Why a file the game was given was not read: a folder, a device or pipe, or far too big.</summary>
public sealed class OddFileException(string message) : IOException(message);

/// <summary>
/// The few file operations the game needs beyond <see cref="File"/> for files a player or a script hands it (the
/// profile, an input script): reading only a regular file, of a bounded size, without ever blocking on a pipe; and
/// flushing a folder after a rename so the new name survives a power cut. On Linux both go through the C library;
/// elsewhere reading falls back to a bounded managed read.
/// </summary>
public static class RegularFile
{
    private const int ORdOnly = 0, ONonBlockLinux = 0x800, AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1;
    private const int StatxModeOffset = 28, StatxSize = 256;
    private const int SIfMt = 0xF000, SIfReg = 0x8000, SIfDir = 0x4000, SIfIfo = 0x1000, SIfChr = 0x2000, SIfSock = 0xC000;

    /// <summary>
    /// The bytes of the file at <paramref name="path"/>, or null when nothing is there. Anything other than a regular
    /// file of at most <paramref name="maxBytes"/> bytes throws a <see cref="OddFileException"/> that says what it is.
    /// </summary>
    public static byte[]? ReadAll(string path, long maxBytes)
    {
        if (Directory.Exists(path)) throw new OddFileException("it is a folder, not a file");
        if (!File.Exists(path))
        {
            // A link whose target is gone reads as nothing, like a missing file.
            return null;
        }
        using var stream = OperatingSystem.IsLinux() ? OpenWithoutBlocking(path) : new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
        return ReadBounded(stream, maxBytes);
    }

    private static FileStream OpenWithoutBlocking(string path)
    {
        int fd = open(path, ORdOnly | ONonBlockLinux);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == 2) throw new FileNotFoundException($"'{path}' is gone", path);
            throw new IOException($"cannot open it ({Marshal.GetLastPInvokeErrorMessage()})");
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            string? kind = KindOf(fd);
            if (kind is not null) throw new OddFileException(kind);
            return new FileStream(handle, FileAccess.Read, 1);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>Null for a regular file, else a few words on what the descriptor is.</summary>
    private static string? KindOf(int fd)
    {
        var buffer = new byte[StatxSize];
        int result;
        try { result = statx(fd, "", AtEmptyPath, StatxType, buffer); }
        catch (EntryPointNotFoundException) { return null; } // an old C library: the size cap still holds
        if (result != 0) return null;
        int mode = BitConverter.ToUInt16(buffer, StatxModeOffset) & SIfMt;
        return mode switch
        {
            SIfReg => null,
            SIfDir => "it is a folder, not a file",
            SIfIfo => "it is a pipe, not a file",
            SIfChr => "it is a device, not a file",
            SIfSock => "it is a socket, not a file",
            _ => "it is not a regular file",
        };
    }

    private static byte[] ReadBounded(Stream stream, long maxBytes)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int n = stream.Read(chunk, 0, chunk.Length);
            if (n == 0) return buffer.ToArray();
            buffer.Write(chunk, 0, n);
            if (buffer.Length > maxBytes) throw new OddFileException($"it is larger than {maxBytes / (1024 * 1024)} MiB, far more than it should be");
        }
    }

    /// <summary>Flushes the folder's own entries to disk, so a rename just made in it survives a power cut.</summary>
    public static void FlushFolder(string directory)
    {
        if (OperatingSystem.IsWindows()) return; // NTFS journals renames itself; there is no folder handle to flush
        int fd = open(directory, ORdOnly);
        if (fd < 0) throw new IOException($"cannot open the folder to flush it ({Marshal.GetLastPInvokeErrorMessage()})");
        try
        {
            if (fsync(fd) != 0) throw new IOException($"cannot flush the folder ({Marshal.GetLastPInvokeErrorMessage()})");
        }
        finally
        {
            close(fd);
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
}
