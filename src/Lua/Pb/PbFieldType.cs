/*
 * Maps protobuf field types to their names, pack format letters and wire types. Names and Letters
 * are indexed by the enum's numeric value, so the three must be changed together. PbField derives
 * its tags from WireTypeOf, which makes that mapping decide how a field's values are framed.
 */
namespace Vantor.Lua.Pb;

/// <summary>Field types, numbered as in descriptor.proto.</summary>
public enum PbFieldType
{
    Double = 1, Float = 2, Int64 = 3, UInt64 = 4, Int32 = 5, Fixed64 = 6, Fixed32 = 7, Bool = 8,
    String = 9, Group = 10, Message = 11, Bytes = 12, UInt32 = 13, Enum = 14, SFixed32 = 15,
    SFixed64 = 16, SInt32 = 17, SInt64 = 18,
}

public static class PbFieldTypes
{
    /// <summary>
    /// The empty entry at 0 fills the gap below Double, the first type.
    /// </summary>
    private static readonly string[] Names =
    [
        "", "double", "float", "int64", "uint64", "int32", "fixed64", "fixed32", "bool", "string", "group",
        "message", "bytes", "uint32", "enum", "sfixed32", "sfixed64", "sint32", "sint64",
    ];

    // the pack format letter of each type, indexed like Names
    private const string Letters = " FfIUiXxbs!ssuvyYjJ";

    public static string Name(PbFieldType t) => Names[(int)t];

    /// <summary>
    /// String, Message and Bytes share the letter s, so TypeOfLetter cannot reverse it for them.
    /// </summary>
    public static char FormatLetter(PbFieldType t) => Letters[(int)t];

    /// <summary>The type name a format letter stands for ("s" reads as bytes, "v" as enum).</summary>
    public static string? TypeOfLetter(char c) => c switch
    {
        'F' => "double", 'f' => "float", 'I' => "int64", 'U' => "uint64", 'i' => "int32", 'X' => "fixed64",
        'x' => "fixed32", 'b' => "bool", 's' => "bytes", 'u' => "uint32", 'v' => "enum", 'y' => "sfixed32",
        'Y' => "sfixed64", 'j' => "sint32", 'J' => "sint64",
        _ => null,
    };

    /// <summary>
    /// Case-sensitive; starts at 1 so an empty name gives null instead of type 0.
    /// </summary>
    public static PbFieldType? FromName(string name)
    {
        for (int i = 1; i < Names.Length; i++)
            if (Names[i] == name) return (PbFieldType)i;
        return null;
    }

    /// <summary>
    /// Integers other than the fixed ones, bool and enum fall to the last arm.
    /// </summary>
    public static WireType WireTypeOf(PbFieldType t) => t switch
    {
        PbFieldType.Double or PbFieldType.Fixed64 or PbFieldType.SFixed64 => WireType.Fixed64,
        PbFieldType.Float or PbFieldType.Fixed32 or PbFieldType.SFixed32 => WireType.Fixed32,
        PbFieldType.String or PbFieldType.Bytes or PbFieldType.Message => WireType.Bytes,
        PbFieldType.Group => WireType.StartGroup,
        _ => WireType.Varint,
    };

    /// <summary>
    /// Rules out strings, bytes, messages and groups, whose elements need their own framing.
    /// </summary>
    public static bool IsPackable(PbFieldType t) => WireTypeOf(t) is WireType.Varint or WireType.Fixed32 or WireType.Fixed64;

    public static bool Is64Bit(PbFieldType t) =>
        t is PbFieldType.Int64 or PbFieldType.UInt64 or PbFieldType.SInt64 or PbFieldType.Fixed64 or PbFieldType.SFixed64;

    /// <summary>
    /// False for signed 64-bit types and narrower ones alike, so it does not imply Is64Bit when
    /// false.
    /// </summary>
    public static bool IsUnsigned64(PbFieldType t) => t is PbFieldType.UInt64 or PbFieldType.Fixed64;
}
