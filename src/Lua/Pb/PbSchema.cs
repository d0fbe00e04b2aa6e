using System.Globalization;
using System.Text;
using Google.Protobuf.Reflection;

namespace Vantor.Lua.Pb;

/// <summary>
/// A type database: what pb.load fills and pb.state swaps. Types are compiled into
/// <see cref="PbType"/> plans when loaded; links between types are re-resolved after every load
/// or clear, so a schema may be loaded in several pieces (imports first or last).
/// </summary>
public sealed class PbSchema
{
    private readonly PbNameTable<PbType> _byName = new();
    private readonly List<PbType> _types = [];
    // extensions by full name (no leading dot), in loading order; joined to their extendees by Link
    private readonly List<PbExtension> _extensions = [];

    /// <summary>Types whose field plan changed in the last load (extensions joined or left them).</summary>
    public readonly List<PbType> Reshaped = [];

    public readonly PbOptions Options = new();

    /// <summary>Lua-side data of the database (registry references), owned by the Lua-facing layer.</summary>
    public object? LuaData;

    public IReadOnlyList<PbType> Types => _types;

    /// <summary>Looks a type up by its name with or without the leading dot.</summary>
    public PbType? Find(ReadOnlySpan<byte> name) => _byName.TryGet(name, out var t) ? t : null;

    public PbType? Find(string name) => _byName.TryGet(name, out var t) ? t : null;

    /// <summary>
    /// Loads a serialised FileDescriptorSet. Returns false on malformed data; <paramref name="pos"/>
    /// is then the 1-based position where reading failed, else the position after the data.
    /// Nothing is added when loading fails.
    /// </summary>
    public bool Load(ReadOnlySpan<byte> data, out int pos) => Load(data, out pos, out _);

    /// <summary>
    /// As <see cref="Load(ReadOnlySpan{byte}, out int)"/>. <paramref name="error"/> is set when the bytes parse
    /// but the schema cannot be used, and says why (two fields of a message with one name or number, a field
    /// type or label outside the known ones, a field number out of range, two values of an enum with one
    /// name, a map entry without key or value, clashing extensions); it stays null for bytes that do not parse.
    /// </summary>
    public bool Load(ReadOnlySpan<byte> data, out int pos, out string? error)
    {
        var files = new List<FileDescriptorProto>();
        var reader = new PbReader(data);
        int entry = 0;
        error = null;
        try
        {
            while (true)
            {
                entry = reader.Pos;
                if (!reader.ReadTag(out int number, out WireType wt)) break;
                if (number != 1 || wt != WireType.Bytes)
                {
                    reader.Skip(number, wt);
                    continue;
                }
                int start = reader.ReadLength(out int length);
                var slice = data.Slice(start, length);
                CheckStructure(slice, start);
                try
                {
                    files.Add(FileDescriptorProto.Parser.ParseFrom(slice));
                }
                catch (Google.Protobuf.InvalidProtocolBufferException)
                {
                    throw new PbException("invalid file descriptor", entry);
                }
            }
            var built = new List<PbType>();
            var extensions = new List<PbExtension>();
            foreach (var file in files) Compile(file, built, extensions);
            CheckExtensions(built, extensions);
            foreach (var t in built) Add(t);
            foreach (var e in extensions)
            {
                _extensions.RemoveAll(x => x.FullName == e.FullName);
                _extensions.Add(e);
            }
            Link();
            pos = data.Length + 1;
            return true;
        }
        catch (PbException e)
        {
            pos = (e.Offset >= 0 ? e.Offset : entry) + 1;
            error = e.Offset < 0 ? e.Message : null; // only the schema checks throw without an offset
            return false;
        }
    }

    // Walks the fields of one FileDescriptorProto so a malformed entry reports the offset of the
    // bad bytes rather than only the start of the entry.
    private static void CheckStructure(ReadOnlySpan<byte> entry, int baseOffset)
    {
        var r = new PbReader(entry);
        try
        {
            while (r.ReadTag(out int n, out WireType wt)) r.Skip(n, wt);
        }
        catch (PbException e)
        {
            throw new PbException(e.Message, baseOffset + e.Offset);
        }
    }

    private void Add(PbType t)
    {
        var old = Find(t.Name);
        if (old != null)
        {
            old.Dropped = true;
            _types.Remove(old);
        }
        _types.Add(t);
        _byName.Set(t.Name, t);
        _byName.Set(t.Name[1..], t);
    }

