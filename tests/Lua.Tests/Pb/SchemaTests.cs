/*
 * Loads descriptor sets built by protoc into PbSchema and checks the types, fields and links that
 * result. Loaded gives a test its own schema filled from the shared descriptor set, so removing or
 * clearing types cannot disturb another test. The import test compiles its files separately to
 * control the order in which they arrive. The last two tests feed bytes that are not a valid set
 * and check the reported position.
 */
using Vantor.Lua.Pb;

namespace Vantor.Lua.Tests.Pb;

public class SchemaTests
{
    private static PbSchema Loaded()
    {
        var s = new PbSchema();
        Assert.True(s.Load(Protoc.DescriptorSet, out int pos));
        // The position counts from 1 and ends one past the last byte, so a set of n bytes reports
        // n + 1.
        Assert.Equal(Protoc.DescriptorSet.Length + 1, pos);
        return s;
    }

    /// <summary>
    /// The label column has "packed" as a value of its own beside "repeated". Message and enum
    /// fields show their full dotted name, scalars a plain word.
    /// </summary>
    [Theory]
    // type, field, number, type name, label, packed, oneof
    [InlineData(".t3.Scalars", "sfx64", 12, "sfixed64", "optional", null)]
    [InlineData(".t3.Scalars", "color", 16, ".common.Color", "optional", null)]
    [InlineData(".t3.Scalars", "opt", 17, "int32", "optional", null)]
    [InlineData(".t3.Repeats", "packed_i32", 1, "int32", "packed", null)]
    [InlineData(".t3.Repeats", "plain_i32", 2, "int32", "repeated", null)]
    [InlineData(".t3.Repeats", "names", 5, "string", "repeated", null)]
    [InlineData(".t3.Repeats", "colors", 7, ".common.Color", "packed", null)]
    [InlineData(".t3.Choice", "where", 4, ".common.Point", "optional", "pick")]
    [InlineData(".t2.Defaults", "nums", 14, "int32", "repeated", null)]
    [InlineData(".t2.Defaults", "packed_nums", 15, "int32", "packed", null)]
    [InlineData(".t2.Defaults", "req", 13, "int32", "required", null)]
    [InlineData(".Bare", "b", 2, "string", "optional", null)]
    public void Fields_are_compiled_with_numbers_labels_and_links(string type, string field, int number, string typeName, string label, string? oneof)
    {
        var s = Loaded();
        var t = s.Find(type)!;
        var f = t.FieldByName(field)!;
        Assert.Equal(number, f.Number);
        // Both lookups must lead to the same field object, not to equal copies.
        Assert.Same(f, t.FieldByNumber(number));
        Assert.Equal(typeName, f.TypeDisplayName);
        Assert.Equal(label, f.Label);
        Assert.Equal(oneof, f.OneofName);
        // Scalar fields have no TypeName and so nothing to link.
        if (f.TypeName != null) Assert.Same(s.Find(f.TypeName), f.Link);
        // The name is also found without its leading dot.
        Assert.Same(t, s.Find(type[1..]));
    }

