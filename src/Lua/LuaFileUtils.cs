using System.Text;
using static Vantor.Lua.LuaApi;

namespace Vantor.Lua;

/// <summary>
/// Where the runtime gets script text: <c>require</c> and the host's file runs ask the single current
/// instance. This base reads from search folders on disk; the host's loader derives from it and reads
/// from the asset bundles instead. Making an instance makes it the current one.
/// </summary>
public class LuaFileUtils
{
    static LuaFileUtils? _instance;

    /// <summary>The current source of script text (a plain folder reader until another is made).</summary>
    public static LuaFileUtils Instance
    {
        get => _instance ??= new LuaFileUtils();
        set => _instance = value;
    }

    readonly List<string> _searchPaths = [];

    /// <summary>Whether scripts come from archives rather than plain files.</summary>
    public bool beZip;

    public LuaFileUtils() => _instance = this;

    /// <summary>Adds a folder pattern such as "/path/to/Lua/?.lua".</summary>
    public void AddSearchPath(string path)
    {
        if (!path.Contains('?')) path = path.TrimEnd('/') + "/?.lua";
        if (!_searchPaths.Contains(path)) _searchPaths.Add(path);
    }

    public IReadOnlyList<string> SearchPaths => _searchPaths;

    /// <summary>The script's bytes, or null when it cannot be found. Module names arrive with their
    /// dots already turned into "/".</summary>
    public virtual byte[]? ReadFile(string fileName)
    {
        if (File.Exists(fileName)) return File.ReadAllBytes(fileName);
        return ReadFromSearchPaths(fileName);
    }

    /// <summary>The script from the first search folder that has it, or null.</summary>
    protected byte[]? ReadFromSearchPaths(string fileName)
    {
        string bare = fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName[..^4] : fileName;
        foreach (var pattern in _searchPaths)
        {
            string path = pattern.Replace("?", bare);
            if (File.Exists(path)) return File.ReadAllBytes(path);
        }
        return null;
    }

    /// <summary>The places <see cref="ReadFile"/> looked, for the "module not found" message.</summary>
    public virtual string Describe(string fileName)
    {
        string bare = fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName[..^4] : fileName;
        var sb = new StringBuilder();
        foreach (var pattern in _searchPaths) sb.Append("\n\tno file '").Append(pattern.Replace("?", bare)).Append('\'');
        return sb.ToString();
    }

    /// <summary>
    /// Makes <c>require</c> of a state look in the preloads, then ask the current instance; the
    /// searchers of the plain file system and of C libraries are dropped, since scripts come only from
    /// here.
    /// </summary>
    public static void InstallSearcher(LuaState state)
    {
        var L = state.Handle;
        int top = lua_gettop(L);
        RawGetField(L, LUA_GLOBALSINDEX, "package");
        RawGetField(L, -1, "loaders");
        lua_rawgeti(L, -1, 1);                          // the preload searcher stays first
        lua_newtable(L);
        lua_insert(L, -2);
        lua_rawseti(L, -2, 1);
        state.PushFunction(L, Search, singleResult: true);
        lua_rawseti(L, -2, 2);
        RawSetField(L, -3, "loaders");
        lua_settop(L, top);
    }

    static int Search(IntPtr L)
    {
        string name = LuaApi.ToString(L, 1) ?? "";
        string file = name.Replace('.', '/');
        var utils = Instance;
        byte[]? bytes = utils.ReadFile(file);
        if (bytes is null)
        {
            PushString(L, utils.Describe(file));
            return 1;
        }
        string chunk = "@" + (file.EndsWith(".lua", StringComparison.Ordinal) ? file : file + ".lua");
        var chunkBytes = Encoding.UTF8.GetBytes(chunk + "\0");
        int status;
        unsafe
        {
            fixed (byte* p = bytes)
            fixed (byte* c = chunkBytes)
                status = luaL_loadbuffer(L, p == null ? c : p, (nuint)bytes.Length, c);
        }
        // a chunk that does not compile is an error at the require, with its own position
        if (status != LUA_OK) throw new LuaArgumentException("error loading module '" + name + "': " + (LuaApi.ToString(L, -1) ?? "?"));
        return 1;
    }
}
