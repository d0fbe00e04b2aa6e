/*
 * Runs one Lua script inside a headless engine set up much as the game sets itself up, and turns
 * the outcome into an exit code. Run parses the arguments and wraps Execute in a log sink that
 * counts errors. Execute builds the engine in a fixed order: content folder, loop, assets,
 * managers, Lua state. It then runs the script's main chunk and ticks frames until a frame limit,
 * idleness or an exit ends them. An exit code set by the script takes precedence over the count of
 * logged errors.
 */
using System.Diagnostics;
using System.Globalization;
using Vantor.Engine;
using Vantor.Lua;

namespace Vantor.App;

/// <summary>
/// <c>vantor lua [OPTIONS] SCRIPT [ARGS...]</c>: runs a Lua file in the game's own Lua state: the engine
/// headless, the asset system initialised in development mode, the frame's commands and the managers
/// registered (GameManager aside), the Lua manager built as the game builds it. Frames advance in real
/// time while the script's routines wait or frame-event handlers are registered.
/// </summary>
static class LuaCommand
{
    public const string Usage = "usage: vantor lua [--content DIR] [--path DIR]... [--frames N] SCRIPT [ARGS...]";

    public const string Help = Usage + """


        Runs SCRIPT in the game's Lua state, the engine running headless without a window: the asset
        system is initialised in development mode over the content folder (so require "Game" and the
        resource manager's LoadConfig read the content's own files), the frame's commands are registered
        (socket events reach ClientSocket.OnSocket), and the sound, network, resource and object-pool
        managers and the Lua manager are added to the "GameManager" object; Main.lua is not run.

        After the script's main chunk, frames advance in real time (60 per second) while any routine
        started with StartCoroutine waits or any UpdateBeat, LateUpdateBeat or FixedUpdateBeat handler is
        registered, until os.exit(n) or Application.Quit. With --frames N exactly N frames run (fewer
        only when the script exits).

        The script's arguments are in the global table arg (arg[0] is the script's path).

        options:
          --content DIR   the content folder (default: content/ found from the working directory or
                          the program upwards)
          --path DIR      a folder of modules for require, after the content's scripts; may be repeated
                          (require "a.b" reads DIR/a/b.lua)
          --frames N      run exactly N frames after the main chunk
          --help          show this help and exit

        exit status: 0 when the script ends without a logged error; 1 with the Lua message and traceback
        on an error, or when errors were logged; n for os.exit(n); 2 for bad usage; 3 when SCRIPT cannot
        be opened or the content folder cannot be used.
        """;

    /// <summary>
    /// Frames is null when the run lasts until the script is idle, and 0 when no frame follows the
    /// main chunk. Paths holds absolute folders that existed when parsed; ScriptArgs leaves out the
    /// script itself.
    /// </summary>
    sealed record Options(string? Content, List<string> Paths, int? Frames, string Script, string[] ScriptArgs);

    public static int Run(string[] args)
    {
        Options? options;
        try
        {
            options = Parse(args, out bool help);
            if (help)
            {
                Console.Out.WriteLine(Help);
                return ExitCodes.Ok;
            }
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine("vantor lua: " + e.Message);
            Console.Error.WriteLine(Usage);
            return ExitCodes.Usage;
        }
        // Parse returns null only together with help = true, and that case has already returned,
        // so options is set here.
        if (!File.Exists(options!.Script))
        {
            Console.Error.WriteLine($"vantor lua: cannot open {options.Script}");
            return ExitCodes.CannotStart;
        }

        // The log is shared by the whole process, so the counter is removed in the finally below,
        // even when Execute throws.
        var errors = new ErrorCounter();
        Log.AddSink(errors);
        try { return Execute(options, errors); }
        finally { Log.RemoveSink(errors); }
    }

