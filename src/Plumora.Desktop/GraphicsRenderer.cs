using System.Runtime.InteropServices;
using Raylib_cs;

namespace Plumora.Desktop;

/// <summary>Which OpenGL renderer draws the window, read once a window is open.</summary>
public static class GraphicsRenderer
{
    private const uint GlRenderer = 0x1F01;

    /// <summary>Renderers that rasterise on the CPU, where each extra sample costs a full pass of pixels.</summary>
    private static readonly string[] SoftwareNames = ["llvmpipe", "softpipe", "swrast", "software rasterizer", "gdi generic", "apple software renderer"];

    /// <summary>The GL_RENDERER string, or null where raylib does not expose its GL loader.</summary>
    public static unsafe string? Name()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)) return null;
        // Raylib keeps the GL entry points it loaded in exported pointers; the window's context is current.
        if (!NativeLibrary.TryGetExport(library, "glad_glGetString", out var slot)) return null;
        var getString = *(delegate* unmanaged<uint, byte*>*)slot;
        if (getString == null) return null;
        return Marshal.PtrToStringUTF8((nint)getString(GlRenderer));
    }

    public static bool IsSoftware(string? renderer) =>
        renderer != null && SoftwareNames.Any(name => renderer.Contains(name, StringComparison.OrdinalIgnoreCase));
}
