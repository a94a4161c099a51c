using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>
/// Runs a native call with the process's error stream sent to nowhere: the sound libraries of some systems print
/// their own lines straight to it (for example when there is no sound card), which the game reports in one line of
/// its own instead. Only on Linux and macOS; elsewhere, or when anything fails, the call simply runs.
/// </summary>
internal static partial class QuietNative
{
    const int StdErr = 2;

    [LibraryImport("libc", EntryPoint = "dup")] private static partial int Dup(int fd);
    [LibraryImport("libc", EntryPoint = "dup2")] private static partial int Dup2(int from, int to);
    [LibraryImport("libc", EntryPoint = "close")] private static partial int Close(int fd);

    public static void Run(Action call, bool quiet)
    {
        if (!quiet || !(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()))
        {
            call();
            return;
        }
        int saved = -1;
        FileStream devNull = null;
        try
        {
            try
            {
                devNull = new FileStream("/dev/null", FileMode.Open, FileAccess.Write);
                Console.Error.Flush();
                saved = Dup(StdErr);
                if (saved >= 0) Dup2((int)devNull.SafeFileHandle.DangerousGetHandle(), StdErr);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
            {
                saved = -1;
            }
            call();
        }
        finally
        {
            if (saved >= 0)
            {
                Dup2(saved, StdErr);
                Close(saved);
            }
            devNull?.Dispose();
        }
    }
}
