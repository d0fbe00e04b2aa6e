/*
 * Runs Lua scripts against the "pb" modules and checks the results inside Lua, so a failed
 * assertion surfaces as a script error. Only the module loading test builds its own LuaState and
 * compares returned values in C#; the others pass their script to PbLuaFixture.Run and rely on
 * helpers and schemas that the script does not define, such as same, fails and DESC. Within a
 * script, options, hooks and defaults stay set until changed, so later checks depend on the
 * statements before them, and reordering can change what they test.
 */
namespace Vantor.Lua.Tests.Pb;

/// <summary>Options, defaults, hooks, introspection and errors of "pb", run in a real LuaJIT state.</summary>
[Collection(PbLuaCollection.Name)]
public class PbBehaviourTests
{
    /// <summary>
    /// The "pb" entry in package.loaded is nil before the first require, which shows that creating
    /// a state does not load the module. A second require must return the very same table.
    /// </summary>
    [Fact]
    public void Require_opens_the_modules_on_first_use_only()
    {
        using var lua = new LuaState();
        // The parentheses matter: require "pb.slice".new is read as (require "pb.slice").new, so
        // each of these opens a submodule and looks up one function in it.
        var r = lua.DoString("""
            local before = package.loaded["pb"]
            local pb = require "pb"
            return before == nil, require "pb" == pb, type(pb.encode), type(require "pb.slice".new),
                   type(require "pb.buffer".new), type(require "pb.conv".encode_sint64), type(require "pb.io".read)
            """);
        Assert.Equal(new object?[] { true, true, "function", "function", "function", "function", "function" }, r);
    }

    /// <summary>
    /// Goes through the default modes in turn: automatic, copied into the result, supplied by a
    /// metatable, and none. It then covers default arrays and messages. Each mode is selected by
    /// pb.option and replaces the previous one.
    /// </summary>
    [Fact]
    public void Default_values_follow_the_options()
    {
        // In metatable mode a default is not stored in the message: rawget finds nil while m.i32
        // gives -42, and only the encoded req is really there. pb.defaults with a table returns
        // the previous one and then uses the new one, so s has no default until passing nil brings
        // back the declared values. The u64 default is 2^64 - 1, which a double cannot hold
        // exactly, so it arrives as a string with a leading #.
        PbLuaFixture.Run("""
            -- auto: proto3 gets zero values (not for fields with presence), proto2 nothing
            same({ d = 0, f = 0, i32 = 0, i64 = 0, u32 = 0, u64 = 0, s32 = 0, s64 = 0, fx32 = 0, fx64 = 0,
                   sfx32 = 0, sfx64 = 0, b = false, s = "", by = "", color = "COLOR_NONE" }, pb.decode("t3.Scalars", ""))
            same({}, pb.decode("t2.Defaults", ""))
            same({ label = "" }, pb.decode("t3.Choice", ""))

            pb.option "use_default_values"
            local d = pb.decode("t2.Defaults", "")
            same({ i32 = -42, i64 = -9000000000, u64 = "#18446744073709551615", s32 = -7, d = 2.5, f = -1/0,
                   b = true, s = "hello", by = "a\1\255", kind = "KIND_B", kind2 = "KIND_A", plain = 0, req = 0 }, d)

            pb.option "use_default_metatable"
            local m = pb.decode("t2.Defaults", pb.encode("t2.Defaults", { req = 3 }))
            assert(rawget(m, "i32") == nil and m.i32 == -42 and m.req == 3 and m.s == "hello")
            assert(getmetatable(m) == pb.defaults("t2.Defaults"))

            -- a changed defaults table is what decoding uses
            pb.option "use_default_values"
            local old = pb.defaults("t2.Defaults", { i32 = 7 })
            assert(old.i32 == -42)
            same(7, pb.decode("t2.Defaults", "").i32)
            assert(pb.decode("t2.Defaults", "").s == nil)
            pb.defaults("t2.Defaults", nil)
            same(-42, pb.decode("t2.Defaults", "").i32)

            pb.option "no_default_values"
            same({}, pb.decode("t3.Scalars", ""))

            -- default arrays and messages, with the "*array" / "*map" metatables
            pb.option "auto_default_values"
            pb.option "decode_default_array"
            pb.option "decode_default_message"
            local amt, mmt = { kind = "array" }, { kind = "map" }
            pb.defaults("*array", amt)
            pb.defaults("*map", mmt)
            assert(pb.defaults("*array") == amt)
            local r = pb.decode("t3.Repeats", "")
            assert(#r.packed_i32 == 0 and getmetatable(r.points) == amt)
            local mp = pb.decode("t3.Maps", pb.encode("t3.Maps", { counts = { a = 1 } }))
            assert(getmetatable(mp.counts) == mmt and mp.counts.a == 1 and getmetatable(mp.big) == mmt)
            local o = pb.decode("t3.Outer", "")
            -- Inner.next is an Inner itself: it gets no default message, or this would never end
            same({ inner = { v = 0 }, mode = "MODE_OFF", inners = {}, at = { x = 0, y = 0 } }, o)
            """);
    }

