namespace Vantor.Lua.Pb;

public enum PbTypeKind { Message, Enum, Map }

/// <summary>
/// The compiled plan of one message or enum type: fields in number order with every link
/// resolved, so the encoder and decoder never look a name up per field.
/// </summary>
public sealed class PbType
{
    public readonly string Name;
    public readonly string BaseName;
    public readonly PbTypeKind Kind;
    public readonly bool Proto3;

    public PbField[] Fields = [];
    public string[] OneofNames = [];

    private PbField?[]? _dense;
    private Dictionary<int, PbField>? _sparse;
    private readonly PbNameTable<PbField> _fieldNames = new();

    public PbEnumValue[] Values = [];
    private readonly Dictionary<int, PbEnumValue> _valueByNumber = [];
    private readonly PbNameTable<PbEnumValue> _valueByName = new();

    /// <summary>Set when the type was cleared or replaced: links to it are resolved again.</summary>
    public bool Dropped;

    /// <summary>Lua-side data of the type (registry references), owned by the Lua-facing layer.</summary>
    public object? LuaData;

    public PbType(string name, PbTypeKind kind, bool proto3)
    {
        Name = name;
        int dot = name.LastIndexOf('.');
        BaseName = dot >= 0 ? name[(dot + 1)..] : name;
        Kind = kind;
        Proto3 = proto3;
    }

    public bool IsMessage => Kind != PbTypeKind.Enum;

    /// <summary>The fields the message itself declares; <see cref="Fields"/> adds the extensions loaded for it.</summary>
    public PbField[] DeclaredFields = [];

    /// <summary>Sets the declared fields (and the plan, with no extensions yet).</summary>
    public void SetFields(PbField[] fields)
    {
        DeclaredFields = fields;
        SetPlan([.. fields]);
    }

    /// <summary>The plan with these extensions added to the declared fields; false when it stays as it was.</summary>
    public bool SetExtensions(IReadOnlyList<PbField> extensions)
    {
        int now = Fields.Length - DeclaredFields.Length;
        if (now == extensions.Count && extensions.All(e => Array.IndexOf(Fields, e) >= 0)) return false;
        SetPlan([.. DeclaredFields, .. extensions]);
        return true;
    }

    private void SetPlan(PbField[] fields)
    {
        _dense = null;
        _sparse = null;
        _fieldNames.Clear();
        Array.Sort(fields, (a, b) => a.Number.CompareTo(b.Number));
        Fields = fields;
        int max = 0;
        for (int i = 0; i < fields.Length; i++)
        {
            fields[i].Index = i;
            max = Math.Max(max, fields[i].Number);
            _fieldNames.TryAdd(fields[i].Name, fields[i]);
        }
        foreach (var f in fields)
            if (f.OneofIndex >= 0)
                f.OneofSiblings = [.. fields.Where(g => g != f && g.OneofIndex == f.OneofIndex)];
        if (max <= fields.Length * 2 + 32)
        {
            _dense = new PbField?[max + 1];
            foreach (var f in fields) _dense[f.Number] = f;
        }
        else
        {
            _sparse = [];
            foreach (var f in fields) _sparse.TryAdd(f.Number, f);
        }
    }

    public PbField? FieldByNumber(int number)
    {
        if (_dense != null) return (uint)number < (uint)_dense.Length ? _dense[number] : null;
        return _sparse!.TryGetValue(number, out var f) ? f : null;
    }

    public PbField? FieldByName(ReadOnlySpan<byte> name) => _fieldNames.TryGet(name, out var f) ? f : null;
    public PbField? FieldByName(string name) => _fieldNames.TryGet(name, out var f) ? f : null;

    public void SetValues(PbEnumValue[] values)
    {
        Values = values;
        foreach (var v in values)
        {
            _valueByNumber.TryAdd(v.Number, v);
            _valueByName.TryAdd(v.Name, v);
        }
    }

    public PbEnumValue? ValueByNumber(int number) => _valueByNumber.TryGetValue(number, out var v) ? v : null;
    public PbEnumValue? ValueByName(ReadOnlySpan<byte> name) => _valueByName.TryGet(name, out var v) ? v : null;
    public PbEnumValue? ValueByName(string name) => _valueByName.TryGet(name, out var v) ? v : null;

    /// <summary>The map entry's key and value fields (numbers 1 and 2).</summary>
    public PbField MapKey => FieldByNumber(1) ?? throw new PbException($"map entry '{Name}' has no key field");
    public PbField MapValue => FieldByNumber(2) ?? throw new PbException($"map entry '{Name}' has no value field");

    public override string ToString() => Name;
}

public sealed class PbEnumValue(string name, int number)
{
    public readonly string Name = name;
    public readonly byte[] NameUtf8 = System.Text.Encoding.UTF8.GetBytes(name);
    public readonly int Number = number;

    /// <summary>Registry reference of the interned Lua string of the name, owned by the Lua-facing layer.</summary>
    public int LuaName;
}