    /// <summary>
    /// Reads options up to the script's name and leaves the rest to the script: "--frames 10 a.lua
    /// --path x" gives Frames 10, Script "a.lua" and ScriptArgs "--path", "x". Bad input throws
    /// UsageException.
    /// </summary>
    static Options? Parse(string[] args, out bool help)
    {
        help = false;
        string? content = null;
        int? frames = null;
        var paths = new List<string>();
        int i = 0;
        for (; i < args.Length; i++)
        {
            var a = args[i];
            // Everything after "--" is taken as it stands, which allows a script whose name begins
            // with two dashes.
            if (a == "--") { i++; break; }
            if (a is "--help" or "-h") { help = true; return null; }
            if (!a.StartsWith("--", StringComparison.Ordinal)) break;
            string name = a, value;
            int eq = a.IndexOf('=');
            // Splits at the first equals sign only, so "--path=a=b" gives the value "a=b". The
            // name is not checked yet; an unknown one falls to the default case of the switch.
            if (eq > 0) { name = a[..eq]; value = a[(eq + 1)..]; }
            else if (name is "--content" or "--path" or "--frames")
            {
                if (i + 1 >= args.Length) throw new UsageException($"{name} needs a value");
                // Takes the next argument whatever it looks like, and moves i past it so that it
                // is not read as an option or the script.
                value = args[++i];
            }
            else throw new UsageException($"unknown option '{a}'");
            switch (name)
            {
                case "--content": content = value; break;
                case "--path":
                    if (!Directory.Exists(value)) throw new UsageException($"--path: '{value}' is not a folder");
                    paths.Add(Path.GetFullPath(value));
                    break;
                case "--frames":
                    if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < 0)
                        throw new UsageException($"--frames wants a whole number of at least 0, not '{value}'");
                    frames = n;
                    break;
                default: throw new UsageException($"unknown option '{name}'");
            }
        }
        // Reached with no arguments at all, with options only, or with nothing after "--".
        if (i >= args.Length) throw new UsageException("no script given");
        return new Options(content, paths, frames, args[i], args[(i + 1)..]);
    }

    static int Execute(Options o, ErrorCounter errors)
    {
        // Uses --content first, then a folder found by searching, then the working directory; the
        // Assets check below applies to all three.
        var folder = Path.GetFullPath(o.Content ?? AppFolders.FindContentFolder() ?? ".");
        if (!Directory.Exists(Path.Combine(folder, "Assets")))
        {
            Console.Error.WriteLine($"vantor lua: '{folder}' is not a content folder: it has no Assets/ folder");
            return ExitCodes.CannotStart;
        }
        // Set before the engine is built, so that code reading AppFolders from here on sees the
        // chosen folder.
        AppFolders.ContentRoot = folder;
        var loop = new EngineLoop();
        var assets = new DevelopmentAssetSystem(folder, Path.Combine(AppFolders.PersistentDataPath, "downloads"));
        HostStartup.Install(loop, assets);
        // The managers and the script load through the asset system, so nothing further is set up
        // until it is ready.
        if (!Initialize(loop, assets)) return ExitCodes.CannotStart;

        // The managers are added to the object of this name, so it has to exist before AddManagers
        // runs.
        new SceneObject(Facade.ManagerHostName);
        var facade = AppFacade.Instance;
        StartUpCommand.RegisterCommands(facade);
        // the managers as the game adds them, less GameManager (it would load the logo scene) and any this build lacks
        StartUpCommand.AddManagers(facade, StartUpCommand.Managers.Where(m =>
            m.Name != ManagerName.Game && typeof(StartUpCommand).Assembly.GetType(m.TypeName) is not null));
        // Must be set before AddManager creates the Lua manager, otherwise Main.lua would run
        // ahead of the script.
        LuaManager.RunMainOnCreate = false;
        var manager = facade.AddManager<LuaManager>(ManagerName.Lua);
        var lua = manager.State!;
        foreach (var dir in o.Paths) LuaFileUtils.Instance.AddSearchPath(dir);

        // Stays null until the script calls os.exit. The frame loop, the exception filter and the
        // final result all test it.
        int? exitCode = null;
        lua.RegisterFunction("vantor.setexit", L =>
        {
            // Maps the argument of os.exit: 3 gives 3, true gives 0, false gives 1, and no
            // argument or any other type, a string included, gives 0. A fraction is cut off, so
            // 2.9 gives 2.
            exitCode = LuaApi.lua_type(L, 1) switch
            {
                LuaApi.LUA_TNUMBER => (int)LuaApi.lua_tonumber(L, 1),
                LuaApi.LUA_TBOOLEAN => LuaApi.lua_toboolean(L, 1) != 0 ? 0 : 1,
                _ => 0,
            };
            return 0;
        });
        // os.exit would end the process from C without flushing: unwind the script instead
        lua.DoString("os.exit = function(code) vantor.setexit(code) error(vantor.exitToken, 0) end");
        lua.DoString("arg = {}");
        using (var arg = lua.GetTable("arg")!)
        {
            // For "a.lua x y", arg[0] is "a.lua", arg[1] is "x" and arg[2] is "y".
            arg[0] = o.Script;
            for (int k = 0; k < o.ScriptArgs.Length; k++) arg[k + 1] = o.ScriptArgs[k];
        }
        // Builds a function that returns the number of handlers on the three beats. It captures
        // the beats before the script runs, so a script that reassigns those globals does not
        // change what is counted.
        using var handlers = (LuaFunction)lua.DoString("""
            local u, l, f = UpdateBeat, LateUpdateBeat, FixedUpdateBeat
            return function() return u:Count() + l:Count() + f:Count() end
            """)[0]!;

        var binder = manager.Binder!; // kept: a script may close the manager
        try
        {
            // The leading "@" tells Lua that the chunk name is a file name, so messages and
            // tracebacks show the script's path and line.
            lua.DoBuffer(File.ReadAllBytes(o.Script), "@" + o.Script);
            // Started after the main chunk, so the time that chunk took is not part of the first
            // frame's delta.
            var clock = Stopwatch.StartNew();
            double last = 0;
            int frames = 0;
            // Testing exitCode here also ends the run when the error thrown by os.exit was caught
            // before it could leave the tick.
            while (exitCode is null && !loop.quitRequested && !lua.IsDisposed)
            {
                // Checked before each tick, so --frames 0 runs none. Without a limit, the run ends
                // once no routine waits and no handler is registered.
                if (o.Frames is int limit ? frames >= limit : binder.RoutineCount == 0 && handlers.Invoke<double>() == 0) break;
                Thread.Sleep(1);
                double now = clock.Elapsed.TotalSeconds;
                // Sleeps on until a sixtieth of a second has passed. The tick gets the real time
                // elapsed, so a slow frame leads to one longer delta, not to several catch-up
                // ticks.
                if (now - last < 1.0 / 60) continue;
                loop.Tick((float)(now - last));
                frames++;
                last = now;
            }
        }
        catch (LuaException) when (exitCode is not null)
        {
        }
        catch (LuaException e)
        {
            Console.Error.WriteLine(e.LuaMessage);
            if (e.LuaTraceback.Length > 0) Console.Error.WriteLine(e.LuaTraceback);
            return ExitCodes.ErrorsLogged;
        }
        catch (ObjectDisposedException)
        {
            // the script closed its own state: it has ended
        }
        finally
        {
            Console.Out.Flush();
        }
        // The script's own code wins: os.exit(0) returns 0 even when errors were logged.
        if (exitCode is int n) return n;
        return errors.Count == 0 ? ExitCodes.Ok : ExitCodes.ErrorsLogged;
    }

    // The asset system starts as the game's boot starts it; its loads complete in the frame's first phase.
    static bool Initialize(EngineLoop loop, AssetSystem assets)
    {
        // Initialisation advances only while the loop ticks, so the frames are run here without
        // pacing, each with a step of 1/60 s. The limit of 30 seconds is real time; running into
        // it is reported like a failed start.
        var init = assets.InitializeAsync();
        var clock = Stopwatch.StartNew();
        while (!init.IsDone && clock.Elapsed < TimeSpan.FromSeconds(30)) loop.Tick(1f / 60);
        if (init.IsDone && init.Status == AssetOperationStatus.Success) return true;
        Console.Error.WriteLine($"vantor lua: the asset system did not start ({init.Status})");
        return false;
    }
}
