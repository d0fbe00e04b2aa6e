/*
 * Checks how C# types look and behave from Lua: members, overloads, value types, delegates,
 * events, object identity and lifetime. A test opens a BoundState and runs a Lua chunk whose
 * checks are made by the helpers eq, ok and fails; values the chunk returns are then examined from
 * C#. The sample types live in Game.Units, and some of them, such as Registry and Unit.Label, hold
 * static state that outlives a single BoundState.
 */
using System.Numerics;
using Game.Units;
using Vantor.Engine;
using Vantor.Lua.Binding;

namespace Vantor.Lua.Tests;

/// <summary>
/// xUnit runs the tests of one class one after another, so those writing to Registry or Unit.Label
/// do not overlap within this class.
/// </summary>
public class BindingTests
{
    /// <summary>
    /// 2^31 is 2147483648, one more than an int can hold, and 0/0 is NaN; both are refused and Hp
    /// stays 5. A fraction in range is cut toward zero, so -7.9 gives -7 and not the floor, -8.
    /// </summary>
    [Fact]
    public void Integer_fields_and_properties_refuse_numbers_out_of_their_range()
    {
        using var s = new BoundState();
        s.Run("""
            local u = Game.Units.Unit.New("r", 5)
            fails(function() u.Hp = 2^31 end, "cannot assign a number to Game.Units.Unit.Hp")
            fails(function() u.Hp = 0/0 end, "cannot assign a number to Game.Units.Unit.Hp")
            eq(u.Hp, 5, "unchanged")
            u.Hp = -7.9 eq(u.Hp, -7, "truncated toward zero")
            """);
    }

    /// <summary>
    /// Host collections keep their own indexing from 0, unlike Lua tables. Reading outside the
    /// range gives nil, while storing there is an error. A fractional index finds nothing, although
    /// a fractional value stored in an int array is truncated, as 11.9 to 11.
    /// </summary>
    [Fact]
    public void Arrays_lists_and_dictionaries_index_from_0_and_report_their_length()
    {
        using var s = new BoundState();
        // Assigned here because Registry is static and may carry values from another test. ById is
        // not assigned: the chunk expects a single entry under 7 and removes it.
        Registry.Names = ["ann", "bo", "cy"];
        Registry.Scores = [10, 20, 30, 40];
        Registry.Ages = new() { ["ann"] = 31, ["bo"] = 27 };
        s.Run("""
            local R = Game.Units.Registry
            local names, scores, ages, byId = R.Names, R.Scores, R.Ages, R.ById
            eq(#names, 3, "#list") eq(names[0], "ann", "list[0]") eq(names[2], "cy", "list[2]")
            eq(names[3], nil, "past the end") eq(names[-1], nil, "negative") eq(names[0.5], nil, "fraction")
            eq(names.Count, 3, "members still reachable")
            names[1] = "bea" eq(names[1], "bea", "list store")
            fails(function() names[3] = "dee" end, "out of range")
            fails(function() names[0] = {} end, "cannot store a table")
            eq(#scores, 4, "#array") eq(scores[3], 40, "array[3]") scores[0] = 11.9 eq(scores[0], 11, "array store truncates")
            eq(#ages, 2, "#dict") eq(ages["ann"], 31, "dict[key]") eq(ages.zed, nil, "missing key")
            ages["cy"] = 5 eq(#ages, 3, "dict add")
            eq(byId[7].Name, "seven", "dict of objects") eq(byId["7"], nil, "a key of the wrong type")
            byId[7] = nil eq(#byId, 0, "nil removes a reference value")
            """);
        // Read on the C# side to prove that Lua wrote to the real collections and not to copies.
        // The refused store at index 3 left the list at three names.
        Assert.Equal(["ann", "bea", "cy"], Registry.Names);
        Assert.Equal(11, Registry.Scores[0]);
        Assert.Equal(5, Registry.Ages["cy"]);
    }