    /// <summary>
    /// Options change how decoded values look in Lua, not what the bytes mean. The test therefore
    /// decodes the same bytes under several options, and encodes the hexadecimal form again to get
    /// identical bytes.
    /// </summary>
    [Fact]
    public void Enum_and_int64_options_change_the_decoded_form()
    {
        // 2^53 + 2 has an exact double form and can be returned as a number; 2^53 + 1 has not, so
        // even int64_as_number yields the string "#9007199254740993". In the last check, the bytes
        // 24 0 are field 3 as a varint (3 * 8 + 0) with value 0, and 114 0 are field 14 as a
        // length-delimited value (14 * 8 + 2) of length 0. Without encode_default_values, both
        // fields are left out.
        PbLuaFixture.Run("""
            local bytes = pb.encode("t3.Scalars", { color = "GREEN", i64 = -5, u64 = 2^53 + 2, fx64 = "#0x10" })
            local t = pb.decode("t3.Scalars", bytes)
            assert(t.color == "GREEN" and t.i64 == -5 and t.u64 == 2^53 + 2 and t.fx64 == 16)
            pb.option "enum_as_value"
            pb.option "int64_as_string"
            t = pb.decode("t3.Scalars", bytes)
            same(2, t.color)
            same("#-5", t.i64)
            same("#9007199254740994", t.u64)
            pb.option "int64_as_hexstring"
            t = pb.decode("t3.Scalars", bytes)
            same("#-0x5", t.i64)
            same("#0x10", t.fx64)
            -- every form reads back to the same value
            same(bytes, pb.encode("t3.Scalars", t))
            pb.option "enum_as_name"
            pb.option "int64_as_number"
            -- a value a double cannot hold exactly stays exact as a string
            same("#9007199254740993", pb.decode("t3.Scalars", pb.encode("t3.Scalars", { i64 = "#9007199254740993" })).i64)
            -- unknown enum numbers decode as numbers; names and numbers both encode
            same(77, pb.decode("t3.Scalars", pb.encode("t3.Scalars", { color = 77 })).color)
            same(pb.encode("t3.Scalars", { color = -3 }), pb.encode("t3.Scalars", { color = "BLUE" }))
            -- encode_default_values writes proto3 zero values
            same("", pb.encode("t3.Scalars", { i32 = 0, s = "" }))
            pb.option "encode_default_values"
            same("\24\0\114\0", pb.encode("t3.Scalars", { i32 = 0, s = "" }))
            assert(pb.option "no_such_option" == false)
            """);
    }

