using System.Runtime.InteropServices;

namespace BreachPoint.Engine.Raylib;

/// Reads the current OpenGL context's renderer name straight from the system's GL library, and sets what Raylib
/// does not reach (a depth texture's comparison for filtered shadow lookups).
static unsafe class GlRenderer
{
    const uint Texture2D = 0x0DE1, MinFilter = 0x2801, MagFilter = 0x2800, Linear = 0x2601, WrapS = 0x2802, WrapT = 0x2803,
        ClampToEdge = 0x812F, CompareMode = 0x884C, CompareRefToTexture = 0x884E, CompareFunc = 0x884D, LessOrEqual = 0x0203;

    /// Makes a depth texture answer lookups with the filtered share of texels nearer than the given depth (2 × 2
    /// texels blended in one lookup). False when the GL library's function could not be found.
    public static bool SetDepthCompare(uint texture)
    {
        foreach (var name in Libraries)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            try
            {
                if (!NativeLibrary.TryGetExport(lib, "glTexParameteri", out var address)
                    || !NativeLibrary.TryGetExport(lib, "glBindTexture", out var bind)) continue;
                var set = (delegate* unmanaged<uint, uint, int, void>)address;
                var bindTexture = (delegate* unmanaged<uint, uint, void>)bind;
                bindTexture(Texture2D, texture);
                set(Texture2D, MinFilter, (int)Linear);
                set(Texture2D, MagFilter, (int)Linear);
                set(Texture2D, WrapS, (int)ClampToEdge);
                set(Texture2D, WrapT, (int)ClampToEdge);
                set(Texture2D, CompareMode, (int)CompareRefToTexture);
                set(Texture2D, CompareFunc, (int)LessOrEqual);
                bindTexture(Texture2D, 0);
                return true;
            }
            finally { NativeLibrary.Free(lib); }
        }
        return false;
    }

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