    /// <summary>
    /// A derived class table finds its own members first and then follows the chain to its base:
    /// Describe comes from Hero, Add and speed from Unit. A property with a private setter counts
    /// as read-only from Lua, even though LevelUp changes it from inside.
    /// </summary>
    [Fact]
    public void Class_tables_sit_in_namespace_modules_with_base_chains()
    {
        using var s = new BoundState();
        s.Run("""
            ok(type(Game.Units.Unit) == "table", "Unit class table")
            local h = Game.Units.Hero.New()
            eq(h:Describe(), "hero hero", "derived method hides base")
            eq(h:Add(1, 2), 3, "base method through the chain")
            eq(h.speed, 1.5, "base field through the chain")
            eq(h.title, "sir", "own field")
            h:LevelUp()
            eq(h.Level, 2, "property with private setter")
            fails(function() h.Level = 5 end, "read-only")
            eq(h:Shout("go"), "hero!go", "extension method on a derived type")
            eq(Game.Units.Outer.Inner.New().value, 3, "nested type in its enclosing class table")
            eq(tostring(Game.Units.Unit), "Game.Units.Unit", "class table name")
            """);
    }

    /// <summary>
    /// Reading an unknown member yields nil, as with a plain Lua table, but writing one is an
    /// error, so a misspelt assignment does not vanish silently. Enum values compare as numbers:
    /// Ranged equals 4, and the same values are accepted where a method takes a Kind.
    /// </summary>
    [Fact]
    public void Fields_properties_statics_constants_and_enums()
    {
        using var s = new BoundState();
        var r = s.Run("""
            local Unit = Game.Units.Unit
            local u = Unit.New("ann", 30)
            eq(u.Name, "ann", "get-only property")
            eq(u.Hp, 30, "property")
            u.Hp = 12
            eq(u.Hp, 12, "property write")
            u.speed = 4.25
            eq(u.speed, 4.25, "field write")
            eq(u.id, 7, "readonly field")
            fails(function() u.id = 8 end, "read-only")
            fails(function() u.nothing = 1 end, "does not exist")
            eq(u.nothing, nil, "unknown member reads nil")
            fails(function() u.Hp = "lots" end, "cannot assign a string to Game.Units.Unit.Hp")
            eq(Unit.Max, 99, "constant")
            eq(Unit.Label, "units", "static property")
            Unit.Label = "changed"
            eq(Unit.Label, "changed", "static property write")
            eq(Game.Units.Kind.Ranged, 4, "enum value")
            eq(u.kind, Game.Units.Kind.Melee, "enum field")
            u.kind = Game.Units.Kind.Magic
            eq(u:Next(Game.Units.Kind.Melee), Game.Units.Kind.Ranged, "enum in and out")
            eq(Game.Units.Unit.Twice(4), 8, "static overload by number")
            eq(Game.Units.Unit.Twice("ab"), "abab", "static overload by string")
            eq(Game.Units.Unit.Make("z").Name, "z", "static factory")
            return u
            """);
        // The object returned by the chunk arrives as the host instance itself, so the Lua writes
        // can be read from its fields.
        var u = Assert.IsType<Unit>(r[0]);
        Assert.Equal(Kind.Magic, u.kind);
        Assert.Equal(4.25f, u.speed);
        Assert.Equal("changed", Unit.Label);
        // Label is static, so the value other tests expect is put back.
        Unit.Label = "units";
    }

