using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// GL calls raylib does not make the way the frame wants them, taken straight from the
/// system's GL library (which exports both on every desktop platform).
/// </summary>
/// <remarks>
/// <see cref="Clear"/>: raylib's own clear leaves the stencil alone, and with a packed 24-bit depth
/// + 8-bit stencil buffer that makes software GL clear depth value by value, keeping each pixel's
/// stencil bits; clearing both lets it fill whole words instead (under llvmpipe the masked clear
/// was about a tenth of the rasteriser threads' time). The game never uses the stencil, so
/// clearing it changes nothing drawn.
/// <see cref="Flush"/> and <see cref="StartRasterising"/>: llvmpipe bins a frame's triangles on the
/// submitting thread and only starts its rasteriser threads on a flush, which otherwise comes at the
/// swap; flushing while the frame is still being submitted lets them shade what is binned so far
/// meanwhile.
/// </remarks>
internal static unsafe class FrameClear
{
    private const uint ColorBufferBit = 0x4000;
    private const uint DepthBufferBit = 0x0100;
    private const uint StencilBufferBit = 0x0400;

    private static readonly delegate* unmanaged<uint, void> GlClear = (delegate* unmanaged<uint, void>)Load("glClear");
    private static readonly delegate* unmanaged<void> GlFlush = (delegate* unmanaged<void>)Load("glFlush");
    private static readonly delegate* unmanaged<void> GlFinish = (delegate* unmanaged<void>)Load("glFinish");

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

    /// <summary>Sends what raylib still holds and starts the driver on everything submitted so far.</summary>
    public static void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        StartRasterising();
    }

    /// <summary>
    /// Starts the driver on everything submitted so far without sending raylib's batch, so it may
    /// come between the draws of a <see cref="MeshRun"/>.
    /// </summary>
    public static void StartRasterising()
    {
        if (GlFlush != null) GlFlush();
    }

    /// <summary>
    /// Sends what raylib still holds and waits until the driver has drawn all of it, so the time up to
    /// here is the frame's whole work; the swap after it only presents (it would wait as long itself).
    /// </summary>
    public static void Finish()
    {
        Rlgl.DrawRenderBatchActive();
        if (GlFinish != null) GlFinish();
    }

    /// <summary>An entry point of the system's GL library; null where none loads.</summary>
    private static IntPtr Load(string name)
    {
        var library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(library, out var handle)) return 0;
        return NativeLibrary.TryGetExport(handle, name, out var entry) ? entry : 0;
    }
}
