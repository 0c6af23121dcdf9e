using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>The name of the GL renderer of the current context ("llvmpipe (LLVM 19.1.7, 256 bits)"), for crash reports.</summary>
internal static partial class GlRenderer
{
    private const uint GlRendererName = 0x1F01, GlVersionName = 0x1F02;

    /// <summary>Null when the GL library or a current context is not there.</summary>
    public static string? Name()
    {
        try
        {
            var renderer = Marshal.PtrToStringUTF8(glGetString(GlRendererName));
            var version = Marshal.PtrToStringUTF8(glGetString(GlVersionName));
            return renderer is null ? null : $"{renderer}, GL {version}";
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glGetString(uint name);
}