    /// <summary>
    /// The binder picks the overload by the number and types of the Lua arguments. An out parameter
    /// is not passed in but comes back as an extra result after the return value: TryGet gives
    /// true, then 4. A params list may be empty, and an omitted optional argument takes its C#
    /// default, as in Opt(1) giving "1:5".
    /// </summary>
    [Fact]
    public void Overloads_resolve_by_argument_types()
    {
        using var s = new BoundState();
        s.Run("""
            local u = Game.Units.Unit.New("bo")
            eq(u:Describe(), "unit bo", "no args")
            eq(u:Describe(3), "int 3", "number")
            eq(u:Describe("x"), "string x", "string")
            eq(u:Describe(Game.Units.Unit.New("cy")), "unit-arg cy", "object")
            eq(u:Describe(1, 2), "two 3", "two numbers")
            eq(Game.Units.Unit.New().Name, "nobody", "ctor without args")
            eq(Game.Units.Unit("called").Name, "called", "class table is callable")
            local okv, n = u:TryGet("four")
            eq(okv, true, "out parameter: result") eq(n, 4, "out parameter: value")
            eq(u:Sum(), 0, "params, none") eq(u:Sum(1, 2, 3), 6, "params, three")
            eq(u:Opt(1), "1:5", "optional parameter default") eq(u:Opt(1, 2), "1:2", "optional parameter given")
            eq(u:DoubleHp(), 20, "extension method")
            eq(Game.Units.Square.New(3):Area(), 9, "override through abstract base")
            """);
    }

    /// <summary>
    /// Each case fits no overload: a bool is not turned into a number or string, and a Square is
    /// not accepted as a Unit. In u.Add(1, 2) the dot passes 1 as the object itself. Shape has no
    /// New at all, so that message is Lua's own and not the binder's.
    /// </summary>
    [Theory]
    [InlineData("local u = Game.Units.Unit.New('a') u:Describe(true)", "invalid arguments to method: Game.Units.Unit.Describe")]
    [InlineData("local u = Game.Units.Unit.New('a') u:Describe(1, 2, 3)", "invalid arguments to method: Game.Units.Unit.Describe")]
    [InlineData("local u = Game.Units.Unit.New('a') u.Add(1, 2)", "invalid arguments to method: Game.Units.Unit.Add")]
    [InlineData("local u = Game.Units.Unit.New('a') u:Add('x', {})", "invalid arguments to method: Game.Units.Unit.Add")]
    [InlineData("Game.Units.Unit.New(1, 2, 3)", "invalid arguments to ctor method: Game.Units.Unit.New")]
    [InlineData("Game.Units.Unit.New({})", "invalid arguments to ctor method: Game.Units.Unit.New")]
    [InlineData("Game.Units.Shape.New()", "attempt to call field 'New'")]
    [InlineData("local u = Game.Units.Unit.New('a') u:Scale(1, 2)", "invalid arguments to method: Game.Units.Unit.Scale")]
    [InlineData("Game.Units.Unit.New('a'):Describe(Game.Units.Square.New(1))", "invalid arguments to method: Game.Units.Unit.Describe")]
    public void Wrong_arguments_are_Lua_errors_with_the_method_name(string code, string message)
    {
        using var s = new BoundState();
        // A chunk name starting with "@" is treated by Lua as a file name, which gives messages
        // the "bad.lua:1:" prefix checked below.
        var e = Assert.Throws<LuaException>(() => s.Run(code, "@bad.lua"));
        Assert.Contains(message, e.LuaMessage);
        Assert.StartsWith("bad.lua:1:", e.LuaMessage);
    }

    /// <summary>
    /// The same exception is caught in two ways: pcall calling the bound method directly, and pcall
    /// around a Lua function that calls it.
    /// </summary>
    [Fact]
    public void A_CSharp_exception_in_a_bound_method_is_a_Lua_error_with_its_message()
    {
        using var s = new BoundState();
        var r = s.Run("""
            local u = Game.Units.Unit.New("dan")
            local good, err = pcall(u.Fail, u)
            local good2, err2 = pcall(function() u:Fail() end)
            return good, err, err2
            """, "@fail.lua");
        Assert.Equal(false, r[0]);
        // Here pcall calls the method with no Lua line in between, so just the text is checked and
        // not a position.
        Assert.Contains("unit failed: dan", (string)r[1]!);
        // The call sits on the third line of the chunk, so adding a line above it would change
        // this number.
        Assert.Equal("fail.lua:3: unit failed: dan", r[2]);
    }

