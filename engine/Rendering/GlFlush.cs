using System.Runtime.InteropServices;

namespace Hexhouse.Engine;

/// <summary>
/// OpenGL's glFlush, which Raylib does not pass on: it hands the commands so far to the driver to carry out
/// without waiting for them. Found in the system's OpenGL library the first time it is run; where none is
/// found it does nothing, and the frame is only carried out at the swap, as before.
/// </summary>
internal sealed unsafe class GlFlush
{
    delegate* unmanaged<void> _flush;
    bool _looked;

    static readonly string[] Libraries = OperatingSystem.IsWindows() ? ["opengl32.dll"]
        : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
        : ["libGL.so.1", "libGL.so"];

    public void Run()
    {
        Look();
        if (_flush != null) _flush();
    }

    void Look()
    {
        if (_looked) return;
        _looked = true;
        foreach (var name in Libraries)
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glFlush", out var f))
            {
                _flush = (delegate* unmanaged<void>)f;
                return;
            }
    }
}