    /// <summary>
    /// Decode hooks and encode hooks have separate switches, and registering a hook does not turn
    /// either on. The test first shows that a registered hook stays silent, then enables it.
    /// </summary>
    [Fact]
    public void Hooks_run_only_when_enabled()
    {
        // A hook that returns nothing leaves the table in use, with any changes it made, so sum
        // becomes 1 + 2 = 3; a non-nil result takes the table's place. The encode hook follows the
        // same rule: "9" becomes { x = 9 }, while { x = 4 } passes through. In the map test each
        // hook call inserts 50 new keys from 1001 up, during traversal. The output must still hold
        // exactly the 20 entries present when encoding began.
        PbLuaFixture.Run("""
            local seen = 0
            assert(pb.hook("common.Point", function(t) seen = seen + 1; t.sum = t.x + t.y end) == nil)
            local bytes = pb.encode("t3.Outer", { at = { x = 1, y = 2 } })
            assert(pb.decode("t3.Outer", bytes).at.sum == nil and seen == 0)
            pb.option "enable_hooks"
            same(3, pb.decode("t3.Outer", bytes).at.sum)
            -- a hook's non-nil result replaces the decoded table
            local prev = pb.hook("common.Point", function(t) return "point" end)
            assert(type(prev) == "function")
            same("point", pb.decode("t3.Outer", bytes).at)
            pb.hook("common.Point", nil)
            assert(pb.hook("common.Point") == nil)

            pb.encode_hook("common.Point", function(v) if type(v) == "string" then return { x = tonumber(v) } end end)
            fails("table expected", pb.encode, "t3.Outer", { at = "9" })
            pb.option "enable_enchooks"
            same(9, pb.decode("t3.Outer", pb.encode("t3.Outer", { at = "9" })).at.x)
            same(4, pb.decode("t3.Outer", pb.encode("t3.Outer", { at = { x = 4 } })).at.x)
            -- a hook that grows the map being encoded neither breaks the traversal nor the process
            local m = { by_id = {} }
            for i = 1, 20 do m.by_id[i] = { x = i } end
            local added = 0
            pb.encode_hook("common.Point", function(p)
              for i = 1, 50 do added = added + 1; m.by_id[1000 + added] = { x = 0 } end
            end)
            local got = pb.decode("t3.Maps", pb.encode("t3.Maps", m)).by_id
            local n = 0
            for k, v in pairs(got) do n = n + 1; assert(v.x == k) end
            same(20, n)
            pb.encode_hook("common.Point", nil)
            pb.option "disable_enchooks"
            pb.option "disable_hooks"

            -- a hook that fails surfaces as a Lua error
            pb.option "enable_hooks"
            pb.hook("common.Point", function() error("hook broke") end)
            fails("hook broke", pb.decode, "t3.Outer", bytes)
            """);
    }

    /// <summary>
    /// Covers looking up types, fields, enums and format letters. Type names come back with a
    /// leading dot, but are accepted with or without it.
    /// </summary>
    [Fact]
    public void Introspection_lists_types_fields_and_enums()
    {
        // Fields are listed by number, not by position: 17 fields end with number 18, because no
        // field has number 17. A map field appears as a repeated field of a generated entry type,
        // whose kind is "map". A member of a oneof returns two more values, the oneof's name and
        // an index, here "pick" and 0. The function typefmt works both ways: "int32" gives "i",
        // and "X" gives "fixed64".
        PbLuaFixture.Run("""
            local kinds = {}
            for name, basename, kind in pb.types() do kinds[name] = basename .. ":" .. kind end
            same("Scalars:message", kinds[".t3.Scalars"])
            same("Inner:message", kinds[".t3.Outer.Inner"])
            same("Mode:enum", kinds[".t3.Outer.Mode"])
            same("CountsEntry:map", kinds[".t3.Maps.CountsEntry"])
            same("Bare:message", kinds[".Bare"])
            same({ ".common.Color", "Color", "enum" }, { pb.type("common.Color") })
            assert(pb.type("no.Such") == nil)

            local names = {}
            for name, number, type, default, label in pb.fields("t2.Defaults") do
              names[#names + 1] = name .. "=" .. number .. ":" .. type .. ":" .. label
            end
            same("i32=1:int32:optional", names[1])
            same("kind=10:.t2.Defaults.Kind:optional", names[10])
            same("packed_nums=15:int32:packed", names[15])
            same("grp=16:.t2.Defaults.Grp:optional", names[16])   -- a group is a message field of its own type
            same("child=18:.t2.Defaults:optional", names[17])
            same(17, #names)

            same({ "s", 8, "string", "hello", "optional" }, { pb.field("t2.Defaults", "s") })
            same({ "kind", 10, ".t2.Defaults.Kind", "KIND_B", "optional" }, { pb.field("t2.Defaults", "kind") })
            same({ "where", 4, ".common.Point", nil, "optional", "pick", 0 }, { pb.field("t3.Choice", "where") })
            same({ "by_id", 2, ".t3.Maps.ByIdEntry", nil, "repeated" }, { pb.field("t3.Maps", 2) })
            assert(pb.field("t3.Choice", "nope") == nil)

            same("i", pb.typefmt("int32"))
            same("J", pb.typefmt("sint64"))
            same("F", pb.typefmt("double"))
            same("fixed64", pb.typefmt("X"))

            same(-3, pb.enum("common.Color", "BLUE"))
            same("RED", pb.enum(".common.Color", 1))
            assert(pb.enum("common.Color", "PINK") == nil)

            same("0A 03 61 62 63", pb.tohex("\10\3abc"))
            """);
    }

