using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Logging;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// What the native libraries would print to the terminal goes into the game's log instead:
/// raylib's trace messages (warnings and errors), and the sound library's complaints when there is
/// no sound device are dropped (raylib's own warning in the log says the game runs silent then).
/// </summary>
internal static unsafe class NativeLog
{
    private static EngineLog? s_log;

    public static void RouteRaylibTo(EngineLog log)
    {
        s_log = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnTrace);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        var log = s_log;
        if (log is null) return;
        var message = Raylib_cs.Logging.GetLogMessage((nint)text, (nint)args);
        var logLevel = (TraceLogLevel)level >= TraceLogLevel.Error ? LogLevel.Error
            : (TraceLogLevel)level == TraceLogLevel.Warning ? LogLevel.Warning : LogLevel.Info;
        log.Write(logLevel, "raylib: " + message);
    }

    /// <summary>
    /// The Linux sound library writes "ALSA lib …" lines straight to standard error for every
    /// device it probes and fails to open (dozens on a machine with no sound card). Its error
    /// handler is process-wide, so setting it before the audio device is opened silences them.
    /// </summary>
    public static void QuietSoundLibrary()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler)(&IgnoreSoundLibraryError);
        // The library stays loaded (and the handler set) for the process's life: the audio device opens it again by name.
    }

    // The handler is variadic in C; the fixed arguments arrive where a plain function expects them,
    // and the rest are the caller's to clean up.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void IgnoreSoundLibraryError(sbyte* file, int line, sbyte* function, int error, sbyte* format) { }

    /// <summary>The GL renderer and version of the window's context, e.g. "llvmpipe (LLVM 15.0.6, 256 bits), 4.5 (Core Profile) Mesa 22.3.6".</summary>
    public static string GraphicsDescription()
    {
        const uint GlRenderer = 0x1F01, GlVersion = 0x1F02;
        var library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (!NativeLibrary.TryLoad(library, out var gl) || !NativeLibrary.TryGetExport(gl, "glGetString", out var export))
            return "unknown";
        var getString = (delegate* unmanaged<uint, byte*>)export;
        string Read(uint name) => Marshal.PtrToStringUTF8((nint)getString(name)) ?? "?";
        return $"{Read(GlRenderer)}, {Read(GlVersion)}";
    }
}
