using System.Collections.Concurrent;
using System.Diagnostics;
using Vantor.Engine;
using Vantor.Lua;

namespace Vantor;

/// <summary>
/// Development mode's live edit: watches the content folder's Assets/ and, once a changed file has settled,
/// loads it again. A Lua module already required is run again and its functions replace the old ones in the
/// module's own table (tables and the values in them are kept, so running screens pick up the new code), the Lua
/// manager's function cache is emptied and <c>Game.OnHotReload(moduleName)</c> is called when it exists; a module
/// that does not compile or fails while running keeps its old code and the error is logged (and so shown on
/// screen). Other files go to the asset system, whose live handles see the new asset; a scene file reloads the
/// scene when <see cref="ReloadScenes"/> is on and it is the active scene. Bursts are coalesced per file.
/// </summary>
public sealed class LuaHotReload : IDisposable
{
    const string LuaFolder = LuaLoader.Folder; // "Assets/AssetBundle/LuaBytes/Lua/"

    // The module's table keeps its identity: functions are replaced, tables are merged, other values stay.
    const string MergeSource = """
        local function merge(old, new, map)
          if map[new] then return end
          map[new] = old
          for k, v in pairs(new) do
            local o = rawget(old, k)
            if type(v) == "function" then rawset(old, k, v)
            elseif type(v) == "table" and type(o) == "table" and o ~= v then merge(o, v, map)
            elseif o == nil then rawset(old, k, v) end
          end
        end
        -- the new functions captured the new chunk's tables; point them at the kept ones
        local function rebind(t, map, seen)
          if seen[t] then return end
          seen[t] = true
          for _, v in pairs(t) do
            if type(v) == "function" then
              local i = 1
              while true do
                local name, up = debug.getupvalue(v, i)
                if name == nil then break end
                if map[up] then debug.setupvalue(v, i, map[up]) end
                i = i + 1
              end
            elseif type(v) == "table" then rebind(v, map, seen) end
          end
        end
        local function loaded(name) return package.loaded[name] ~= nil end
        return function(name, chunk)
          local old = package.loaded[name]
          local new = chunk(name)
          if new == nil then new = package.loaded[name] end
          if type(old) == "table" and type(new) == "table" then
            if old ~= new then
              local map = {}
              merge(old, new, map)
              rebind(old, map, {})
            end
            package.loaded[name] = old
          elseif new ~= nil then
            package.loaded[name] = new
          end
        end, loaded
        """;

    readonly string _assets;
    readonly FileSystemWatcher? _watcher;
    readonly ConcurrentDictionary<string, long> _changed = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> _retries = new(StringComparer.Ordinal);
    EngineLoop? _loop;
    LuaFunction? _merge, _isLoaded;
    LuaState? _mergeState;

    /// <summary>How long a file must stay unchanged before it is read (a writer may still be at it).</summary>
    public TimeSpan SettleTime { get; set; } = TimeSpan.FromMilliseconds(60);

    /// <summary>Whether a change to the active scene's file loads the scene again (its objects start afresh).</summary>
    public bool ReloadScenes { get; set; }

    /// <summary>Modules reloaded so far, in order; tests and the overlay read it.</summary>
    public int ModulesReloaded { get; private set; }

    public int AssetsReloaded { get; private set; }

    /// <summary>Files waiting to settle.</summary>
    public int Pending => _changed.Count;

    public static LuaHotReload? Current { get; private set; }