    /// <summary>
    /// Vectors, quaternions, colours and rects reach Lua as tables with a metatable, so arithmetic
    /// runs in Lua and they are converted when passed to a host method. The byte[] case has a zero
    /// in the middle to show that the string's length is kept instead of stopping there. Grow moves
    /// each edge out by 1: (1, 2, 3, 4) becomes (0, 1, 5, 6), so xMax is 0 + 5.
    /// </summary>
    [Fact]
    public void Value_types_round_trip_as_tables_with_operators()
    {
        using var s = new BoundState();
        var r = s.Run("""
            local u = Game.Units.Unit.New("v")
            local v = u:Scale(Vector3.New(1, 2, 3), 2)
            eq(getmetatable(v), getmetatable(Vector3.New()), "result carries the Vector3 metatable")
            eq(v, Vector3.New(2, 4, 6), "scaled")
            eq(v + Vector3.one, Vector3(3, 5, 7), "add")
            eq((v - Vector3.New(2, 4, 6)):Magnitude(), 0, "sub")
            eq(v * 0.5, Vector3.New(1, 2, 3), "mul")
            eq(-v, Vector3.New(-2, -4, -6), "unm")
            eq(Vector3.Dot(Vector3.right, Vector3.up), 0, "dot")
            eq(Vector3.Cross(Vector3.right, Vector3.up), Vector3.forward, "cross")
            eq(Vector3.New(3, 4, 0).magnitude, 5, "magnitude")
            u.Position = Vector3.New(7, 8, 9)
            eq(u.Position.y, 8, "property of a value type")
            local q = Quaternion.Euler(0, 90, 0)
            local rotated = q * Vector3.forward
            ok(math.abs(rotated.x - 1) < 1e-6 and math.abs(rotated.z) < 1e-6, "quaternion rotates forward to right")
            local back = u:Turn(q)
            ok(Quaternion.Angle(back, q) < 1e-3, "quaternion round trip")
            ok(math.abs(q.eulerAngles.y - 90) < 1e-3, "euler angles")
            local rc = u:Grow(Rect.New(1, 2, 3, 4))
            eq(rc, Rect.New(0, 1, 5, 6), "rect round trip") eq(rc.xMax, 5, "rect xMax")
            local c = u:Darker(Color.New(1, 0.5, 0, 1))
            eq(c, Color.New(0.5, 0.25, 0, 1), "color round trip")
            eq(u.Tint, Color.white, "color property")
            eq(u:Flip(Vector2.New(1, 2)), Vector2.New(2, 1), "vector2") eq(u:Same(Vector4.New(1, 2, 3, 4)).w, 4, "vector4")
            eq(u:Reverse("abc\0d"), "d\0cba", "byte[] as a string")
            return u:Scale(Vector3.New(0.5, 1, 2), 3), q
            """);
        // (0.5, 1, 2) scaled by 3, converted back from a Lua table to a Vector3.
        Assert.Equal(new Vector3(1.5f, 3, 6), r[0]);
        var q = Assert.IsType<Quaternion>(r[1]);
        var expected = Quaternion.CreateFromYawPitchRoll(MathF.PI / 2, 0, 0);
        // A quaternion and its negation describe the same rotation, so the absolute dot product is
        // compared; near 1 means the same turn of 90° about y.
        Assert.True(MathF.Abs(Quaternion.Dot(q, expected)) > 0.9999f, $"{q} vs {expected}");
    }

