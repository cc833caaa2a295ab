using System.Runtime.InteropServices;

namespace Cartelera.Desktop.Hosting;

/// <summary>
/// Files the program's libraries and child processes create (the browser's profile, the embedded server's
/// database) are the user's alone too, as the program's own writes already are.
/// </summary>
public static partial class PrivateUmask
{
    public static void Apply()
    {
        if (OperatingSystem.IsLinux())
        {
            umask(Convert.ToUInt32("077", 8));
        }
    }

    [LibraryImport("libc", EntryPoint = "umask")]
    private static partial uint umask(uint mask);
}