    public LuaHotReload(string contentFolder, bool watch = true)
    {
        _assets = Path.Combine(Path.GetFullPath(contentFolder), "Assets");
        if (!watch || !Directory.Exists(_assets)) return;
        try
        {
            _watcher = new FileSystemWatcher(_assets)
            {
                IncludeSubdirectories = true,
                NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size,
                InternalBufferSize = 64 * 1024,
            };
            _watcher.Changed += (_, e) => Note(e.FullPath);
            _watcher.Created += (_, e) => Note(e.FullPath);
            _watcher.Renamed += (_, e) => Note(e.FullPath);
            _watcher.Error += (_, e) => Log.Warning("hot reload: the file watcher lost events (" + e.GetException().Message + "); save the file again");
            _watcher.EnableRaisingEvents = true;
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
        {
            Log.Warning($"hot reload: cannot watch {_assets} ({e.Message}); edits need a restart");
            _watcher?.Dispose();
            _watcher = null;
        }
    }

    /// <summary>Checks for settled changes once per frame (at the start of the frame, before scripts run).</summary>
    public static LuaHotReload Install(EngineLoop loop, string contentFolder)
    {
        Current?.Dispose();
        var r = new LuaHotReload(contentFolder) { _loop = loop };
        loop.AddHook(FramePhase.PostedWork, r.Poll);
        Current = r;
        return r;
    }

    public void Dispose()
    {
        _watcher?.Dispose();
        _loop?.RemoveHook(FramePhase.PostedWork, Poll);
        _merge?.Dispose();
        _isLoaded?.Dispose();
        _merge = _isLoaded = null;
        if (Current == this) Current = null;
    }

    /// <summary>Marks a file as changed (the watcher does this; tests and tools may too).</summary>
    public void Note(string fullPath)
    {
        if (Directory.Exists(fullPath)) return;
        _changed[Path.GetFullPath(fullPath)] = Stopwatch.GetTimestamp();
    }

    /// <summary>Reloads every file that has settled.</summary>
    public void Poll()
    {
        if (_changed.IsEmpty) return;
        long now = Stopwatch.GetTimestamp();
        foreach (var (path, stamp) in _changed)
        {
            if (Stopwatch.GetElapsedTime(stamp, now) < SettleTime) continue;
            if (!_changed.TryRemove(new KeyValuePair<string, long>(path, stamp))) continue; // touched again meanwhile
            bool retry;
            try { retry = !Apply(path); }
            catch (Exception e)
            {
                Log.Exception(e, "hot reload of " + path);
                retry = false;
            }
            if (retry && _retries.GetValueOrDefault(path) < 5)
            {
                _retries[path] = _retries.GetValueOrDefault(path) + 1;
                _changed.TryAdd(path, Stopwatch.GetTimestamp());
            }
            else _retries.Remove(path);
        }
    }

    /// <summary>Reloads one file; false when it should be tried again shortly (it could not be read yet).</summary>
    bool Apply(string fullPath)
    {
        var rel = Path.GetRelativePath(Path.GetDirectoryName(_assets)!, fullPath).Replace('\\', '/');
        if (rel.StartsWith("..", StringComparison.Ordinal)) return true;
        if (!File.Exists(fullPath)) return true; // deleted: what is loaded stays until something loads it again
        if (rel.StartsWith(LuaFolder, StringComparison.Ordinal) && rel.EndsWith(".lua.bytes", StringComparison.Ordinal))
        {
            var file = rel[LuaFolder.Length..^".bytes".Length]; // "ui/Menu.lua"
            byte[] bytes;
            try { bytes = File.ReadAllBytes(fullPath); }
            catch (IOException) { return false; }
            AssetSystem.Current?.Reload(rel); // a later run of the file through the loader reads the new text
            ReloadModule(file[..^".lua".Length].Replace('/', '.'), bytes, "@" + file);
            return true;
        }
        if (rel.EndsWith(".scene", StringComparison.Ordinal))
        {
            if (ReloadScenes && SceneManager.GetActiveScene() is { } s && s.path == rel)
            {
                Log.Info($"hot reload: scene {rel} changed; loading it again");
                SceneManager.LoadScene(rel);
            }
            return true;
        }
        if (AssetSystem.Current is not { } assets) return true;
        var result = assets.Reload(rel);
        if (result == AssetReloadResult.Reloaded) AssetsReloaded++;
        return result != AssetReloadResult.Failed;
    }

    /// <summary>
    /// Runs a module's new text and merges it into the loaded module. Nothing happens for a module no script has
    /// required yet (its first require will read the new file). Returns whether the new code is in.
    /// </summary>
    public bool ReloadModule(string moduleName, ReadOnlySpan<byte> source, string chunkName)
    {
        var manager = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        var lua = manager?.State;
        if (lua is null || lua.IsDisposed) return false;
        var watch = Stopwatch.StartNew();
        if (!ReplaceModule(lua, moduleName, source, chunkName)) return false;
        manager!.ClearFunctionCache();
        ModulesReloaded++;
        // the module's earlier failed reloads (a save half-way through an edit) no longer apply
        LuaErrorOverlay.Current?.Forget(e => e.Reporter.StartsWith($"hot reload of '{moduleName}'", StringComparison.Ordinal));
        Log.Info($"hot reload: {moduleName} ({watch.Elapsed.TotalMilliseconds:0.0} ms)");
        CallOnHotReload(lua, moduleName);
        return true;
    }

    /// <summary>
    /// The reload itself, on any state: compiles the new text and merges what it returns into
    /// <c>package.loaded[moduleName]</c> ("Main", which the host runs rather than requires, is run again). False (with the error logged) when the module is not loaded, does
    /// not compile, or fails while running; the old code stays in each case.
    /// </summary>
    public bool ReplaceModule(LuaState lua, string moduleName, ReadOnlySpan<byte> source, string chunkName)
    {
        var L = lua.Handle;
        int top = LuaApi.lua_gettop(L);
        try
        {
            var merge = MergeFunction(lua);
            // "Main.lua" is run, not required: it runs again as it is (its globals take the new functions)
            bool main = moduleName == "Main";
            if (!main && !_isLoaded!.Invoke<string, bool>(moduleName)) return false;
            LuaFunction chunk;
            try
            {
                lua.Load(L, source, chunkName);
                chunk = new LuaFunction(lua, lua.Ref(L));
            }
            catch (LuaException e)
            {
                Log.Error($"hot reload of '{moduleName}' kept the old code: LuaException: {e.LuaMessage}");
                return false;
            }
            using (chunk)
            {
                try
                {
                    if (main) chunk.Call();
                    else merge.Call(moduleName, chunk);
                }
                catch (LuaException e)
                {
                    Log.Error($"hot reload of '{moduleName}' failed while running (what ran before the error is in): LuaException: {e.LuaMessage}\n{e.LuaTraceback}");
                    return false;
                }
            }
            return true;
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    LuaFunction MergeFunction(LuaState lua)
    {
        if (_merge is null || _mergeState != lua || _merge.IsDisposed)
        {
            var fns = lua.DoString(MergeSource, "=hotreload");
            _merge = (LuaFunction)fns[0]!;
            _isLoaded = (LuaFunction)fns[1]!;
            _mergeState = lua;
        }
        return _merge;
    }

    static void CallOnHotReload(LuaState lua, string moduleName)
    {
        var L = lua.Handle;
        int top = LuaApi.lua_gettop(L);
        lua.PushPath(L, "Game.OnHotReload");
        bool present = LuaApi.lua_type(L, -1) == LuaApi.LUA_TFUNCTION;
        LuaApi.lua_settop(L, top);
        if (!present) return;
        using var fn = lua.GetFunction("Game.OnHotReload");
        try { fn?.Call(moduleName); }
        catch (LuaException e) { Log.Error($"Game.OnHotReload: LuaException: {e.LuaMessage}\n{e.LuaTraceback}"); }
    }
}