    /// <summary>
    /// A struct without a Lua table form is boxed and handed over as userdata. Writes must reach
    /// that box and not a temporary copy: after rate is set to 0.5, Total returns 6 * 0.5 = 3.
    /// Kinds(1, 9) also shows that plain numbers pass as enum arguments, and a class table can
    /// stand for its Type.
    /// </summary>
    [Fact]
    public void Plain_structs_cross_as_boxed_userdata()
    {
        using var s = new BoundState();
        s.Run("""
            local st = Game.Units.Registry.MakeStats(6)
            eq(st.power, 6, "field of a boxed struct")
            st.rate = 0.5
            eq(st:Total(), 3, "method of a boxed struct sees the write")
            eq(Game.Units.Registry.PowerOf(st), 6, "struct argument")
            eq(Game.Units.Stats.New().power, 0, "default struct")
            eq(Game.Units.Registry.Kinds(1, 9), "Melee,Magic", "enum arguments")
            eq(Game.Units.Registry.Which(Game.Units.Hero), typeof(Game.Units.Hero), "class table as a Type")
            eq(typeof(Game.Units.Hero).Name, "Hero", "typeof")
            """);
    }

    /// <summary>
    /// While Lua holds an object, the binder must return the same userdata for it. Table keys are
    /// compared by raw identity, so with a second wrapper t[u:Self()] would find nothing.
    /// </summary>
    [Fact]
    public void Same_object_is_the_same_userdata_and_null_becomes_nil()
    {
        using var s = new BoundState();
        s.Run("""
            local u = Game.Units.Unit.New("id")
            ok(rawequal(u:Self(), u), "same userdata for the same object")
            local t = { [u] = 1 }
            eq(t[u:Self()], 1, "usable as a table key")
            eq(u:Nothing(), nil, "null is nil")
            ok(IsNull(nil) and not IsNull(u), "IsNull")
            """);
    }

    /// <summary>
    /// Covers an object destroyed after it was handed to Lua and one handed over when already
    /// destroyed.
    /// </summary>
    [Fact]
    public void Destroyed_objects_are_nil_to_the_null_check_and_calls_into_them_fail()
    {
        using var s = new BoundState();
        var u = new Unit("gone");
        // Must come before the flag is set, so that Lua holds real userdata that later turns dead.
        // It cannot become nil in place, which is why scripts need IsNull.
        s.Lua.SetGlobal("held", u);
        u.Destroyed = true;
        // The same object crosses again after its destruction, and this time arrives as nil.
        s.Lua.SetGlobal("again", u);
        s.Run("""
            ok(IsNull(held), "held object reports null once destroyed")
            eq(again, nil, "a destroyed object reaches Lua as nil")
            fails(function() return held.Hp end, "has been destroyed")
            fails(function() held:Describe() end, "has been destroyed")
            """);
    }

    /// <summary>
    /// A Lua function assigned to a delegate field is wrapped in a host delegate that refers back
    /// to it, so it must stay alive as long as the delegate does. Hit(3) and Hit(4) add up to 7,
    /// and Hit(1) after clearing the field changes nothing.
    /// </summary>
    [Fact]
    public void Lua_functions_become_delegates_and_are_released()
    {
        using var s = new BoundState();
        s.Run("""
            hits = 0
            u = Game.Units.Unit.New("d")
            u.onHit = function(n) hits = hits + n end
            u:Hit(3) u:Hit(4)
            eq(hits, 7, "Action<int> field")
            u.filter = function(n, str) return n > 2 and str == "y" end
            eq(u:Check(3, "y"), true, "Func<int,string,bool>") eq(u:Check(1, "y"), false, "false result")
            u.onHit = nil
            u:Hit(1)
            eq(hits, 7, "cleared delegate field")
            """);
        // u is a global in the chunk, not a local, so it can be fetched here after the chunk has
        // ended.
        var unit = (Unit)s.Lua.GetGlobal("u")!;
        Assert.True(unit.Check(5, "y"));
        // Drops the host's reference to the filter delegate, so the garbage collector may finalise
        // it.
        unit.filter = null;
        s.Lua.DoString("u = nil; collectgarbage()");
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // .NET finalizers run on their own thread, so a dropped Lua reference is queued and not
        // released at once. The test asks for at least one, since the exact moment of each
        // finalisation is not fixed.
        Assert.True(s.Lua.PendingReleases >= 1);
        // Collect works off the queue on the calling thread, which brings the count back to zero.
        s.Lua.Collect();
        Assert.Equal(0, s.Lua.PendingReleases);
    }

