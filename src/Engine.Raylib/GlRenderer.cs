using System.Runtime.InteropServices;

namespace BreachPoint.Engine.Raylib;

/// Reads the current OpenGL context's renderer name straight from the system's GL library.
static unsafe class GlRenderer
{
    const uint GL_RENDERER = 0x1F01;

    static string[] Libraries =>
        OperatingSystem.IsWindows() ? ["opengl32.dll"]
        : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
        : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];

    /// Call with the window's context current; "unknown" when the library or its answer is missing.
    public static string Read()
    {
        foreach (var name in Libraries)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            try
            {
                if (!NativeLibrary.TryGetExport(lib, "glGetString", out var address)) continue;
                var text = ((delegate* unmanaged<uint, byte*>)address)(GL_RENDERER);
                if (text != null) return Marshal.PtrToStringUTF8((nint)text) ?? "unknown";
            }
            finally { NativeLibrary.Free(lib); }
        }
        return "unknown";
    }
}
