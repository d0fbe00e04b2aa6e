using System.Reflection;
using System.Runtime.InteropServices;

namespace Vantor.Lua;

/// <summary>
/// Loads libluajit once for the process with RTLD_GLOBAL, so the native Lua modules (which do not link
/// against it) resolve their lua_* symbols, and points this assembly's P/Invokes at that same handle.
/// </summary>
public static class NativeLoader
{
    const int RTLD_NOW = 2;
    const int RTLD_GLOBAL = 0x100;

    static readonly object Gate = new();
    static IntPtr _lua;
    static readonly Dictionary<string, IntPtr> Modules = [];

    [DllImport("libc.so.6", EntryPoint = "dlopen")]
    static extern IntPtr dlopen([MarshalAs(UnmanagedType.LPUTF8Str)] string file, int mode);

    [DllImport("libc.so.6", EntryPoint = "dlerror")]
    static extern IntPtr dlerror();

    /// <summary>The handle of the loaded Lua runtime; loads it on first use.</summary>
    public static IntPtr LuaHandle
    {
        get
        {
            EnsureLoaded();
            return _lua;
        }
    }

    public static void EnsureLoaded()
    {
        if (_lua != IntPtr.Zero) return;
        lock (Gate)
        {
            if (_lua != IntPtr.Zero) return;
            IntPtr h = dlopen(LuaRuntime.LibraryName, RTLD_NOW | RTLD_GLOBAL);
            if (h == IntPtr.Zero)
            {
                string why = Marshal.PtrToStringUTF8(dlerror()) ?? "unknown error";
                throw new DllNotFoundException($"cannot load {LuaRuntime.LibraryName}: {why} (install libluajit-5.1-2)");
            }
            NativeLibrary.SetDllImportResolver(typeof(NativeLoader).Assembly, Resolve);
            _lua = h;
        }
    }

    static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path) =>
        name == LuaRuntime.LibraryName ? _lua : IntPtr.Zero;

    /// <summary>
    /// The address of a native module's entry point (e.g. "cjson", "luaopen_cjson_safe"), loading the
    /// module's shared object from the Lua 5.1 module folder on first use.
    /// </summary>
    public static IntPtr ModuleExport(string module, string symbol)
    {
        EnsureLoaded();
        IntPtr lib;
        lock (Gate)
        {
            if (!Modules.TryGetValue(module, out lib))
            {
                string file = FindModule(module)
                    ?? throw new DllNotFoundException($"native Lua module '{module}' not found (install lua-{module})");
                lib = NativeLibrary.Load(file);
                Modules[module] = lib;
            }
        }
        return NativeLibrary.GetExport(lib, symbol);
    }

    /// <summary>Finds MODULE.so for Lua 5.1: first through the Debian package's file list, then in the
    /// standard Debian and local module folders.</summary>
    public static string? FindModule(string module)
    {
        string so = module + ".so";
        string suffix = "/lua/5.1/" + so;
        const string dpkgInfo = "/var/lib/dpkg/info";
        if (Directory.Exists(dpkgInfo))
        {
            foreach (var list in Directory.EnumerateFiles(dpkgInfo, "lua-" + module + "*.list"))
            {
                foreach (var line in File.ReadLines(list))
                    if (line.EndsWith(suffix, StringComparison.Ordinal) && File.Exists(line)) return line;
            }
        }
        string arch = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => "x86_64-linux-gnu",
            Architecture.Arm64 => "aarch64-linux-gnu",
            Architecture.X86 => "i386-linux-gnu",
            Architecture.Arm => "arm-linux-gnueabihf",
            _ => "",
        };
        string[] candidates =
        [
            $"/usr/lib/{arch}/lua/5.1/{so}",
            $"/usr/local/lib/{arch}/lua/5.1/{so}",
            $"/usr/local/lib/lua/5.1/{so}",
            $"/usr/lib/lua/5.1/{so}",
        ];
        foreach (var c in candidates)
            if (File.Exists(c)) return c;
        return null;
    }
}
