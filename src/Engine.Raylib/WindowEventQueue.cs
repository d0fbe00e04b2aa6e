using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;

namespace Vantor.Engine.Raylib;

/// <summary>
/// The window's input events in the order the window system delivered them. raylib keeps only the
/// current state of each mouse button (and a press queue for keys), so a click that goes down and up
/// between two frames leaves no trace there. This queue sits in front of raylib's own handlers: it
/// puts its callbacks on the window for buttons, pointer motion, wheel, keys and characters, records each
/// event, then calls raylib's handler so raylib's state stays as it was.
/// </summary>
/// <remarks>
/// raylib links its window library in without exporting it; the setter functions are found by name in
/// the loaded library's symbol table (the library ships unstripped), relative to an exported function.
/// When they cannot be found (another platform, a stripped build) <see cref="Installed"/> stays false and
/// input falls back to raylib's per-frame state. Callbacks run on the main thread, inside raylib's event
/// polling at the end of a frame.
/// </remarks>
static unsafe class WindowEventQueue
{
    public enum Kind { Move, Button, Key, Char, Scroll }

    /// <summary>One event: a move (x, y in window pixels from the top left), a button or key (code, action
    /// 0 up, 1 down, 2 repeat), a character (code = code point), a wheel step (x, y as the window library gives them).</summary>
    public readonly record struct Event(Kind Kind, int Code, int Action, float X, float Y);

    static readonly object Gate = new();
    static readonly List<Event> Events = [];
    static nint _window;
    static bool _unavailable;
    static nint _prevButton, _prevMove, _prevKey, _prevChar, _prevScroll;
    static Setters? _setters; // found once per process: the library stays loaded

    /// <summary>True while the callbacks are on the current window.</summary>
    public static bool Installed => _window != 0 && _window == CurrentWindow();

    static nint CurrentWindow() => RL.IsWindowReady() ? (nint)RL.GetWindowHandle() : 0;

