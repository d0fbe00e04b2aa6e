namespace Vantor.Lua.Pb;

public sealed class PbField
{
    public readonly PbType Owner;
    public readonly string Name;
    public readonly byte[] NameUtf8;
    public readonly int Number;
    public PbFieldType Type;
    public readonly bool Repeated;
    public readonly bool Required;
    public bool Packed;
    /// <summary>A proto2 group: a message field whose value sits between start- and end-group tags
    /// instead of behind a length. <see cref="Type"/> is <see cref="PbFieldType.Message"/>.</summary>
    public bool IsGroup;
    /// <summary>Explicit presence: a decoder fills no default for it and an encoder writes even a zero value.</summary>
    public bool HasPresence;
    public readonly string? TypeName;
    public readonly int OneofIndex;
    public readonly string? DefaultText;

    /// <summary>The message, map entry or enum the field refers to; null while unresolved.</summary>
    public PbType? Link;

    public int Index;
    /// <summary>The wire type the field's values have when not packed.</summary>
    public WireType WireTypeValue => (WireType)(Tag & 7);
    /// <summary>The other members of this field's oneof; decoding one clears the others.</summary>
    public PbField[] OneofSiblings = [];
    public uint Tag;
    public uint PackedTag;

    // the declared (proto2) or implicit default, in decoded form
    public bool HasDeclaredDefault;
    public ulong DefaultBits;
    public double DefaultNumber;
    public byte[]? DefaultBytes;

    /// <summary>Registry reference of the interned Lua string of the name, owned by the Lua-facing layer.</summary>
    public int LuaName;

    public PbField(PbType owner, string name, int number, PbFieldType type, bool repeated, bool required,
        string? typeName, int oneofIndex, string? defaultText)
    {
        Owner = owner;
        Name = name;
        NameUtf8 = System.Text.Encoding.UTF8.GetBytes(name);
        Number = number;
        Type = type;
        Repeated = repeated;
        Required = required;
        TypeName = typeName;
        OneofIndex = oneofIndex;
        DefaultText = defaultText;
        Tag = PbWire.Tag(number, PbFieldTypes.WireTypeOf(type));
        PackedTag = PbWire.Tag(number, WireType.Bytes);
    }

    public bool IsMap => Repeated && Link is { Kind: PbTypeKind.Map };
    public string? OneofName => OneofIndex >= 0 && OneofIndex < Owner.OneofNames.Length ? Owner.OneofNames[OneofIndex] : null;

    /// <summary>The label pb.field reports.</summary>
    public string Label => Packed ? "packed" : Repeated ? "repeated" : Required ? "required" : "optional";

    /// <summary>The type name pb.field reports: a scalar's name or the referenced type's full name.</summary>
    public string TypeDisplayName => IsGroup ? TypeName ?? "group" : Type is PbFieldType.Message or PbFieldType.Enum or PbFieldType.Group
        ? TypeName ?? PbFieldTypes.Name(Type)
        : PbFieldTypes.Name(Type);

    /// <summary>Makes the field a group: start-group tag, value ended by the end-group tag.</summary>
    public void MarkGroup()
    {
        IsGroup = true;
        Type = PbFieldType.Message;
        Tag = PbWire.Tag(Number, WireType.StartGroup);
        EndGroupTag = PbWire.Tag(Number, WireType.EndGroup);
    }

    /// <summary>The tag that closes a group's value.</summary>
    public uint EndGroupTag;

    public override string ToString() => $"{Owner.Name}.{Name}";
}