    /// <summary>
    /// Schemas and options both live in the current state. Passing nil to pb.state installs an
    /// empty state and returns the old one, which can be put back later with its contents
    /// unchanged.
    /// </summary>
    [Fact]
    public void States_are_swapped_cleared_and_dropped()
    {
        // Enum -3 decodes as "BLUE" in s1 and as -3 in s2, since enum_as_value was set in s2 only.
        // Clearing common.Point leaves t3.Outer loaded, so the missing type is reported only when
        // a field that needs it is encoded. At the end the references are dropped and two
        // collections run: Lua calls an object's finalizer in one cycle and frees its memory in a
        // later one.
        PbLuaFixture.Run("""
            local s1 = pb.state()
            assert(pb.type("t3.Scalars"))
            local old = pb.state(nil)
            assert(old == s1 and pb.type("t3.Scalars") == nil)
            assert(pb.load(DESC))
            pb.option "enum_as_value"      -- options belong to a state
            local s2 = pb.state(s1)
            same("BLUE", pb.decode("t3.Scalars", pb.encode("t3.Scalars", { color = -3 })).color)
            pb.state(s2)
            same(-3, pb.decode("t3.Scalars", pb.encode("t3.Scalars", { color = -3 })).color)

            pb.clear("common.Point")
            assert(pb.type("common.Point") == nil and pb.type("common.Color"))
            fails("type '.common.Point' of field 'at' is not loaded", pb.encode, "t3.Outer", { at = { x = 1 } })
            pb.clear()
            assert(pb.type("common.Color") == nil)
            fails("type 'common.Color' does not exist", pb.encode, "common.Color", {})
            s1, s2, old = nil, nil, nil
            collectgarbage()
            collectgarbage()
            """);
    }