    /// <summary>Puts the callbacks on the current window (again, when the window was replaced). False when it cannot.</summary>
    public static bool EnsureInstalled()
    {
        if (_unavailable) return false;
        var window = CurrentWindow();
        if (window == 0) return false;
        if (window == _window) return true;
        var setters = _setters ??= Setters.Find();
        if (setters is null)
        {
            _unavailable = true;
            Log.Warning("window input: raylib's event setters were not found; clicks shorter than a frame may be lost");
            return false;
        }
        var s = setters.Value;
        _prevButton = ((delegate* unmanaged[Cdecl]<nint, nint, nint>)s.MouseButton)(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton);
        _prevMove = ((delegate* unmanaged[Cdecl]<nint, nint, nint>)s.CursorPos)(window, (nint)(delegate* unmanaged[Cdecl]<nint, double, double, void>)&OnMove);
        _prevKey = ((delegate* unmanaged[Cdecl]<nint, nint, nint>)s.Key)(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)&OnKey);
        _prevChar = ((delegate* unmanaged[Cdecl]<nint, nint, nint>)s.Char)(window, (nint)(delegate* unmanaged[Cdecl]<nint, uint, void>)&OnChar);
        _prevScroll = ((delegate* unmanaged[Cdecl]<nint, nint, nint>)s.Scroll)(window, (nint)(delegate* unmanaged[Cdecl]<nint, double, double, void>)&OnScroll);
        lock (Gate) Events.Clear();
        _window = window;
        return true;
    }

    /// <summary>The window is going: the next window gets the callbacks afresh.</summary>
    public static void Forget()
    {
        _window = 0;
        lock (Gate) Events.Clear();
    }

    /// <summary>Moves every recorded event, oldest first, into <paramref name="into"/>.</summary>
    public static void Drain(List<Event> into)
    {
        lock (Gate)
        {
            into.AddRange(Events);
            Events.Clear();
        }
    }

    static void Add(Event e)
    {
        lock (Gate) Events.Add(e);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnButton(nint window, int button, int action, int mods)
    {
        try { Add(new Event(Kind.Button, button, action, 0, 0)); } catch (Exception) { }
        if (_prevButton != 0) ((delegate* unmanaged[Cdecl]<nint, int, int, int, void>)_prevButton)(window, button, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnMove(nint window, double x, double y)
    {
        try { Add(new Event(Kind.Move, 0, 0, (float)x, (float)y)); } catch (Exception) { }
        if (_prevMove != 0) ((delegate* unmanaged[Cdecl]<nint, double, double, void>)_prevMove)(window, x, y);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        try { Add(new Event(Kind.Key, key, action, 0, 0)); } catch (Exception) { }
        if (_prevKey != 0) ((delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)_prevKey)(window, key, scancode, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnChar(nint window, uint codepoint)
    {
        try { Add(new Event(Kind.Char, (int)codepoint, 1, 0, 0)); } catch (Exception) { }
        if (_prevChar != 0) ((delegate* unmanaged[Cdecl]<nint, uint, void>)_prevChar)(window, codepoint);
    }

    // raylib keeps only the last wheel step of a frame (it stores, not adds), so several notches between two
    // frames would count as one; each is recorded here.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnScroll(nint window, double x, double y)
    {
        try { Add(new Event(Kind.Scroll, 0, 0, (float)x, (float)y)); } catch (Exception) { }
        if (_prevScroll != 0) ((delegate* unmanaged[Cdecl]<nint, double, double, void>)_prevScroll)(window, x, y);
    }

    /// <summary>The addresses of the window library's callback setters inside the loaded raylib.</summary>
    readonly record struct Setters(nint MouseButton, nint CursorPos, nint Key, nint Char, nint Scroll)
    {
        const string Anchor = "InitWindow";
        static readonly string[] Names = ["glfwSetMouseButtonCallback", "glfwSetCursorPosCallback", "glfwSetKeyCallback", "glfwSetCharCallback", "glfwSetScrollCallback"];

        public static Setters? Find()
        {
            try
            {
                if (!OperatingSystem.IsLinux()) return null;
                var path = LoadedRaylibPath();
                if (path is null) return null;
                var symbols = ElfSymbols(File.ReadAllBytes(path), [Anchor, .. Names]);
                if (symbols.Count != Names.Length + 1) return null;
                var lib = NativeLibrary.Load(path);
                if (!NativeLibrary.TryGetExport(lib, Anchor, out var anchor)) return null;
                nint bias = anchor - (nint)symbols[Anchor];
                nint At(string name) => bias + (nint)symbols[name];
                return new Setters(At(Names[0]), At(Names[1]), At(Names[2]), At(Names[3]), At(Names[4]));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or BadImageFormatException or ArgumentException)
            {
                return null;
            }
        }

        static string? LoadedRaylibPath()
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                int slash = line.IndexOf('/');
                if (slash < 0) continue;
                var file = line[slash..];
                if (Path.GetFileName(file).StartsWith("libraylib.so", StringComparison.Ordinal)) return file;
            }
            return null;
        }

        // The values of the named function symbols in an ELF64 little-endian file's full symbol table.
        static Dictionary<string, ulong> ElfSymbols(byte[] elf, string[] wanted)
        {
            var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
            if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
                return found;
            var span = elf.AsSpan();
            long shoff = (long)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
            int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
            int shnum = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
            ReadOnlySpan<byte> Section(int i) => elf.AsSpan(checked((int)(shoff + (long)i * shentsize)), 64);
            var want = new HashSet<string>(wanted, StringComparer.Ordinal);
            for (int i = 0; i < shnum; i++)
            {
                var sh = Section(i);
                if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != 2) continue; // SHT_SYMTAB
                int off = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]));
                int size = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]));
                int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
                var strtab = Section(link);
                int strOff = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(strtab[0x18..]));
                int strSize = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(strtab[0x20..]));
                var strings = span.Slice(strOff, strSize);
                for (int at = off; at + 24 <= off + size; at += 24)
                {
                    var sym = span.Slice(at, 24);
                    if ((sym[4] & 0xF) != 2) continue; // STT_FUNC
                    ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                    if (value == 0) continue;
                    int name = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                    if (name >= strings.Length) continue;
                    var rest = strings[name..];
                    int end = rest.IndexOf((byte)0);
                    if (end < 0) continue;
                    var text = System.Text.Encoding.ASCII.GetString(rest[..end]);
                    if (want.Contains(text)) found[text] = value;
                }
            }
            return found;
        }
    }
}