    public void Clear()
    {
        foreach (var t in _types) t.Dropped = true;
        _types.Clear();
        _byName.Clear();
        _extensions.Clear();
    }

    /// <summary>Removes one type; fields that referred to it become unresolved.</summary>
    public bool Remove(ReadOnlySpan<byte> name)
    {
        var t = Find(name);
        if (t == null) return false;
        t.Dropped = true;
        _types.Remove(t);
        _byName.Remove(t.Name);
        _byName.Remove(t.Name[1..]);
        Link();
        return true;
    }

    private void Link()
    {
        Reshaped.Clear();
        JoinExtensions();
        foreach (var t in _types)
        {
            foreach (var f in t.Fields)
            {
                if (f.TypeName == null) continue;
                var target = Find(f.TypeName);
                if (f.Type is PbFieldType.Message or PbFieldType.Enum)
                {
                    if (target != null && target.IsMessage != (f.Type == PbFieldType.Message)) target = null;
                }
                else if (target != null)
                {
                    // descriptors may leave the type out when only the name is known
                    f.Type = target.IsMessage ? PbFieldType.Message : PbFieldType.Enum;
                    f.Tag = PbWire.Tag(f.Number, PbFieldTypes.WireTypeOf(f.Type));
                }
                f.Link = target;
                if (f.Type == PbFieldType.Enum) ResolveEnumDefault(f);
            }
        }
    }

    // Extensions become fields of the messages they extend, named by their full names. A field made for
    // one extendee is kept while that type object lives, so its interned Lua name stays valid. An
    // extension whose number the extendee already uses is left out (loading refuses that where it can).
    private void JoinExtensions()
    {
        var byTarget = new Dictionary<PbType, List<PbField>>();
        foreach (var e in _extensions)
        {
            var target = Find(e.Extendee);
            if (target is not { Kind: PbTypeKind.Message }) continue;
            if (e.Field is null || e.Field.Owner != target) e.Field = CompileField(target, e.Descriptor, e.Proto3, e.FullName);
            if (!byTarget.TryGetValue(target, out var list)) byTarget[target] = list = [];
            if (target.DeclaredFields.Any(f => f.Number == e.Field.Number) || list.Any(f => f.Number == e.Field.Number)) continue;
            list.Add(e.Field);
        }
        foreach (var t in _types)
        {
            if (!t.IsMessage) continue;
            if (t.SetExtensions(byTarget.TryGetValue(t, out var list) ? list : [])) Reshaped.Add(t);
        }
    }

    private static void Compile(FileDescriptorProto file, List<PbType> built, List<PbExtension> extensions)
    {
        string prefix = file.Package.Length > 0 ? "." + file.Package : "";
        bool proto3 = file.Syntax == "proto3";
        foreach (var e in file.EnumType) built.Add(CompileEnum(prefix, e, proto3));
        foreach (var m in file.MessageType) CompileMessage(prefix, m, proto3, built, extensions);
        foreach (var x in file.Extension) extensions.Add(CompileExtension(prefix, x, proto3));
    }

    private static PbExtension CompileExtension(string scope, FieldDescriptorProto fd, bool proto3)
    {
        string fullName = (scope + "." + fd.Name)[1..];
        CheckField(fd, "extension '" + fullName + "'");
        if (!fd.HasExtendee || fd.Extendee.Length == 0) throw new PbException($"extension '{fullName}' names no message it extends");
        return new PbExtension(Qualify(fd.Extendee), fd, proto3, fullName);
    }