    /// <summary>
    /// Malformed bytes, schemas and Lua values must all end in an ordinary Lua error that a script
    /// can catch. Decoding errors also give the type being read and a byte offset counted from 0.
    /// </summary>
    [Fact]
    public void Bad_input_is_a_Lua_error_naming_type_and_offset()
    {
        // In "\10\2\8\172" the last byte has its continuation bit set and nothing follows, so the
        // varint starting at offset 3 is truncated. In "\114\200\1abc" the length is 72 + 128 =
        // 200, but three bytes remain. The deep message wraps itself 150 times in field 2; its
        // last 40 bytes are the 20 innermost levels at two bytes each, shallow enough to decode.
        // The fixed random seed makes a failing run repeatable. A failed pb.load returns false and
        // a position, and keeps the types already loaded.
        PbLuaFixture.Run("""
            fails("type 'no.Such' does not exist", pb.decode, "no.Such", "")
            fails("type '.no.Such' does not exist", pb.encode, ".no.Such", {})
            local good = pb.encode("t3.Outer", { inner = { v = 1, next = { v = 300 } } })
            -- cut anywhere inside: always an error naming the innermost type and an offset, never a crash
            for cut = 1, #good - 1 do
              local err = fails("at offset", pb.decode, "t3.Outer", good:sub(1, cut))
              assert(err:find("decoding '.t3.Outer", 1, true), err)
            end
            fails("decoding '.t3.Outer.Inner': truncated varint at offset 3", pb.decode, "t3.Outer", "\10\2\8\172")
            fails("decoding '.t3.Scalars': invalid tag 0 at offset 0", pb.decode, "t3.Scalars", "\0\1")
            fails("decoding '.t3.Scalars': invalid tag 7 at offset 0", pb.decode, "t3.Scalars", "\7")
            fails("invalid varint at offset 1", pb.decode, "t3.Scalars", "\8" .. ("\255"):rep(11))
            fails("truncated length-delimited value", pb.decode, "t3.Scalars", "\114\200\1abc")
            -- a deep chain of nested messages is refused, not followed into a stack overflow
            local function varint(n)
              local s = ""
              while n >= 128 do s = s .. string.char(n % 128 + 128); n = math.floor(n / 128) end
              return s .. string.char(n)
            end
            local deep = ""
            for i = 1, 150 do deep = "\18" .. varint(#deep) .. deep end
            fails("nested too deeply", pb.decode, "t3.Outer.Inner", deep)
            assert(pb.decode("t3.Outer.Inner", deep:sub(-40)).next.next)
            -- random bytes: only clean errors or tables
            math.randomseed(7)
            for n = 1, 300 do
              local t = {}
              for i = 1, math.random(1, 40) do t[i] = string.char(math.random(0, 255)) end
              local ok, r = pcall(pb.decode, "t3.Repeats", table.concat(t))
              assert(ok and type(r) == "table" or type(r) == "string" and r:find("offset"), tostring(r))
            end

            same({ false, 2 }, { pb.load("\10") })
            local ok, pos = pb.load("this is not a schema")
            assert(ok == false and type(pos) == "number")
            assert(pb.type("t3.Scalars"))     -- nothing was lost

            fails("bad value for field 'i32' of '.t3.Scalars' (integer expected, got table)", pb.encode, "t3.Scalars", { i32 = {} })
            fails("number has no integer representation: 1.5", pb.encode, "t3.Scalars", { i32 = 1.5 })
            fails("unknown value 'PINK' of enum '.common.Color'", pb.encode, "t3.Scalars", { color = "PINK" })
            fails("bad value for field 'points' of '.t3.Repeats' (table expected, got number)", pb.encode, "t3.Repeats", { points = 1 })
            fails("bad value for field 's' of '.t3.Scalars' (string expected, got boolean)", pb.encode, "t3.Scalars", { s = true })
            local loop = {}
            loop.next = loop
            fails("nested too deeply", pb.encode, "t3.Outer.Inner", loop)
            fails("bad argument #2 to 'encode' (table expected, got string)", pb.encode, "t3.Scalars", "x")
            """);
    }

