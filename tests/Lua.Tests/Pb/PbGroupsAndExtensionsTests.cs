/*
 * Checks pb.load, pb.encode and pb.decode on a proto2 schema with groups and extensions, and on
 * descriptor sets that must be refused. The same message is held twice, as protoc text and as a
 * Lua table literal; protoc turns the text into wire bytes, and both directions are compared
 * against it. StateWithExtensions only sets globals, so each test decides when the extension
 * schema is loaded. The refusal cases skip protoc: Set, Message and Field build descriptors
 * directly, and a theory matches the reason pb.load returns.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using static Google.Protobuf.Reflection.FieldDescriptorProto.Types;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Vantor.Lua.Tests.Pb;

/// <summary>
/// proto2 groups and extensions against protoc as the peer, and schemas that parse but cannot be used,
/// which pb.load refuses with the reason.
/// </summary>
[Collection(PbLuaCollection.Name)]
public class PbGroupsAndExtensionsTests
{
    private static readonly string[] Files = ["ext2.proto"];

    /// <summary>
    /// Has to describe the same message as Table below. A group is written here under its
    /// capitalised name ("Info"), while the Lua side uses the field name ("info"); extensions stand
    /// in brackets under their full names.
    /// </summary>
    private const string Text = """
        id: 1
        Info {
          label: "标签"
          Tag {
            v: 1
          }
          Tag {
            v: -2
          }
        }
        Item {
          n: 3
        }
        Item {
          n: 4
        }
        [t2x.level]: 5
        [t2x.names]: "x"
        [t2x.names]: "y"
        [t2x.extra] {
          n: 9
        }
        [t2x.Holder.flag]: true

        """;

    /// <summary>
    /// Kept as source, not as a value: the Lua helper T() compiles it on each call and so yields a
    /// fresh table. Extension keys are full names without brackets, and "t2x.Holder.flag" carries
    /// the scope of the message that declares it.
    /// </summary>
    private const string Table = """
        { id = 1, info = { label = "标签", tag = { { v = 1 }, { v = -2 } } }, item = { { n = 3 }, { n = 4 } },
          ["t2x.level"] = 5, ["t2x.names"] = { "x", "y" }, ["t2x.extra"] = { n = 9 }, ["t2x.Holder.flag"] = true }
        """;

    /// <summary>
    /// EXT is set but not loaded, because one test must first load a schema without the extensions.
    /// The caller disposes the state.
    /// </summary>
    private static LuaState StateWithExtensions()
    {
        var lua = PbLuaFixture.NewState();
        lua.SetGlobal("EXT", Protoc.Compile(includeImports: true, Files));
        lua.SetGlobal("TABLE", Table);
        return lua;
    }

    /// <summary>
    /// Decoding is tried both into a new table and into a given one. In the merge check two
    /// encodings of Base are joined: label "a" then label "b" gives "b", and the tag list from the
    /// second occurrence is kept, so info becomes one message and not two.
    /// </summary>
    [Fact]
    public void Groups_and_extensions_decode_and_encode_as_protoc_does()
    {
        using var lua = StateWithExtensions();
        lua.SetGlobal("WIRE", Protoc.EncodeWith(Files, "t2x.Base", Text));
        var encoded = (object?[])PbLuaFixture.Run(lua, """
            assert(pb.load(EXT))
            function T() return load("return " .. TABLE)() end
            pb.option "no_default_values"
            same(T(), pb.decode("t2x.Base", WIRE))
            same(T(), pb.decode("t2x.Base", WIRE, newtable()))
            -- nested inside another message, with the group message merged when it occurs twice
            local holder = pb.decode("t2x.Holder", pb.encode("t2x.Holder", { base = T() }))
            same(T(), holder.base)
            same({ info = { label = "b", tag = { { v = 7 } } } },
                 pb.decode("t2x.Base", pb.encode("t2x.Base", { info = { label = "a" } }) .. pb.encode("t2x.Base", { info = { label = "b", tag = { { v = 7 } } } })))
            -- the fields are listed like any other, extensions under their full names
            local names = {}
            for name, number, type in pb.fields("t2x.Base") do names[#names + 1] = name .. "=" .. number .. ":" .. type end
            same({ "id=1:int32", "info=2:.t2x.Base.Info", "item=6:.t2x.Base.Item", "t2x.level=100:int32",
                    "t2x.names=101:string", "t2x.extra=102:.t2x.Base.Item", "t2x.Holder.flag=150:bool" }, names)
            return pb.tohex(pb.encode("t2x.Base", T()))
            """);
        // The encoding crosses to C# as hex because it is binary, and a Lua string returned
        // directly would be decoded as UTF-8.
        var hex = (string)encoded[0]!;
        var ours = hex.Split(' ').Select(h => Convert.ToByte(h, 16)).ToArray();
        // protoc reads our bytes as it reads its own
        var wire = Protoc.EncodeWith(Files, "t2x.Base", Text);
        // Both byte strings are compared as the text protoc decodes from them, so the two
        // encodings need not be byte-identical.
        Assert.Equal(Protoc.DecodeWith(Files, "t2x.Base", wire), Protoc.DecodeWith(Files, "t2x.Base", ours));
        // protoc prints a field it does not know by number, so finding the bracketed name shows
        // that the extension was recognised, which equality of the two texts alone would not.
        Assert.Contains("[t2x.Holder.flag]: true", Protoc.DecodeWith(Files, "t2x.Base", ours));
        Assert.Contains("Tag {", Protoc.DecodeWith(Files, "t2x.Base", ours));
    }

    /// <summary>
    /// Order matters here: load without extensions, decode, load with them, decode again, then
    /// clear the message and reload it bare. WIRE carries the extension fields throughout, so only
    /// the loaded schema decides whether they show up.
    /// </summary>
    [Fact]
    public void Extensions_loaded_after_their_message_join_it_and_a_decoded_table_gets_them()
    {
        using var lua = StateWithExtensions();
        // the message alone first (a copy of the file without its extensions), decoded once so its plan is in use
        var withoutExtensions = FileDescriptorSet.Parser.ParseFrom(Protoc.Compile(includeImports: true, Files));
        // Single() throws unless the compiled set holds exactly one file, so ext2.proto must not
        // import anything while this test uses it.
        var file = withoutExtensions.File.Single();
        // Extensions sit in two places, at file level and nested in Holder (t2x.Holder.flag). Both
        // lists must be emptied, or BASE_ONLY would still bring some in.
        file.Extension.Clear();
        file.MessageType.Single(m => m.Name == "Holder").Extension.Clear();
        lua.SetGlobal("BASE_ONLY", withoutExtensions.ToByteArray());
        lua.SetGlobal("WIRE", Protoc.EncodeWith(Files, "t2x.Base", Text));
        PbLuaFixture.Run(lua, """
            pb.option "no_default_values"
            function T() return load("return " .. TABLE)() end
            assert(pb.load(BASE_ONLY))
            local before = pb.decode("t2x.Base", WIRE)
            same(nil, before["t2x.level"])    -- unknown numbers are skipped
            same(1, before.id)
            assert(pb.load(EXT))
            same(T(), pb.decode("t2x.Base", WIRE))
            pb.clear("t2x.Base")
            assert(pb.load(BASE_ONLY))        -- the message again, without its extensions: they stay loaded
            same(T(), pb.decode("t2x.Base", WIRE))
            """);
    }

    /// <summary>
    /// Serialising does not validate, so whatever the callback builds reaches pb.load as it is.
    /// Package "bad" is why the expected reasons speak of '.bad.M' and '.bad.E'.
    /// </summary>
    private static byte[] Set(Action<FileDescriptorProto> build)
    {
        var file = new FileDescriptorProto { Name = "bad.proto", Package = "bad", Syntax = "proto2" };
        build(file);
        var set = new FileDescriptorSet();
        set.File.Add(file);
        return set.ToByteArray();
    }

    private static DescriptorProto Message(string name, params FieldDescriptorProto[] fields)
    {
        var m = new DescriptorProto { Name = name };
        m.Field.AddRange(fields);
        return m;
    }

    /// <summary>
    /// TypeName stays unset, which is what makes a Type.Message field built here one that "names no
    /// type".
    /// </summary>
    private static FieldDescriptorProto Field(string name, int number, Type type = Type.Int32, Label label = Label.Optional) =>
        new() { Name = name, Number = number, Type = type, Label = label };

    /// <summary>
    /// Each row is a label for failure messages, the schema, and the full reason, compared for
    /// equality and not as a substring. Label and reason are pasted into double-quoted Lua strings,
    /// so they must not contain quotes or backslashes. The valid types run from 1 to 18, hence 0
    /// and 19 as the values just outside.
    /// </summary>
    public static TheoryData<string, byte[], string> Unsound => new()
    {
        { "two fields with one name", Set(f => f.MessageType.Add(Message("M", Field("a", 1), Field("a", 2)))), "duplicate field name 'a' in message '.bad.M'" },
        { "two fields with one number", Set(f => f.MessageType.Add(Message("M", Field("a", 1), Field("b", 1)))), "duplicate field number 1 in message '.bad.M'" },
        { "a type byte past the last type", Set(f => f.MessageType.Add(Message("M", Field("a", 1, (Type)19)))), "field 'a' of '.bad.M' has an unknown type 19" },
        { "a type byte of 0", Set(f => f.MessageType.Add(Message("M", Field("a", 1, (Type)0)))), "field 'a' of '.bad.M' has an unknown type 0" },
        { "a label byte out of range", Set(f => f.MessageType.Add(Message("M", Field("a", 1, Type.Int32, (Label)9)))), "field 'a' of '.bad.M' has an unknown label 9" },
        { "field number 0", Set(f => f.MessageType.Add(Message("M", Field("a", 0)))), "field 'a' of '.bad.M' has an invalid number 0" },
        { "a message field naming no type", Set(f => f.MessageType.Add(Message("M", Field("a", 1, Type.Message)))), "field 'a' of '.bad.M' names no type" },
        { "two enum values with one name", Set(f =>
            {
                // The numbers 0 and 1 differ, so the repeated name is the only clash.
                var e = new EnumDescriptorProto { Name = "E" };
                e.Value.Add(new EnumValueDescriptorProto { Name = "A", Number = 0 });
                e.Value.Add(new EnumValueDescriptorProto { Name = "A", Number = 1 });
                f.EnumType.Add(e);
            }), "duplicate value name 'A' in enum '.bad.E'" },
        { "an extension on a declared number", Set(f =>
            {
                // M is sound by itself; the clash appears only once x, which extends it, claims
                // number 1 as well.
                f.MessageType.Add(Message("M", Field("a", 1)));
                var x = Field("x", 1);
                x.Extendee = ".bad.M";
                f.Extension.Add(x);
            }), "extension 'bad.x' takes number 1 of '.bad.M', which its field 'a' has" },
        { "a map entry without a value", Set(f =>
            {
                // The entry has field 1 but no field 2. No field of M refers to it, so the refusal
                // must come from checking the entry itself.
                var entry = Message("EEntry", Field("key", 1));
                entry.Options = new MessageOptions { MapEntry = true };
                var m = Message("M");
                m.NestedType.Add(entry);
                f.MessageType.Add(m);
            }), "map entry '.bad.M.EEntry' needs a key field (1) and a value field (2)" },
    };

    /// <summary>
    /// pb.load reports these by returning false and a reason, not by raising an error. The helpers
    /// load the regular test schemas before BAD, which lets the end of the chunk check that
    /// t3.Scalars is still there and its fields can be walked.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unsound))]
    public void Schemas_that_cannot_be_used_are_refused_with_the_reason_and_nothing_is_added(string what, byte[] schema, string reason)
    {
        using var lua = PbLuaFixture.NewState();
        lua.SetGlobal("BAD", schema);
        PbLuaFixture.Run(lua, $"""
            local ok, why = pb.load(BAD)
            assert(ok == false, "{what}: loaded")
            same("{reason}", why)
            assert(pb.type("bad.M") == nil and pb.type("bad.E") == nil, "{what}: a type was added")
            assert(pb.type("t3.Scalars"))     -- what was loaded before is untouched
            for name in pb.fields("t3.Scalars") do end
            """);
    }
}
