using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Game.Desktop;

/// <summary>
/// The Windows build is a windowed program, so it gets no console of its own. Started from a
/// command prompt (a headless run, a profile command, --version), it writes into that prompt's
/// console instead; output redirected to a file or pipe is left as it is.
/// </summary>
internal static partial class ParentConsole
{
    private const int AttachParentProcess = -1;
    private const int StdOutput = -11;
    private const int StdError = -12;
    private const uint GenericWrite = 0x40000000;
    private const uint FileShareWrite = 2;
    private const uint OpenExisting = 3;

    public static void Attach()
    {
        if (!OperatingSystem.IsWindows()) return;
        var outRedirected = HasHandle(StdOutput);
        var errRedirected = HasHandle(StdError);
        if (outRedirected && errRedirected) return;
        if (!AttachConsole(AttachParentProcess)) return;
        if (!outRedirected && ConsoleWriter() is { } output) Console.SetOut(output);
        if (!errRedirected && ConsoleWriter() is { } error) Console.SetError(error);
    }

    private static bool HasHandle(int which)
    {
        var handle = GetStdHandle(which);
        return handle != 0 && handle != -1;
    }

    private static TextWriter? ConsoleWriter()
    {
        var handle = new SafeFileHandle(CreateFileW("CONOUT$", GenericWrite, FileShareWrite, 0, OpenExisting, 0, 0), ownsHandle: true);
        if (handle.IsInvalid) return null;
        return new StreamWriter(new FileStream(handle, FileAccess.Write)) { AutoFlush = true };
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    [LibraryImport("kernel32.dll")]
    private static partial nint GetStdHandle(int which);

    [LibraryImport("kernel32.dll", SetLastError = true, StringMarshalling = StringMarshalling.Utf16)]
    private static partial nint CreateFileW(string name, uint access, uint share, nint security, uint disposition, uint flags, nint template);
}
