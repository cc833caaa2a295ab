using System.Runtime.InteropServices;

namespace Cartelera.Desktop.Hosting;

/// <summary>
/// One running copy per data folder: an exclusive lock on a file in it, taken before any other file of the
/// folder is opened. The system drops the lock when the process ends, however it ends; the descriptor is
/// closed on exec so the browser's processes never inherit it.
/// </summary>
public sealed partial class InstanceLock : IDisposable
{
    public const string FileName = "cartelera.lock";

    private const int ORdOnly = 0;
    private const int ORdWr = 2;
    private const int OCreat = 0x40;
    private const int OCloExec = 0x80000;
    private const int LockEx = 2;
    private const int LockNb = 4;
    private const int EWouldBlock = 11;

    private int _fd;

    private InstanceLock(int fd)
    {
        _fd = fd;
    }

    public static InstanceLockOutcome TryTake(string dataDir, out InstanceLock? held)
    {
        held = null;
        var path = Path.Combine(dataDir, FileName);
        int fd = open(path, ORdWr | OCreat | OCloExec, Convert.ToUInt32("600", 8));
        if (fd < 0)
        {
            // A read-only folder can still hold a lock file from an earlier run; a read-only descriptor locks as well.
            fd = open(path, ORdOnly | OCloExec, 0);
            if (fd < 0)
            {
                return InstanceLockOutcome.Unavailable;
            }
        }

        if (flock(fd, LockEx | LockNb) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            close(fd);
            return errno == EWouldBlock ? InstanceLockOutcome.HeldElsewhere : InstanceLockOutcome.Unavailable;
        }

        held = new InstanceLock(fd);
        return InstanceLockOutcome.Taken;
    }

    public void Dispose()
    {
        if (_fd >= 0)
        {
            close(_fd);
            _fd = -1;
        }
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags, uint mode);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int flock(int fd, int operation);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int close(int fd);
}
