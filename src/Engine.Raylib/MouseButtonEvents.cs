using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Every press and release of the left mouse button, in order, since the last drain. raylib keeps
/// only how each button stood at the end of its poll, so a click whose press and release arrive in
/// the same poll (a trackpad tap, a synthetic click) reads as nothing at all. raylib exposes no
/// event hook, but the window library built into it does: its mouse-button callback is swapped for
/// one that queues the event and hands it on to raylib's own. That setter is not exported, so it is
/// found through the library's symbol table (ELF, Linux); where that fails the polled state stays
/// the only source and the reason is logged.
/// </summary>
internal static unsafe class MouseButtonEvents
{
    private const int LeftButton = 0;
    private const int Press = 1;
    private const string SetterSymbol = "glfwSetMouseButtonCallback";
    private const string RaylibCallbackSymbol = "MouseButtonCallback";
    private const string AnchorSymbol = "GetWindowHandle";

    private static readonly List<bool> Queue = new();
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _raylibCallback;

    /// <summary>The window whose events feed the queue; 0 until <see cref="Install"/> succeeded.</summary>
    private static nint _window;

    /// <summary>Hooks the open window's mouse-button events. Returns null on success, else why not.</summary>
    public static string? Install()
    {
        if (_window != 0 && _window == (nint)Raylib.GetWindowHandle()) return null;
        try
        {
            if (!OperatingSystem.IsLinux()) return "the symbol lookup reads ELF libraries only";
            var path = LoadedLibraryPath("libraylib.so");
            if (path is null) return "libraylib.so is not among the loaded libraries";
            var symbols = ElfSymbols.Read(path, SetterSymbol, RaylibCallbackSymbol, AnchorSymbol);
            if (symbols.Count < 3) return $"{path} lacks the symbols {string.Join(", ", new[] { SetterSymbol, RaylibCallbackSymbol, AnchorSymbol }.Where(s => !symbols.ContainsKey(s)))}";
            var anchor = NativeLibrary.GetExport(NativeLibrary.Load(path), AnchorSymbol);
            var loadBase = anchor - (nint)symbols[AnchorSymbol];
            var setter = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(loadBase + (nint)symbols[SetterSymbol]);
            var window = (nint)Raylib.GetWindowHandle();
            if (window == 0) return "there is no window";
            delegate* unmanaged[Cdecl]<nint, int, int, int, void> ours = &OnMouseButton;
            var previous = setter(window, (nint)ours);
            // Only raylib's own callback is chained: anything else means the lookup went wrong.
            if (previous != loadBase + (nint)symbols[RaylibCallbackSymbol])
            {
                setter(window, previous);
                return "the window's mouse-button callback is not raylib's";
            }
            _raylibCallback = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)previous;
            _window = window;
            Queue.Clear();
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or InvalidDataException or BadImageFormatException)
        {
            return ex.Message;
        }
    }

    /// <summary>The left button's transitions since the last call, oldest first (true = pressed).</summary>
    public static bool[] Drain()
    {
        var events = Queue.ToArray();
        Queue.Clear();
        return events;
    }

    // Runs inside raylib's poll, on the main thread; it must not throw.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (button == LeftButton) Queue.Add(action == Press);
        _raylibCallback(window, button, action, mods);
    }

    private static string? LoadedLibraryPath(string fileName)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var slash = line.IndexOf('/', StringComparison.Ordinal);
            if (slash >= 0 && Path.GetFileName(line[slash..]) == fileName) return line[slash..];
        }
        return null;
    }

    /// <summary>The values of named symbols in an ELF64 little-endian library's full symbol table.</summary>
    private static class ElfSymbols
    {
        private const uint SymbolTableType = 2;
        private const int SymbolSize = 24;

        public static Dictionary<string, ulong> Read(string path, params string[] names)
        {
            var elf = File.ReadAllBytes(path);
            if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
                throw new InvalidDataException($"{path} is not a 64-bit little-endian ELF file");
            var sectionTable = checked((int)U64(elf, 0x28));
            var sectionSize = U16(elf, 0x3A);
            var sectionCount = U16(elf, 0x3C);
            var wanted = new HashSet<string>(names, StringComparer.Ordinal);
            var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
            for (var i = 0; i < sectionCount; i++)
            {
                var header = sectionTable + i * sectionSize;
                if (U32(elf, header + 4) != SymbolTableType) continue;
                var offset = checked((int)U64(elf, header + 24));
                var size = checked((int)U64(elf, header + 32));
                var strings = checked((int)U64(elf, sectionTable + (int)U32(elf, header + 40) * sectionSize + 24));
                for (var s = offset; s + SymbolSize <= offset + size; s += SymbolSize)
                {
                    var name = CString(elf, strings + (int)U32(elf, s));
                    if (wanted.Contains(name) && U64(elf, s + 8) != 0) found[name] = U64(elf, s + 8);
                }
            }
            return found;
        }

        private static ushort U16(byte[] b, int at) => BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(at));
        private static uint U32(byte[] b, int at) => BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at));
        private static ulong U64(byte[] b, int at) => BinaryPrimitives.ReadUInt64LittleEndian(b.AsSpan(at));

        private static string CString(byte[] b, int at)
        {
            var end = Array.IndexOf(b, (byte)0, at);
            return System.Text.Encoding.ASCII.GetString(b, at, (end < 0 ? b.Length : end) - at);
        }
    }
}
