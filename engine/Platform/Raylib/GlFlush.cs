using System.Runtime.InteropServices;

namespace Hexhouse.Engine;

/// <summary>
/// OpenGL's glFlush and glFinish, which Raylib does not pass on: the first hands the commands so far to the
/// driver to carry out without waiting for them, the second waits until they are done. Found in the
/// system's OpenGL library the first time either is run; where none is found they do nothing, and the frame
/// is only carried out at the swap, as before.
/// </summary>
internal sealed unsafe class GlFlush
{
    delegate* unmanaged<void> _flush, _finish;
    bool _looked;

    static readonly string[] Libraries = OperatingSystem.IsWindows() ? ["opengl32.dll"]
        : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
        : ["libGL.so.1", "libGL.so"];

    public void Run()
    {
        Look();
        if (_flush != null) _flush();
    }

    /// <summary>Waits for the driver to carry out everything handed to it so far.</summary>
    public void Finish()
    {
        Look();
        if (_finish != null) _finish();
    }

    void Look()
    {
        if (_looked) return;
        _looked = true;
        foreach (var name in Libraries)
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glFlush", out var f))
            {
                _flush = (delegate* unmanaged<void>)f;
                if (NativeLibrary.TryGetExport(lib, "glFinish", out var g)) _finish = (delegate* unmanaged<void>)g;
                return;
            }
    }
}
