namespace Vantor.Lua.Tests.Pb;

/// <summary>A real LuaJIT state with the test schemas loaded into "pb" and a few Lua test helpers.</summary>
public static class PbLuaFixture
{
    public const string Helpers = """
        local pb = require "pb"
        assert(pb.load(DESC))
        function same(a, b, path)
          path = path or "value"
          if type(a) ~= type(b) then
            error(path .. ": expected " .. type(a) .. " " .. tostring(a) .. ", got " .. type(b) .. " " .. tostring(b), 2)
          end
          if type(a) == "table" then
            for k, v in pairs(a) do same(v, b[k], path .. "." .. tostring(k)) end
            for k, v in pairs(b) do
              if a[k] == nil then error(path .. "." .. tostring(k) .. ": unexpected " .. tostring(v), 2) end
            end
          elseif a ~= b and not (a ~= a and b ~= b) then
            error(path .. ": expected " .. tostring(a) .. ", got " .. tostring(b), 2)
          end
        end
        function newtable() return {} end
        function fails(pattern, f, ...)
          local ok, err = pcall(f, ...)
          if ok then error("expected an error matching '" .. pattern .. "'", 2) end
          if not tostring(err):find(pattern, 1, true) then error("error '" .. tostring(err) .. "' lacks '" .. pattern .. "'", 2) end
          return err
        end

        """;

    public static LuaState NewState()
    {
        var lua = new LuaState();
        lua.SetGlobal("DESC", Protoc.DescriptorSet);
        return lua;
    }

    /// <summary>Runs a test chunk after the helpers; returns its results.</summary>
    public static object?[] Run(LuaState lua, string code) => lua.DoString(Helpers + code, "test");

    public static object?[] Run(string code)
    {
        using var lua = NewState();
        return Run(lua, code);
    }
}

/// <summary>
/// The pb tests that create Lua states run on their own, after the parallel ones: they take many
/// callback slots, and other tests check that freed slots stay free.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PbLuaCollection
{
    public const string Name = "pb Lua states";
}
