using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Hexhouse.Engine;

/// <summary>
/// The windowing library's own log lines ("WARNING: …") go to stderr, never stdout: stdout carries only
/// the game's lines (watch, scenario, state), which tools outside the game read.
/// </summary>
internal static unsafe class NativeLog
{
    static bool _installed;

    /// <summary>Routes the library's log to stderr from now on, at warnings and worse.</summary>
    public static void ToStandardError()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (_installed) return;
        _installed = true;
        Raylib.SetTraceLogCallback(&Write);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Write(int level, sbyte* format, sbyte* args)
    {
        try
        {
            string text = Format(format, args);
            string label = (TraceLogLevel)level switch
            {
                TraceLogLevel.Trace => "TRACE",
                TraceLogLevel.Debug => "DEBUG",
                TraceLogLevel.Info => "INFO",
                TraceLogLevel.Warning => "WARNING",
                TraceLogLevel.Error => "ERROR",
                TraceLogLevel.Fatal => "FATAL",
                _ => "LOG",
            };
            Console.Error.WriteLine($"{label}: {Printable.Escape(text)}");
        }
        catch (Exception)
        {
            // A log line that cannot be written is dropped: an exception must not cross into native code.
        }
    }

    /// <summary>The library's printf-style message with its arguments put in, by the C library's own formatter.</summary>
    static string Format(sbyte* format, sbyte* args)
    {
        const int Size = 1024;
        var buffer = stackalloc sbyte[Size];
        int n;
        try
        {
            n = OperatingSystem.IsWindows() ? WindowsFormat(buffer, Size, format, args) : UnixFormat(buffer, Size, format, args);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Marshal.PtrToStringUTF8((IntPtr)format) ?? "";
        }
        return n < 0 ? Marshal.PtrToStringUTF8((IntPtr)format) ?? "" : Marshal.PtrToStringUTF8((IntPtr)buffer) ?? "";
    }

    [DllImport("libc", EntryPoint = "vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    static extern int UnixFormat(sbyte* buffer, nuint size, sbyte* format, sbyte* args);

    [DllImport("msvcrt", EntryPoint = "vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    static extern int WindowsFormat(sbyte* buffer, nuint size, sbyte* format, sbyte* args);
}
