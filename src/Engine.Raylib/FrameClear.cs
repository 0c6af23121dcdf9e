using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Clears colour, depth and stencil of the bound framebuffer in one call. raylib's own clear leaves
/// the stencil alone, and with a packed 24-bit depth + 8-bit stencil buffer that makes software GL
/// clear depth value by value, keeping each pixel's stencil bits; clearing both lets it fill whole
/// words instead (under llvmpipe the masked clear was about a tenth of the rasteriser threads' time).
/// The game never uses the stencil, so clearing it changes nothing drawn.
/// </summary>
internal static unsafe class FrameClear
{
    private const uint ColorBufferBit = 0x4000;
    private const uint DepthBufferBit = 0x0100;
    private const uint StencilBufferBit = 0x0400;

    private static readonly delegate* unmanaged<uint, void> GlClear = Load();
    private static readonly delegate* unmanaged<void> GlFlush = (delegate* unmanaged<void>)LoadExport("glFlush");

    public static void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        if (GlFlush != null && Environment.GetEnvironmentVariable("TD_FLUSH") == "1") GlFlush();
    }

    public static void Clear(Color color)
    {
        if (GlClear == null)
        {
            Raylib.ClearBackground(color);
            return;
        }
        Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        GlClear(ColorBufferBit | DepthBufferBit | StencilBufferBit);
    }

    /// <summary>glClear from the system's GL library, which exports it on every desktop platform; null where none loads.</summary>
    private static IntPtr LoadExport(string name)
    {
        var library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(library, out var handle)) return 0;
        return NativeLibrary.TryGetExport(handle, name, out var f) ? f : 0;
    }

    private static delegate* unmanaged<uint, void> Load()
    {
        var library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(library, out var handle)) return null;
        return NativeLibrary.TryGetExport(handle, "glClear", out var clear) ? (delegate* unmanaged<uint, void>)clear : null;
    }
}