    /// <summary>
    /// Covers how a decoder joins data: repeated fields append, nested messages merge, and a later
    /// member of a oneof removes the earlier one. This holds for two encodings placed one after the
    /// other and for decoding into an existing table.
    /// </summary>
    [Fact]
    public void Decode_merges_accepts_packed_and_unpacked_and_skips_unknown_fields()
    {
        // Tags are built as field number * 8 + wire type: 0x12 is field 2, length-delimited, and
        // 0x08 is field 1, varint. Fields 95 to 99 are unknown to the schema, and their wire types
        // 0, 1, 2, 3 with 4, and 5 each need a different way of skipping. The slice starts at
        // position 3 to pass over "xx". Encoding y = 1 into a buffer adds the bytes 16 and 1 after
        // "head" and returns that buffer.
        PbLuaFixture.Run("""
            local buffer = require "pb.buffer"
            -- plain_i32 (declared unpacked) sent packed, packed_i32 sent unpacked, unknown fields of every wire type
            local b = buffer.new():pack("v(vvv)vvvv", 0x12, 1, 2, 3, 0x08, 4, 0x08, 5)
            b:pack("vv vd vq vs", 99 * 8 + 0, 1, 98 * 8 + 5, 2, 97 * 8 + 1, 3, 96 * 8 + 2, "skipped")
            b:pack("v v v v", 95 * 8 + 3, 94 * 8 + 0, 7, 95 * 8 + 4)   -- a group with a field inside
            local r = pb.decode("t3.Repeats", b)
            same({ 1, 2, 3 }, r.plain_i32)
            same({ 4, 5 }, r.packed_i32)

            -- decoding into a table appends to arrays and merges messages; oneof members replace each other
            local t = { plain_i32 = { 9 }, untouched = true }
            pb.decode("t3.Repeats", pb.encode("t3.Repeats", { plain_i32 = { 10 } }), t)
            same({ 9, 10 }, t.plain_i32)
            assert(t.untouched)
            local o = pb.decode("t3.Outer", pb.encode("t3.Outer", { inner = { v = 1 } }) .. pb.encode("t3.Outer", { inner = { next = { v = 2 } } }))
            same({ v = 1, next = { v = 2 } }, o.inner)
            local c = pb.decode("t3.Choice", pb.encode("t3.Choice", { number = 5 }) .. pb.encode("t3.Choice", { text = "t" }))
            assert(c.number == nil and c.text == "t")
            local c2 = { number = 1 }
            pb.decode("t3.Choice", pb.encode("t3.Choice", { where = { x = 1 } }), c2)
            assert(c2.number == nil and c2.where.x == 1)

            -- slices and buffers are accepted as data; encode can append to a buffer
            local slice = require "pb.slice"
            local s = slice.new("xx" .. pb.encode("common.Point", { x = 5 }), 3)
            same(5, pb.decode("common.Point", s).x)
            local out = buffer.new("head")
            assert(pb.encode("common.Point", { y = 1 }, out) == out)
            same("head\16\1", out:result())

            -- from inside a coroutine, with a hook calling back into Lua
            pb.option "enable_hooks"
            pb.hook("common.Point", function(p) p.tag = coroutine.running() ~= nil end)
            local co = coroutine.wrap(function(data)
              local got = pb.decode("t3.Outer", data)
              coroutine.yield(got.at.tag, got.at.x)
              return pb.encode("t3.Outer", got)
            end)
            local wire = pb.encode("t3.Outer", { at = { x = 6 } })
            same({ true, 6 }, { co(wire) })
            same(wire, co())
            """);
    }

    /// <summary>
    /// Packing takes bare values instead of a table, so their meaning depends on position: the
    /// first belongs to the lowest field number. Unpacking returns all fields in that order, or
    /// just those asked for by name or number.
    /// </summary>
    [Fact]
    public void Pack_and_unpack_take_fields_in_number_order()
    {
        // A nil keeps its position but writes no field, so x comes back as its default 0 while 7
        // still reaches y.
        PbLuaFixture.Run("""
            local bytes = pb.pack("common.Point", 3, 4)
            same(pb.encode("common.Point", { x = 3, y = 4 }), bytes)
            same({ 3, 4 }, { pb.unpack(bytes, "common.Point") })
            same({ 4 }, { pb.unpack(bytes, "common.Point", "y") })
            same({ "a", 5 }, { pb.unpack(pb.pack("t3.Choice", "a", 5), "t3.Choice", 1, "number") })
            local x, y = pb.unpack(pb.pack("common.Point", nil, 7), "common.Point")
            same(0, x)
            same(7, y)
            """);
    }
}
