using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Engine.Storage;

/// <summary>
/// The one-writer claim on a data folder: an exclusive OS lock on a small file in it, held while
/// the store is open. The lock goes with the process, so a copy that was killed leaves nothing
/// stale behind; a second copy sees the claim at once and never waits for it.
/// </summary>
public sealed partial class FolderLock : IDisposable
{
    public const string FileName = "progress.lock";

    public enum Outcome { Acquired, HeldElsewhere, NotWritable }

    readonly SafeFileHandle? _handle;
    readonly FileStream? _stream;

    FolderLock(SafeFileHandle? handle, FileStream? stream)
    {
        _handle = handle;
        _stream = stream;
    }

    /// <summary>Tries to claim <paramref name="folder"/>; <paramref name="why"/> says why not.</summary>
    public static Outcome TryAcquire(string folder, out FolderLock? held, out string why)
    {
        held = null;
        why = "";
        string path = Path.Combine(folder, FileName);
        if (!OperatingSystem.IsLinux())
        {
            try
            {
                held = new FolderLock(null, new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
                return Outcome.Acquired;
            }
            catch (UnauthorizedAccessException e) { why = e.Message; return Outcome.NotWritable; }
            catch (IOException e) { why = e.Message; return Outcome.HeldElsewhere; }
        }

        int fd = OpenFile(path, ORdWr | OCreat | OCloExec, 0x1A4 /* 0644 */);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            why = Marshal.GetPInvokeErrorMessage(errno);
            return Outcome.NotWritable;
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (Flock(fd, LockEx | LockNb) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            handle.Dispose();
            why = Marshal.GetPInvokeErrorMessage(errno);
            return errno == EWouldBlock ? Outcome.HeldElsewhere : Outcome.NotWritable;
        }
        held = new FolderLock(handle, null);
        return Outcome.Acquired;
    }

    /// <summary>Lets go of the folder (closing the file releases the lock).</summary>
    public void Dispose()
    {
        _stream?.Dispose();
        _handle?.Dispose();
    }

    const int ORdWr = 2, OCreat = 0x40, OCloExec = 0x80000, LockEx = 2, LockNb = 4, EWouldBlock = 11;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int OpenFile(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int Flock(int fd, int operation);
}
