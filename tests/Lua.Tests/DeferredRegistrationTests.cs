/*
 * Registers types with RegisterDeferred and checks that scripts still see complete classes,
 * whatever touches them first. One test puts a derived type over a deferred base; the other runs
 * each FirstUses script in a fresh state, so that no earlier use can have bound the members
 * already. Failures raised by the Lua eq helper surface as exceptions from DoString.
 */
using Game.Units;
using Vantor.Lua.Binding;

namespace Vantor.Lua.Tests;

/// <summary>
/// Types registered with their members deferred: the class tables stand at once, and whichever use comes
/// first (a static read or write, a constructor call, an object reaching Lua, code run with the JIT off)
/// finds every member bound, the base's as well.
/// </summary>
public sealed class DeferredRegistrationTests
{
    /// <summary>
    /// Mentions no bound type, so loading it before the script does not count as a first use.
    /// </summary>
    const string Helpers = """
        function eq(actual, expected, what)
          if actual ~= expected then
            error(string.format("%s: expected %s, got %s", what or "value", tostring(expected), tostring(actual)), 2)
          end
        end
        """;

    /// <summary>
    /// The opening lines of a script matter most, since they make the first use its row is named
    /// after. Reordering them can turn a row into a copy of another one.
    /// </summary>
    public static TheoryData<string, string> FirstUses => new()
    {
        { "class table", """
            local Hero, Unit = Game.Units.Hero, Game.Units.Unit
            eq(vantor.name(Hero), "Game.Units.Hero", "name")
            eq(vantor.base(Hero), Unit, "base")
            eq(Unit.Max, 99, "constant")
            eq(Unit.Twice(4), 8, "static method")
            eq(Unit.Twice("ab"), "abab", "overload")
            """ },
        { "static write", """
            Game.Units.Unit.Label = "first"
            Game.Units.Unit.Mark = 40
            eq(Game.Units.Unit.Label, "first", "static property")
            """ },
        { "constructor", """
            local u = Game.Units.Unit("a", 3)
            eq(u.Hp, 3, "property")
            eq(u:Describe(), "unit a", "method")
            local h = Game.Units.Hero.New()
            h:LevelUp()
            eq(h.Level, 2, "derived member")
            eq(h:Add(1, 2), 3, "base method through the derived type")
            """ },
        { "object", """
            hero:LevelUp()
            eq(hero.Level, 2, "own member")
            eq(hero:Describe(), "hero hero", "own overload hides the base's")
            eq(hero.speed, 1.5, "base field")
            hero.speed = 4
            eq(hero.speed, 4, "base field written")
            eq(hero.title, "sir", "own field")
            eq(Game.Units.Unit.Twice(2), 4, "the class table afterwards")
            """ },
        { "interpreted", """
            jit.off()
            local u = Game.Units.Unit.Make("z")
            eq(u:Describe(), "unit z", "method")
            eq(u:Add(2, 3), 5, "number method")
            eq(hero.Level, 1, "getter")
            jit.on()
            eq(u:Add(2, 5), 7, "compiled again")
            """ },
    };

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_type_registered_whole_over_a_deferred_base_sees_the_base_members(bool objectFirst)
    {
        using var lua = new LuaState();
        var binder = LuaBinder.Attach(lua);
        // Only the base is deferred here. Hero is then bound either by Register or by its first
        // object entering Lua, and both ways must bring in the members of Unit.
        binder.RegisterDeferred(typeof(Unit));
        lua.DoString(Helpers, "@helpers.lua");
        if (objectFirst) lua.SetGlobal("hero", new Hero()); // the derived type is bound on its object's way in
        else binder.Register(typeof(Hero));
        // The global hero exists only in the objectFirst case; otherwise the script constructs its
        // own object, and the same checks serve both.
        lua.DoString("""
            local h = hero or Game.Units.Hero.New()
            eq(h.speed, 1.5, "base field")
            eq(h:Add(1, 2), 3, "base method")
            eq(h.Hp, 10, "base property")
            eq(Game.Units.Hero.Twice(3), 6, "base static through the derived class table")
            """, "@over-deferred.lua");
    }

    [Theory]
    [MemberData(nameof(FirstUses))]
    public void The_first_use_of_a_deferred_type_finds_all_its_members(string firstUse, string script)
    {
        // Label is static in C#, so the "static write" script changes it for the whole process.
        // The finally block puts the old value back even when an assertion fails.
        string label = Unit.Label;
        try
        {
            using var lua = new LuaState();
            var binder = LuaBinder.Attach(lua);
            // Unit is not registered by name, although the scripts use Game.Units.Unit: it comes
            // in as the base of Hero.
            binder.RegisterDeferred(typeof(Hero));
            binder.RegisterDeferred(typeof(Kind));
            lua.DoString(Helpers, "@helpers.lua");
            // Handing an object to Lua is itself a use of the type, so only the scripts that read
            // hero get one. Setting it for the other rows would spoil their first use.
            if (firstUse is "object" or "interpreted") lua.SetGlobal("hero", new Hero());
            lua.DoString(script, "@" + firstUse.Replace(' ', '-') + ".lua");
            // None of the scripts touches Kind, so this read is its first use.
            lua.DoString("""eq(Game.Units.Kind.Ranged, 4, "an enumeration is whole at once")""", "@enum.lua");
            if (firstUse == "static write")
            {
                // Reading from C# proves that the assignments reached the static members and did
                // not just land in the Lua class table.
                Assert.Equal("first", Unit.Label);
                Assert.Equal(40, Unit.Mark);
            }
        }
        finally { Unit.Label = label; }
    }
}
