using System.Runtime.InteropServices;

namespace Hexhouse.Engine;

/// <summary>Runs a native call with the process's stdout and stderr sent to /dev/null (Linux and macOS).</summary>
internal static class QuietOutput
{
    const int WriteOnly = 1; // O_WRONLY on Linux and macOS

    [DllImport("libc", EntryPoint = "dup")] static extern int Dup(int fd);
    [DllImport("libc", EntryPoint = "dup2")] static extern int Dup2(int fd, int target);
    [DllImport("libc", EntryPoint = "open")] static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    [DllImport("libc", EntryPoint = "close")] static extern int Close(int fd);
    [DllImport("libc", EntryPoint = "fflush")] static extern int FFlush(IntPtr stream);

    public static void Run(Action call)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            call();
            return;
        }
        int nul = -1, out1 = -1, out2 = -1;
        try
        {
            Console.Out.Flush();
            Console.Error.Flush();
            FFlush(IntPtr.Zero);
            nul = Open("/dev/null", WriteOnly);
            if (nul >= 0)
            {
                out1 = Dup(1);
                out2 = Dup(2);
            }
            if (out1 >= 0) Dup2(nul, 1);
            if (out2 >= 0) Dup2(nul, 2);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            call();
            return;
        }
        try
        {
            call();
        }
        finally
        {
            FFlush(IntPtr.Zero); // what C buffered for stdout goes to /dev/null, not to the terminal later
            if (out1 >= 0) { Dup2(out1, 1); Close(out1); }
            if (out2 >= 0) { Dup2(out2, 2); Close(out2); }
            if (nul >= 0) Close(nul);
        }
    }
}