    /// <summary>
    /// An error raised inside a Lua callback has to cross the host method that invoked it: as a
    /// LuaException when C# made the call, and as an ordinary Lua error when Lua did.
    /// </summary>
    [Fact]
    public void Delegate_of_a_Lua_function_reports_Lua_errors_to_the_host_caller()
    {
        using var s = new BoundState();
        s.Run("u = Game.Units.Unit.New('e'); u.onHit = function(n) error('bad hit ' .. n) end", "@cb.lua");
        var unit = (Unit)s.Lua.GetGlobal("u")!;
        var e = Assert.Throws<LuaException>(() => unit.Hit(2));
        // The full text is compared, so the position inside the callback must survive the
        // crossing.
        Assert.Equal("cb.lua:1: bad hit 2", e.LuaMessage);
        // from Lua, through the host method, back out as a Lua error
        var r = s.Run("return pcall(u.Hit, u, 5)");
        Assert.Equal(false, r[0]);
        Assert.Contains("bad hit 5", (string)r[1]!);
    }

    /// <summary>
    /// Assigning to an event adds a handler and does not replace the earlier one, so one Raise
    /// reaches both. Remove is given the Lua function again and has to find the delegate made for
    /// it by Add, which leaves one handler.
    /// </summary>
    [Fact]
    public void Host_events_take_Lua_handlers()
    {
        using var s = new BoundState();
        s.Run("""
            local u = Game.Units.Unit.New("ev")
            local seen = {}
            local function h(x) seen[#seen + 1] = x end
            u.Changed:Add(h)
            u.Changed = function(x) seen[#seen + 1] = "assigned " .. x end
            u:Raise("a")
            eq(#seen, 2, "two handlers") eq(seen[1], "a", "first") eq(seen[2], "assigned a", "second")
            u.Changed:Remove(h)
            eq(u.HandlerCount, 1, "removed by the same function")
            """);
    }

    /// <summary>
    /// The chunk keeps a number from object 50000 and not the object, so nothing made in the loop
    /// is still referenced when it ends.
    /// </summary>
    [Fact]
    public void Hundred_thousand_objects_dropped_from_Lua_are_all_freed()
    {
        using var s = new BoundState();
        // The count is taken as a baseline because the state may already hold bound objects before
        // the loop starts.
        int before = s.Binder.LiveObjects;
        s.Run("""
            local Unit = Game.Units.Unit
            local keep
            for i = 1, 100000 do
              local u = Unit.New("n")
              u.Hp = i
              if i == 50000 then keep = u.Hp end
            end
            eq(keep, 50000, "objects worked")
            """);
        // Lua runs a finaliser in one collection and frees the userdata itself in a later one,
        // hence two passes.
        s.Lua.Collect();
        s.Lua.Collect();
        Assert.Equal(before, s.Binder.LiveObjects);
    }

    /// <summary>
    /// A lazily declared type gets its class table when a script first reads its name. A name in
    /// the same namespace that was not declared must still read as nil and not raise an error.
    /// </summary>
    [Fact]
    public void Lazily_declared_types_register_on_first_read()
    {
        using var s = new BoundState();
        // Has to precede the chunk, which finds the type by walking System.Text from Lua.
        s.Binder.RegisterLazy(typeof(System.Text.StringBuilder));
        s.Run("""
            local SB = System.Text.StringBuilder
            ok(SB ~= nil, "lazy class table")
            local sb = SB.New("a")
            sb:Append("b")
            eq(sb:ToString(), "ab", "lazy type works")
            eq(System.Text.Missing, nil, "unknown name stays nil")
            """);
    }
}
