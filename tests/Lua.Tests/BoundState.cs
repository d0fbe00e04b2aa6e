/*
 * Gives a test a Lua state whose binder already knows the fixture types and whose globals include
 * eq, ok and fails. The constructor attaches the binder, registers the types and the Unit
 * extensions, then loads the helpers, so a script passed to Run can use both at once. Disposing
 * the object closes the state.
 */
using Game.Units;
using Vantor.Lua.Binding;

namespace Vantor.Lua.Tests;

/// <summary>A state with the binding runtime and the fixture types, plus a tiny assertion helper in
/// Lua: a failed <c>eq</c>/<c>ok</c> raises, and the error reaches the test as a LuaException.</summary>
public sealed class BoundState : IDisposable
{
    public LuaState Lua { get; } = new();
    public LuaBinder Binder { get; }

    static BoundState()
    {
        LuaBinder.DestroyedCheck = o => o is IDestroyable { Destroyed: true };
    }

    public BoundState()
    {
        Binder = LuaBinder.Attach(Lua);
        foreach (var t in new[] { typeof(Unit), typeof(Hero), typeof(Kind), typeof(Shape), typeof(Square), typeof(Stats), typeof(Registry), typeof(Outer), typeof(Outer.Inner) })
            Binder.Register(t);
        Binder.AddExtensions(typeof(UnitExtensions), typeof(Unit));
        // Level 2 in error blames the script line that called the helper. In fails, the fourth
        // argument of string.find turns patterns off, so a fragment containing "." or "(" is
        // matched literally.
        Lua.DoString("""
            function eq(actual, expected, what)
              if actual ~= expected then
                error(string.format("%s: expected %s, got %s", what or "value", tostring(expected), tostring(actual)), 2)
              end
            end
            function ok(cond, what) if not cond then error((what or "condition") .. " failed", 2) end end
            function fails(f, fragment)
              local good, err = pcall(f)
              if good then error("expected an error containing '" .. fragment .. "'", 2) end
              if not string.find(tostring(err), fragment, 1, true) then
                error("error '" .. tostring(err) .. "' does not contain '" .. fragment .. "'", 2)
              end
              return err
            end
            """, "@test-helper.lua");
    }

    public object?[] Run(string code, string chunk = "@test.lua") => Lua.DoString(code, chunk);

    public void Dispose() => Lua.Dispose();
}