    [Fact]
    public void Maps_enums_presence_and_defaults_are_resolved()
    {
        var s = Loaded();
        // A map field links to an entry type of kind Map, whose key and value are fields
        // themselves; the value field carries its own link to the message.
        var byId = s.Find("t3.Maps")!.FieldByName("by_id")!;
        Assert.True(byId.IsMap);
        Assert.Equal(PbTypeKind.Map, byId.Link!.Kind);
        Assert.Equal(PbFieldType.Int32, byId.Link.MapKey.Type);
        Assert.Same(s.Find(".common.Point"), byId.Link.MapValue.Link);

        var color = s.Find(".common.Color")!;
        Assert.Equal(PbTypeKind.Enum, color.Kind);
        Assert.Equal(-3, color.ValueByName("BLUE"u8)!.Number);
        Assert.Equal("GREEN", color.ValueByNumber(2)!.Name);
        Assert.Null(color.ValueByNumber(7));

        var sc = s.Find(".t3.Scalars")!;
        Assert.True(sc.Proto3);
        // Syntax alone does not decide presence: i32 and opt belong to the same proto3 message,
        // yet only opt has it.
        Assert.False(sc.FieldByName("i32")!.HasPresence);
        Assert.True(sc.FieldByName("opt")!.HasPresence);
        Assert.True(s.Find(".t3.Choice")!.FieldByName("number")!.HasPresence);

        var d = s.Find(".t2.Defaults")!;
        Assert.False(d.Proto3);
        // Integer defaults are kept as 64 raw bits with the sign extended, so the cast to long
        // gives back -42. Floating-point defaults are read from DefaultNumber, strings and bytes
        // from DefaultBytes.
        Assert.Equal(-42L, (long)d.FieldByName("i32")!.DefaultBits);
        Assert.Equal(-9000000000L, (long)d.FieldByName("i64")!.DefaultBits);
        Assert.Equal(ulong.MaxValue, d.FieldByName("u64")!.DefaultBits);
        Assert.Equal(2.5, d.FieldByName("d")!.DefaultNumber);
        Assert.Equal(double.NegativeInfinity, d.FieldByName("f")!.DefaultNumber);
        Assert.Equal(1UL, d.FieldByName("b")!.DefaultBits);
        Assert.Equal("hello"u8.ToArray(), d.FieldByName("s")!.DefaultBytes);
        Assert.Equal(new byte[] { (byte)'a', 1, 0xFF }, d.FieldByName("by")!.DefaultBytes);
        Assert.Equal(2UL, d.FieldByName("kind")!.DefaultBits);
        Assert.True(d.FieldByName("kind")!.HasDeclaredDefault);
        // With no declared default, a proto2 enum falls back to its first listed value, here 1,
        // and HasDeclaredDefault tells the two cases apart.
        Assert.Equal(1UL, d.FieldByName("kind2")!.DefaultBits);
        Assert.False(d.FieldByName("kind2")!.HasDeclaredDefault);
        Assert.Same(d, d.FieldByName("child")!.Link);
    }

    [Fact]
    public void Imports_loaded_later_resolve_earlier_links_and_clear_unlinks()
    {
        var s = new PbSchema();
        // The imports are left out, so the link to .common.Point has no target yet.
        Assert.True(s.Load(Protoc.Compile(false, "all3.proto"), out _));
        var at = s.Find(".t3.Outer")!.FieldByName("at")!;
        Assert.Null(at.Link);
        Assert.True(s.Load(Protoc.Compile(false, "common.proto"), out _));
        // The field object fetched before the second load is the one that gets linked; it does not
        // have to be looked up again.
        Assert.Same(s.Find(".common.Point"), at.Link);
        Assert.True(s.Remove(".common.Point"u8));
        Assert.Null(s.Find("common.Point"));
        // Removing a type also resets links that point to it, so no field keeps a type the schema
        // no longer knows.
        Assert.Null(at.Link);
        s.Clear();
        Assert.Empty(s.Types);
    }

    /// <summary>
    /// Positions count from 1 and name the start of the element that failed. In 0A 02 0A 7F the
    /// entry begins at 3 and its length byte 7F, which reaches past the end, is at 4. A lone 0A
    /// reports 2, where the length should have been.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x0A }, 2)]                    // tag without a length
    [InlineData(new byte[] { 0x0A, 0x05, 0x01 }, 2)]        // length past the end
    [InlineData(new byte[] { 0x0A, 0x02, 0x0A, 0x7F }, 4)]  // entry's own field truncated
    [InlineData(new byte[] { 0x0C }, 1)]                    // end-group at top level
    [InlineData(new byte[] { 0x08, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01 }, 2)] // overlong varint
    public void Garbage_fails_with_the_position_and_adds_nothing(byte[] data, int expectedPos)
    {
        // Starting from a filled schema shows that a failed load leaves the number of types
        // unchanged.
        var s = Loaded();
        int count = s.Types.Count;
        Assert.False(s.Load(data, out int pos));
        Assert.Equal(expectedPos, pos);
        Assert.Equal(count, s.Types.Count);
    }

    [Fact]
    public void Text_is_not_a_schema()
    {
        var s = new PbSchema();
        Assert.False(s.Load("hello, this is not a descriptor"u8, out int pos));
        // The text is 31 bytes long, so any position inside it passes.
        Assert.InRange(pos, 1, 31);
    }
}
