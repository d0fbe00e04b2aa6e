using System.Diagnostics;
using Vantor.Engine;
using Vantor.Lua;

namespace Vantor.App;

/// <summary>
/// <c>vantor lua [--content DIR] SCRIPT [ARGS...]</c>: runs a Lua file in a state built as the Lua
/// manager builds it, with the engine running headless and the boot managers registered; frames
/// advance in real time while the script's routines wait. Exit status: 0 when the script ends, 1 with
/// the Lua message and traceback on an error (or when errors were logged), n for <c>os.exit(n)</c>.
/// </summary>
static class LuaCommand
{
    public const string Usage = "usage: vantor lua [--content DIR] SCRIPT [ARGS...]";

    public static int Run(string[] args)
    {
        int i = 0;
        string? content = null;
        if (args.Length > 1 && args[0] == "--content") { content = args[1]; i = 2; }
        if (i >= args.Length || args[i] is "--help" or "-h")
        {
            (i >= args.Length ? Console.Error : Console.Out).WriteLine(Usage);
            return i >= args.Length ? ExitCodes.Usage : ExitCodes.Ok;
        }
        string script = args[i];
        string[] scriptArgs = args[(i + 1)..];
        if (!File.Exists(script))
        {
            Console.Error.WriteLine($"vantor lua: cannot open {script}");
            return ExitCodes.CannotStart;
        }

        var errors = new ErrorCounter();
        Log.AddSink(errors);
        try { return Execute(content, script, scriptArgs, errors); }
        finally { Log.RemoveSink(errors); }
    }

    static int Execute(string? content, string script, string[] scriptArgs, ErrorCounter errors)
    {
        var folder = Path.GetFullPath(content ?? AppFolders.FindContentFolder() ?? ".");
        AppFolders.ContentRoot = folder;
        var loop = new EngineLoop();
        var assets = new DevelopmentAssetSystem(folder, Path.Combine(AppFolders.PersistentDataPath, "downloads"));
        HostStartup.Install(loop, assets);
        new SceneObject(Facade.ManagerHostName);
        var facade = AppFacade.Instance;
        facade.AddManager<ResourceManager>(ManagerName.Resource);
        facade.AddManager<LNetworkManager>(ManagerName.Network);
        facade.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        LuaManager.RunMainOnCreate = false;
        var manager = facade.AddManager<LuaManager>(ManagerName.Lua);
        var lua = manager.State!;

        int? exitCode = null;
        lua.RegisterFunction("vantor.setexit", L =>
        {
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
            arg[0] = script;
            for (int k = 0; k < scriptArgs.Length; k++) arg[k + 1] = scriptArgs[k];
        }

        try
        {
            lua.DoBuffer(File.ReadAllBytes(script), "@" + script);
            var binder = manager.Binder!;
            var clock = Stopwatch.StartNew();
            double last = 0;
            while (exitCode is null && binder.RoutineCount > 0 && !loop.quitRequested)
            {
                Thread.Sleep(1);
                double now = clock.Elapsed.TotalSeconds;
                if (now - last < 1.0 / 60) continue;
                loop.Tick((float)(now - last));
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
        finally
        {
            Console.Out.Flush();
        }
        if (exitCode is int n) return n;
        return errors.Count == 0 ? ExitCodes.Ok : ExitCodes.ErrorsLogged;
    }
}
