using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Engine.Storage;

/// <summary>What a path names, as far as reading it goes.</summary>
public enum PathKind { Missing, Regular, Directory, Other }

/// <summary>Thrown when a file is refused before it is read: not a regular file, or over its cap.</summary>
public sealed class FileRefusedException(string message) : IOException(message);

/// <summary>
/// Reads of files the game does not control (settings, recordings, the consent answer) that can
/// neither block nor run away: only regular files are opened (a FIFO, a device or a socket in
/// place of a file is refused at once, never waited on), and the size is checked against the
/// caller's cap from the file system before anything is allocated, then again while reading, so
/// a file that grows or lies about its size cannot take more than the cap.
/// </summary>
public static partial class BoundedFile
{
    /// <summary>What <paramref name="path"/> is, following symbolic links. Never opens it.</summary>
    public static PathKind KindOf(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            if (TryStatx(AtFdCwd, path, 0, out var mode, out _, out int errno)) return Classify(mode);
            if (errno is Enoent or Enotdir) return PathKind.Missing;
        }
        if (Directory.Exists(path)) return PathKind.Directory;
        return File.Exists(path) ? PathKind.Regular : PathKind.Missing;
    }

    /// <summary>
    /// Opens a regular file of at most <paramref name="maxBytes"/> for reading. Throws
    /// <see cref="FileRefusedException"/> for anything else, and the usual exceptions when the
    /// file is missing or not readable.
    /// </summary>
    public static FileStream OpenRead(string path, long maxBytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!OperatingSystem.IsLinux())
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length > maxBytes) throw TooLarge(path, info.Length, maxBytes);
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        }

        // Non-blocking, so opening a FIFO with no writer returns at once instead of waiting for one.
        int fd = Open(path, ORdOnly | ONonBlock | OCloExec);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            throw errno switch
            {
                Enoent or Enotdir => new FileNotFoundException($"{path} does not exist.", path),
                Eacces or Eperm => new UnauthorizedAccessException($"{path} cannot be read (permission denied)."),
                _ => new IOException($"{path} cannot be opened (error {errno})."),
            };
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            if (!TryStatx(fd, "", AtEmptyPath, out var mode, out long size, out _))
                throw new IOException($"{path} cannot be examined.");
            var kind = Classify(mode);
            if (kind != PathKind.Regular)
                throw new FileRefusedException(kind == PathKind.Directory
                    ? $"{path} is a folder, not a file."
                    : $"{path} is not a regular file (a pipe, device or socket); it is not read.");
            if (size > maxBytes) throw TooLarge(path, size, maxBytes);
            return new FileStream(handle, FileAccess.Read, bufferSize: 0);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>The whole file, refused like <see cref="OpenRead"/> and never more than the cap.</summary>
    public static byte[] ReadAllBytes(string path, int maxBytes)
    {
        using var stream = OpenRead(path, maxBytes);
        // The size was checked; reading stops one byte past the cap in case the file grew since.
        var buffer = new byte[Math.Min(maxBytes + 1L, Math.Max(stream.Length + 1, 1))];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > maxBytes) throw TooLarge(path, total, maxBytes);
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1L, buffer.Length * 2L));
            }
            int n = stream.Read(buffer, total, buffer.Length - total);
            if (n == 0) break;
            total += n;
        }
        if (total > maxBytes) throw TooLarge(path, total, maxBytes);
        return total == buffer.Length ? buffer : buffer[..total];
    }

    /// <summary>The whole file as UTF-8 text (a byte order mark is dropped).</summary>
    public static string ReadAllText(string path, int maxBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        var span = bytes.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    static FileRefusedException TooLarge(string path, long size, long maxBytes) =>
        new($"{path} is {size} bytes, more than the {maxBytes} bytes it may hold; it is not read.");

    static PathKind Classify(ushort mode) => (mode & SIfMt) switch
    {
        SIfReg => PathKind.Regular,
        SIfDir => PathKind.Directory,
        _ => PathKind.Other,
    };

    // ---- Linux: open(2) and statx(2), whose buffer has the same layout on every architecture ----

    const int AtFdCwd = -100, AtEmptyPath = 0x1000;
    const uint StatxType = 0x1, StatxSize = 0x200;
    const int ORdOnly = 0, ONonBlock = 0x800, OCloExec = 0x80000;
    const int Eperm = 1, Enoent = 2, Eacces = 13, Enotdir = 20;
    const ushort SIfMt = 0xF000, SIfReg = 0x8000, SIfDir = 0x4000;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int Statx(int dirFd, string path, int flags, uint mask, byte* buffer);

    static unsafe bool TryStatx(int dirFd, string path, int flags, out ushort mode, out long size, out int errno)
    {
        byte* buffer = stackalloc byte[256];
        mode = 0;
        size = 0;
        errno = 0;
        if (Statx(dirFd, path, flags, StatxType | StatxSize, buffer) != 0)
        {
            errno = Marshal.GetLastPInvokeError();
            return false;
        }
        mode = *(ushort*)(buffer + 28); // stx_mode
        size = *(long*)(buffer + 40);   // stx_size
        return true;
    }
}