    private static PbType CompileEnum(string prefix, EnumDescriptorProto e, bool proto3)
    {
        var t = new PbType(prefix + "." + e.Name, PbTypeKind.Enum, proto3);
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var v in e.Value)
            if (!names.Add(v.Name)) throw new PbException($"duplicate value name '{v.Name}' in enum '{t.Name}'");
        t.SetValues([.. e.Value.Select(v => new PbEnumValue(v.Name, v.Number))]);
        return t;
    }

    private static void CompileMessage(string prefix, DescriptorProto m, bool proto3, List<PbType> built, List<PbExtension> extensions)
    {
        string name = prefix + "." + m.Name;
        var kind = m.Options?.MapEntry == true ? PbTypeKind.Map : PbTypeKind.Message;
        var t = new PbType(name, kind, proto3);
        t.OneofNames = [.. m.OneofDecl.Select(o => o.Name)];
        var names = new HashSet<string>(StringComparer.Ordinal);
        var numbers = new HashSet<int>();
        foreach (var fd in m.Field)
        {
            CheckField(fd, $"field '{fd.Name}' of '{name}'");
            if (!names.Add(fd.Name)) throw new PbException($"duplicate field name '{fd.Name}' in message '{name}'");
            if (!numbers.Add(fd.Number)) throw new PbException($"duplicate field number {fd.Number} in message '{name}'");
            if (fd.HasOneofIndex && (fd.OneofIndex < 0 || fd.OneofIndex >= m.OneofDecl.Count))
                throw new PbException($"field '{fd.Name}' of '{name}' names oneof {fd.OneofIndex}, which the message does not declare");
        }
        if (kind == PbTypeKind.Map && !(numbers.Contains(1) && numbers.Contains(2)))
            throw new PbException($"map entry '{name}' needs a key field (1) and a value field (2)");
        t.SetFields([.. m.Field.Select(f => CompileField(t, f, proto3, f.Name))]);
        built.Add(t);
        foreach (var e in m.EnumType) built.Add(CompileEnum(name, e, proto3));
        foreach (var n in m.NestedType) CompileMessage(name, n, proto3, built, extensions);
        foreach (var x in m.Extension) extensions.Add(CompileExtension(name, x, proto3));
    }

    // What every field, declared or extension, must have for the plans to be sound.
    private static void CheckField(FieldDescriptorProto fd, string what)
    {
        if (fd.Name.Length == 0) throw new PbException($"a field without a name in {what}");
        if (fd.Number is < 1 or > 0x1FFFFFFF) throw new PbException($"{what} has an invalid number {fd.Number}");
        if (fd.HasType && (int)fd.Type is < 1 or > 18) throw new PbException($"{what} has an unknown type {(int)fd.Type}");
        if (fd.HasLabel && (int)fd.Label is < 1 or > 3) throw new PbException($"{what} has an unknown label {(int)fd.Label}");
        if (fd.HasType && fd.Type is FieldDescriptorProto.Types.Type.Group or FieldDescriptorProto.Types.Type.Message or FieldDescriptorProto.Types.Type.Enum
            && (!fd.HasTypeName || fd.TypeName.Length == 0))
            throw new PbException($"{what} names no type");
    }

    // An extension may not take a number its message (loaded now or before) or another extension uses.
    private void CheckExtensions(List<PbType> built, List<PbExtension> added)
    {
        var replaced = new HashSet<string>(added.Select(e => e.FullName), StringComparer.Ordinal);
        var taken = new Dictionary<(string, int), string>();
        foreach (var e in _extensions.Where(x => !replaced.Contains(x.FullName)).Concat(added))
        {
            var key = (e.Extendee, e.Descriptor.Number);
            if (taken.TryGetValue(key, out var other))
                throw new PbException($"extensions '{other}' and '{e.FullName}' both take number {key.Item2} of '{e.Extendee}'");
            taken[key] = e.FullName;
        }
        foreach (var e in added)
        {
            var target = built.LastOrDefault(t => t.Name == e.Extendee) ?? Find(e.Extendee);
            if (target is null) continue; // joins the message when it is loaded
            if (!target.IsMessage) throw new PbException($"extension '{e.FullName}' extends '{e.Extendee}', which is not a message");
            if (target.DeclaredFields.FirstOrDefault(f => f.Number == e.Descriptor.Number) is { } f)
                throw new PbException($"extension '{e.FullName}' takes number {f.Number} of '{e.Extendee}', which its field '{f.Name}' has");
        }
    }

    private sealed class PbExtension(string extendee, FieldDescriptorProto descriptor, bool proto3, string fullName)
    {
        public readonly string Extendee = extendee;
        public readonly FieldDescriptorProto Descriptor = descriptor;
        public readonly bool Proto3 = proto3;
        public readonly string FullName = fullName;
        public PbField? Field;
    }

    private static PbField CompileField(PbType owner, FieldDescriptorProto fd, bool proto3, string name)
    {
        bool repeated = fd.Label == FieldDescriptorProto.Types.Label.Repeated;
        bool required = fd.Label == FieldDescriptorProto.Types.Label.Required;
        var type = fd.HasType ? (PbFieldType)(int)fd.Type : PbFieldType.Message;
        string? typeName = fd.HasTypeName ? Qualify(fd.TypeName) : null;
        int oneof = fd.HasOneofIndex && !fd.Proto3Optional ? fd.OneofIndex : -1;
        var f = new PbField(owner, name, fd.Number, type, repeated, required, typeName, oneof,
            fd.HasDefaultValue ? fd.DefaultValue : null);
        if (type == PbFieldType.Group) f.MarkGroup();
        bool packable = repeated && PbFieldTypes.IsPackable(type);
        bool? packedOption = fd.Options?.HasPacked == true ? fd.Options.Packed : null;
        f.Packed = packable && (packedOption ?? proto3);
        f.HasPresence = !repeated && (!proto3 || fd.Proto3Optional || oneof >= 0 || f.Type is PbFieldType.Message);
        ParseDefault(f);
        return f;
    }

    // protoc writes fully qualified names with a leading dot; hand-made descriptors may not
    private static string Qualify(string name) => name.StartsWith('.') ? name : "." + name;

    private static void ParseDefault(PbField f)
    {
        string? text = f.DefaultText;
        if (text == null) return;
        var inv = CultureInfo.InvariantCulture;
        switch (f.Type)
        {
            case PbFieldType.Double:
            case PbFieldType.Float:
                f.DefaultNumber = text switch
                {
                    "inf" => double.PositiveInfinity,
                    "-inf" => double.NegativeInfinity,
                    "nan" => double.NaN,
                    _ => double.TryParse(text, NumberStyles.Float, inv, out var d) ? d : 0,
                };
                if (f.Type == PbFieldType.Float) f.DefaultNumber = (float)f.DefaultNumber;
                f.HasDeclaredDefault = true;
                break;
            case PbFieldType.Bool:
                f.DefaultBits = text == "true" ? 1UL : 0UL;
                f.HasDeclaredDefault = true;
                break;
            case PbFieldType.String:
                f.DefaultBytes = Encoding.UTF8.GetBytes(text);
                f.HasDeclaredDefault = true;
                break;
            case PbFieldType.Bytes:
                f.DefaultBytes = Unescape(text);
                f.HasDeclaredDefault = true;
                break;
            case PbFieldType.Enum:
            case PbFieldType.Message:
            case PbFieldType.Group:
                break;
            default:
                if (PbInt64.TryParse(Encoding.ASCII.GetBytes(text), out ulong bits))
                {
                    f.DefaultBits = bits;
                    f.HasDeclaredDefault = true;
                }
                break;
        }
    }

    private static void ResolveEnumDefault(PbField f)
    {
        f.HasDeclaredDefault = false;
        f.DefaultBits = 0;
        if (f.Link == null) return;
        var v = f.DefaultText != null ? f.Link.ValueByName(f.DefaultText) : null;
        v ??= f.Link.Values.Length > 0 ? f.Link.Values[0] : null;
        if (v == null) return;
        f.DefaultBits = (ulong)(long)v.Number;
        f.HasDeclaredDefault = f.DefaultText != null;
    }

    /// <summary>Undoes the C escaping protoc applies to bytes defaults.</summary>
    public static byte[] Unescape(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var o = new List<byte>(bytes.Length);
        for (int i = 0; i < bytes.Length; i++)
        {
            byte b = bytes[i];
            if (b != '\\' || i + 1 >= bytes.Length) { o.Add(b); continue; }
            byte c = bytes[++i];
            switch ((char)c)
            {
                case 'n': o.Add((byte)'\n'); break;
                case 'r': o.Add((byte)'\r'); break;
                case 't': o.Add((byte)'\t'); break;
                case 'a': o.Add(7); break;
                case 'b': o.Add(8); break;
                case 'f': o.Add(12); break;
                case 'v': o.Add(11); break;
                case 'x':
                {
                    int v = 0, n = 0;
                    while (n < 2 && i + 1 < bytes.Length && Uri.IsHexDigit((char)bytes[i + 1]))
                    {
                        v = v * 16 + Convert.ToInt32(((char)bytes[++i]).ToString(), 16);
                        n++;
                    }
                    o.Add((byte)v);
                    break;
                }
                default:
                    if (c >= '0' && c <= '7')
                    {
                        int v = c - '0', n = 1;
                        while (n < 3 && i + 1 < bytes.Length && bytes[i + 1] >= '0' && bytes[i + 1] <= '7')
                        {
                            v = v * 8 + (bytes[++i] - '0');
                            n++;
                        }
                        o.Add((byte)v);
                    }
                    else o.Add(c);
                    break;
            }
        }
        return [.. o];
    }
}
