/*
 * Turns JSON bytes into detached object trees. ParseScene and ParseTemplate count the nesting
 * depth, parse the document and give one Reader the whole file; the Reader walks the tree
 * recursively, creating objects, transforms and components and converting values to the types of
 * their members. Assets are resolved as they are met, and an asset resolver may load further
 * templates and so re-enter this code on the same thread, which is why a per-thread depth is
 * shared. Paths to objects are queued and resolved by Finish, which must run after the last object
 * is read. Problems inside a readable file mostly become warnings, while an unusable root or bad
 * syntax throws.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Vantor.Engine;

/// <summary>
/// Reads scene (.scene) and object template (.tpl) files. A scene is <c>{"objects": [object…]}</c>; a template
/// is one object. An object is
/// <code>
/// { "name": "Panel", "active": true, "layer": 5, "template": "Assets/…/X.tpl" (optional: start from a copy of it),
///   "transform": { "type": "RectTransform", "position": [0,0,0], "rotation": [0,90,0], "scale": [1,1,1], …members },
///   "components": [ { "type": "Mover", "enabled": true, "fields": { "speed": 2, "target": "Panel/Child" } } ],
///   "children": [ … ] }
/// </code>
/// Component types are looked up in <see cref="TypeRegistry"/>. Field values: numbers, strings, booleans,
/// enums (name or number), vectors and quaternions as arrays (3 numbers for a rotation are Euler degrees),
/// colours as [r,g,b(,a)] or "#RRGGBB(AA)", rectangles as [x,y,w,h], arrays for lists, nested objects for
/// plain classes. A string for an object or component field is a slash path from the file's top level
/// ("Root/Child"); a string starting "Assets/" (or <c>{"asset": …}</c>) is an asset resolved through
/// <see cref="assetResolver"/>. Unknown types, fields and bad values are warnings naming the file and the
/// object path, and loading goes on; malformed JSON is a <see cref="ContentException"/> with line and byte.
/// The trees come back detached: no lifecycle runs until the caller attaches them.
/// </summary>
public static class ContentLoader
{
    /// <summary>
    /// The limit on loads open at once on one thread: with 32 open, the 33rd throws before it
    /// parses anything.
    /// </summary>
    const int MaxNesting = 32;
    /// <summary>
    /// Loads open on the current thread. It is per thread because nested template loads run on the
    /// caller's stack, so parallel loads must not add to each other's depth.
    /// </summary>
    [ThreadStatic] static int _nesting;

    /// <summary>
    /// Comments are skipped by the parser, so the reading code never meets them as elements.
    /// </summary>
    static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>Resolves "Assets/…" references; null until the asset system (or a test) sets one.</summary>
    public static IAssetResolver? assetResolver { get; set; }

    /// <summary>
    /// The path doubles as the name shown in warnings and errors. Errors from reading the file
    /// itself, such as a missing file, pass through as they are and are not wrapped in a
    /// ContentException.
    /// </summary>
    public static IReadOnlyList<SceneObject> LoadSceneFile(string filePath) => ParseScene(File.ReadAllBytes(filePath), filePath);

    public static SceneObject LoadTemplateFile(string filePath) => ParseTemplate(File.ReadAllBytes(filePath), filePath);

    /// <summary>
    /// Throws when the root is not a JSON object, but a root without a usable "objects" array gives
    /// a warning and an empty list. Entries that are not JSON objects are left out, so the result
    /// can be shorter than the array.
    /// </summary>
    public static IReadOnlyList<SceneObject> ParseScene(ReadOnlyMemory<byte> json, string fileName)
    {
        // Taken before parsing, so the depth is given back on every way out, including a parse
        // error.
        using var nest = Nest(fileName);
        using var doc = Parse(json, fileName);
        var root = doc.RootElement;
        // Checked first because TryGetProperty throws InvalidOperationException on an element that
        // is not an object.
        if (root.ValueKind != JsonValueKind.Object)
            throw new ContentException($"{fileName}: a scene file must hold a JSON object with \"objects\"");
        var reader = new Reader(fileName);
        var result = new List<SceneObject>();
        if (!root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
        {
            reader.Warn("", "no \"objects\" array; the scene is empty");
            return result;
        }
        foreach (var o in objects.EnumerateArray())
        {
            var so = reader.ReadObject(o, null, "");
            if (so is not null) result.Add(so);
        }
        // Must follow the loop: with top-level objects A and B, a field in A may point at
        // "B/Child", which does not exist while A is being read.
        reader.Finish(result);
        return result;
    }

    /// <summary>
    /// The file's root element is itself the object, so it is the single top level for references:
    /// inside a template whose root is named "Panel", a path reads "Panel/Child". They are resolved
    /// here, before the caller gets the tree.
    /// </summary>
    public static SceneObject ParseTemplate(ReadOnlyMemory<byte> json, string fileName)
    {
        using var nest = Nest(fileName);
        using var doc = Parse(json, fileName);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new ContentException($"{fileName}: a template file must hold one JSON object");
        var reader = new Reader(fileName);
        var so = reader.ReadObject(root, null, "") ?? SceneObject.CreateDetached(Path.GetFileNameWithoutExtension(fileName));
        reader.Finish([so]);
        return so;
    }

    /// <summary>Files load the templates they use while they load; a template that (indirectly) uses itself must end.</summary>
    static Nesting Nest(string fileName)
    {
        // Tested before the increment, so a refused load leaves the count as it was; no Nesting is
        // handed out that could lower it. When the load was started by an asset resolver that lets
        // the exception through, ResolveAsset turns it into a warning and the outer file goes on.
        if (_nesting >= MaxNesting)
            throw new ContentException($"{fileName}: templates nest more than {MaxNesting} deep (a template that uses itself?)");
        _nesting++;
        // The value holds no state; its use is that the caller's using statement disposes it.
        return default;
    }

    /// <summary>
    /// Pairs with one increment in Nest. Dispose lowers the count of the thread it runs on, so it
    /// must run exactly once, on the thread that called Nest.
    /// </summary>
    readonly struct Nesting : IDisposable
    {
        public void Dispose() => _nesting--;
    }

    /// <summary>
    /// The returned document must stay undisposed while its elements are read; both callers hold it
    /// with using until the tree is finished.
    /// </summary>
    static JsonDocument Parse(ReadOnlyMemory<byte> json, string fileName)
    {
        try
        {
            return JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            var line = (e.LineNumber ?? 0) + 1;
            var b = (e.BytePositionInLine ?? 0) + 1;
            throw new ContentException($"{fileName}: malformed JSON at line {line}, byte {b}: {FirstSentence(e.Message)}", e);
        }
    }

    /// <summary>
    /// Cuts the position that System.Text.Json appends to its message, which would otherwise repeat
    /// the place with zero-based numbers. A message without that marker is kept whole.
    /// </summary>
    static string FirstSentence(string m)
    {
        var i = m.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (i > 0 ? m[..i] : m).TrimEnd();
    }

    /// <summary>One file's reading pass: warnings carry the file name; references are resolved once the tree exists.</summary>
    sealed class Reader(string file)
    {
        /// <summary>
        /// Object paths waiting for Finish: the target path, the member's type, the setter to call,
        /// and the place for warnings as "object path|member". Assets do not enter this list.
        /// </summary>
        readonly List<(string path, Type type, Action<object?> assign, string where)> _refs = [];

        /// <summary>
        /// An empty object path means the problem belongs to the file's top level, so the quoted
        /// path is left out.
        /// </summary>
        public void Warn(string objectPath, string message) =>
            Log.Warning(objectPath.Length == 0 ? $"{file}: {message}" : $"{file}: '{objectPath}': {message}");

        /// <summary>
        /// Builds one object and, by recursion, its children. It returns null, after a warning,
        /// when the entry is not a JSON object. The parent is null at top level, where the parent
        /// path is empty.
        /// </summary>
        public SceneObject? ReadObject(JsonElement e, Transform? parent, string parentPath)
        {
            if (e.ValueKind != JsonValueKind.Object)
            {
                Warn(parentPath, $"an object entry is {e.ValueKind}, not a JSON object; skipped");
                return null;
            }
            // Template and name are looked up before the loop over the keys, so their position in
            // the entry does not matter: overrides written above "template" still land on the
            // copy.
            var instance = e.TryGetProperty("template", out var tpl) ? ResolveTemplate(tpl, parentPath) : null;
            // The entry's own name wins, then the template's, then "Object". The path built from
            // it is used in this object's warnings and passed down to its children.
            var name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : instance?.name ?? "Object";
            var path = parentPath.Length == 0 ? name : parentPath + "/" + name;
            // The resolved template is cloned, not used directly, so the overrides below change
            // this copy and leave the asset as it was for other users.
            var o = instance is null ? SceneObject.CreateDetached(name) : Cloner.CloneDetached(instance, new CloneMap());
            o.name = name;
            if (parent is not null)
            {
                // Links both directions by hand: the child's parent and the parent's list, which
                // is created with the first child.
                o.transform._parent = parent;
                (parent._children ??= []).Add(o.transform);
            }
            foreach (var p in e.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "name":
                    case "template":
                        break;
                    case "active":
                        if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) o.SetActiveSelfDetached(p.Value.GetBoolean());
                        else Warn(path, "\"active\" must be true or false");
                        break;
                    case "layer":
                        // A fraction such as 5.5, or a number outside the int range, fails
                        // TryGetInt32; the layer then keeps the value it had.
                        if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var layer)) o.layer = layer;
                        else Warn(path, "\"layer\" must be an integer");
                        break;
                    case "transform":
                        ReadTransform(o, p.Value, path);
                        break;
                    case "components":
                        if (p.Value.ValueKind != JsonValueKind.Array)
                        {
                            Warn(path, "\"components\" must be an array");
                            break;
                        }
                        // The last argument is true for a template instance, which lets an entry
                        // change a component that is already there instead of adding another.
                        foreach (var c in p.Value.EnumerateArray()) ReadComponent(o, c, path, instance is not null);
                        break;
                    case "children":
                        if (p.Value.ValueKind != JsonValueKind.Array)
                        {
                            Warn(path, "\"children\" must be an array");
                            break;
                        }
                        // Each entry makes a new child. Unlike components, entries are not matched
                        // by name against children that came with a template.
                        foreach (var c in p.Value.EnumerateArray()) ReadObject(c, o.transform, path);
                        break;
                    default:
                        Warn(path, $"unknown object key \"{p.Name}\"");
                        break;
                }
            }
            return o;
        }

        void ReadTransform(SceneObject o, JsonElement e, string path)
        {
            if (e.ValueKind != JsonValueKind.Object)
            {
                Warn(path, "\"transform\" must be a JSON object");
                return;
            }
            var t = o.transform;
            // The type is handled before the other keys, wherever it is written, so that position,
            // rotation and the rest go to the transform that AddComponent returns. With an unknown
            // or unfitting type the keys still apply to the transform the object already has.
            if (e.TryGetProperty("type", out var typeName))
            {
                var type = FindType(typeName, path);
                if (type is not null && typeof(Transform).IsAssignableFrom(type)) t = (Transform)o.AddComponent(type);
                else if (type is not null) Warn(path, $"transform type {type.Name} is not a Transform");
            }
            foreach (var p in e.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "type":
                        break;
                    case "position":
                        // A value that cannot be read comes back as Invalid, fails the type
                        // pattern and leaves the old position; Convert has already warned.
                        // Rotation and scale work the same way.
                        if (Convert(p.Value, typeof(Vector3), path, "transform.position") is Vector3 pos) t.localPosition = pos;
                        break;
                    case "rotation":
                        if (Convert(p.Value, typeof(Quaternion), path, "transform.rotation") is Quaternion rot) t.localRotation = rot;
                        break;
                    case "scale":
                        if (Convert(p.Value, typeof(Vector3), path, "transform.scale") is Vector3 scale) t.localScale = scale;
                        break;
                    default:
                        // Other keys are members of the transform's actual type, so those of a
                        // derived transform can stand beside "position".
                        SetMember(t, p.Name, p.Value, path);
                        break;
                }
            }
        }

        /// <summary>The template an object entry instantiates; its data comes first and the entry's keys override it.</summary>
        SceneObject? ResolveTemplate(JsonElement v, string parentPath)
        {
            // A null result, already warned about, does not drop the entry: ReadObject starts from
            // an empty object and still applies the entry's keys.
            if (v.ValueKind != JsonValueKind.String)
            {
                Warn(parentPath, "\"template\" must be an \"Assets/…\" path");
                return null;
            }
            return ResolveAsset(v.GetString()!, typeof(SceneObject), parentPath, "template") as SceneObject;
        }

        void ReadComponent(SceneObject o, JsonElement e, string path, bool overrideExisting)
        {
            if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var typeName))
            {
                Warn(path, "a component entry needs a \"type\"");
                return;
            }
            var type = FindType(typeName, path);
            if (type is null) return;
            // An abstract type is refused here, as no instance of it could be made.
            if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            {
                Warn(path, $"{type.FullName} is not a component type");
                return;
            }
            Component c;
            // on a template instance, an entry for a component the template already has overrides its fields
            var existing = overrideExisting ? o.GetComponent(type) : null;
            // On a plain object every entry asks for a new component. On a template instance
            // GetComponent is asked first for each entry, so a second entry of the same type
            // reaches a component found or added for the first.
            try { c = existing ?? o.AddComponent(type); }
            catch (Exception ex)
            {
                Warn(path, $"cannot add {type.Name}: {ex.Message}");
                return;
            }
            foreach (var p in e.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "type":
                        break;
                    case "enabled":
                        if (c is Behaviour b && p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) b.enabled = p.Value.GetBoolean();
                        else Warn(path, $"{type.Name}: \"enabled\" must be true or false on a behaviour");
                        break;
                    case "fields":
                        if (p.Value.ValueKind != JsonValueKind.Object)
                        {
                            Warn(path, $"{type.Name}: \"fields\" must be a JSON object");
                            break;
                        }
                        foreach (var f in p.Value.EnumerateObject()) SetMember(c, f.Name, f.Value, path);
                        break;
                    default:
                        // Members may be written directly beside "type": "speed": 2 there does the
                        // same as inside "fields". A member that is itself named "type", "enabled"
                        // or "fields" can be reached only through "fields".
                        SetMember(c, p.Name, p.Value, path);
                        break;
                }
            }
        }

        /// <summary>
        /// Null means that the warning has already been given, so callers just stop or carry on
        /// without the type.
        /// </summary>
        Type? FindType(JsonElement name, string path)
        {
            if (name.ValueKind != JsonValueKind.String)
            {
                Warn(path, "a component \"type\" must be a string");
                return null;
            }
            var s = name.GetString()!;
            var t = TypeRegistry.Find(s);
            if (t is not null) return t;
            Warn(path, TypeRegistry.IsAmbiguous(s)
                ? $"component type name '{s}' is ambiguous; write its full name"
                : $"unknown component type '{s}'");
            return null;
        }

        /// <summary>
        /// Sets one named member of a component or transform. References take the Defer route and
        /// other values are converted and assigned at once; a failure warns and leaves the member
        /// alone or, for an asset, sets it to null.
        /// </summary>
        void SetMember(object target, string name, JsonElement value, string path)
        {
            if (!ContentMembers.Of(target.GetType()).TryGetValue(name, out var m))
            {
                Warn(path, $"{target.GetType().Name} has no field '{name}'");
                return;
            }
            var where = $"{target.GetType().Name}.{name}";
            // Must come before Convert, which has no rule for turning a path string into an object
            // or component.
            if (IsReference(m.type, value))
            {
                Defer(value, m.type, v => m.set(target, v), path, where);
                return;
            }
            var converted = Convert(value, m.type, path, where);
            // The test is for Invalid and not for null, because null is a proper value for
            // reference and nullable members.
            if (converted is not Invalid) Assign(m, target, converted, path, where);
        }

        void Assign(ContentMembers.Member m, object target, object? value, string path, string where)
        {
            // A setter may reject a value by throwing; that costs one member, not the load. The
            // inner exception is preferred because reflection wraps the setter's own error in a
            // general one.
            try { m.set(target, value); }
            catch (Exception ex) { Warn(path, $"{where}: {(ex.InnerException ?? ex).Message}"); }
        }

        /// <summary>
        /// Marks a failed conversion, as null can be a successful result. Whoever sees it must not
        /// assign it and need not warn again.
        /// </summary>
        sealed class Invalid
        {
            public static readonly Invalid Value = new();
        }

        static bool IsEngineObject(Type t) => typeof(EngineObject).IsAssignableFrom(t);

        /// <summary>
        /// Decides by both the member type and the JSON. A string member is plain text even when it
        /// starts with "Assets/"; for an engine object type any string is a reference; for other
        /// types only the "Assets/" prefix counts. An object holding a "ref" or "asset" key is a
        /// reference whatever the remaining type is.
        /// </summary>
        static bool IsReference(Type t, JsonElement v)
        {
            if (t == typeof(string)) return false;
            if (v.ValueKind == JsonValueKind.String) return IsEngineObject(t) || (v.GetString() ?? "").StartsWith("Assets/", StringComparison.Ordinal);
            return v.ValueKind == JsonValueKind.Object && (v.TryGetProperty("ref", out _) || v.TryGetProperty("asset", out _));
        }

        /// <summary>
        /// Sorts a reference into asset or object path. The object forms override the prefix rule:
        /// {"asset": "x"} is an asset without the prefix, and {"ref": "Assets/x"} is an object
        /// path. If both keys hold strings, "asset" wins.
        /// </summary>
        void Defer(JsonElement v, Type type, Action<object?> assign, string path, string where)
        {
            string target;
            bool asset;
            if (v.ValueKind == JsonValueKind.String)
            {
                target = v.GetString()!;
                asset = target.StartsWith("Assets/", StringComparison.Ordinal);
            }
            else if (v.TryGetProperty("asset", out var a) && a.ValueKind == JsonValueKind.String)
            {
                target = a.GetString()!;
                asset = true;
            }
            else if (v.TryGetProperty("ref", out var r) && r.ValueKind == JsonValueKind.String)
            {
                target = r.GetString()!;
                asset = false;
            }
            else
            {
                Warn(path, $"{where}: a reference needs a string path");
                return;
            }
            if (asset)
            {
                // Assets do not depend on this file's tree, so they are assigned right away. A
                // failed lookup assigns null, replacing a default or template value, whereas an
                // object path that is not found leaves the member untouched.
                assign(ResolveAsset(target, type, path, where));
                return;
            }
            // Reached for example by {"ref": "A/B"} on a float member; refused now, since no
            // object in the tree could fit it.
            if (!IsEngineObject(type) && type != typeof(object))
            {
                Warn(path, $"{where}: '{target}' is an object path but the field holds {type.Name}");
                return;
            }
            // Finish cuts the last part at its first bar to get the object path and the member
            // back.
            _refs.Add((target, type, assign, $"{path}|{where}"));
        }

        /// <summary>
        /// Returns an instance of the wanted type, or null after one warning: the resolver threw,
        /// nothing was found (also when no resolver is set), or the type does not fit. Serves
        /// template lookups as well as members.
        /// </summary>
        object? ResolveAsset(string assetPath, Type type, string path, string where)
        {
            object? found = null;
            var resolver = assetResolver;
            if (resolver is not null)
            {
                // Catching here keeps a broken nested template from ending the load of the file
                // that uses it.
                try { found = resolver.Resolve(assetPath, type); }
                catch (Exception ex)
                {
                    Warn(path, $"{where}: asset '{assetPath}' failed to load: {ex.Message}");
                    return null;
                }
            }
            if (found is null)
            {
                Warn(path, $"{where}: missing asset '{assetPath}'");
                return null;
            }
            if (!type.IsInstanceOfType(found))
            {
                // a template asset given for a component field: take that component of its root
                if (found is SceneObject so && typeof(Component).IsAssignableFrom(type) && so.GetComponent(type) is { } c) return c;
                Warn(path, $"{where}: asset '{assetPath}' is a {found.GetType().Name}, not a {type.Name}");
                return null;
            }
            return found;
        }

        /// <summary>Resolves the object paths once every object of the file exists.</summary>
        public void Finish(IReadOnlyList<SceneObject> tops)
        {
            // Runs the queue in reading order. A reference that fails is warned about and skipped,
            // and the rest are still tried.
            foreach (var (target, type, assign, where) in _refs)
            {
                var bar = where.IndexOf('|');
                var path = where[..bar];
                var member = where[(bar + 1)..];
                var o = FindPath(tops, target);
                if (o is null)
                {
                    Warn(path, $"{member}: no object at '{target}' in this file");
                    continue;
                }
                // The member type picks what is taken from the object found: "Panel/Child" gives
                // the object itself for a SceneObject, EngineObject or object member, and the
                // matching component of Child for a component member. Other engine types get null
                // and so the warning below.
                object? value = type == typeof(SceneObject) || type == typeof(object) || type == typeof(EngineObject) ? o
                    : typeof(Component).IsAssignableFrom(type) ? o.GetComponent(type) : null;
                if (value is null)
                {
                    Warn(path, $"{member}: '{target}' has no {type.Name}");
                    continue;
                }
                try { assign(value); }
                catch (Exception ex) { Warn(path, $"{member}: {ex.Message}"); }
            }
        }

        /// <summary>
        /// Matches the first segment against the top-level names and leaves the rest to
        /// Transform.Find: "Root/A/B" looks for "A/B" under Root. When several tops share a name,
        /// the search moves on to the next if the rest is not found; without a slash the first
        /// match wins.
        /// </summary>
        static SceneObject? FindPath(IReadOnlyList<SceneObject> tops, string path)
        {
            var slash = path.IndexOf('/');
            var first = slash < 0 ? path : path[..slash];
            foreach (var t in tops)
            {
                if (t.name != first) continue;
                if (slash < 0) return t;
                var found = t.transform.Find(path[(slash + 1)..]);
                if (found is not null) return found.sceneObject;
            }
            return null;
        }

        // ---- values ------------------------------------------------------------------------------

        /// <summary>Converts a JSON value to <paramref name="type"/>, or warns and returns <see cref="Invalid.Value"/>.</summary>
        object? Convert(JsonElement v, Type type, string path, string where)
        {
            // These exceptions are ordinary bad input. 1.5 for an int member makes GetInt64 throw
            // FormatException, and 300 for a byte member makes ChangeType throw OverflowException;
            // both end in the warning below. Other exception types pass through.
            try
            {
                if (TryConvert(v, type, path, where, out var result)) return result;
            }
            catch (Exception ex) when (ex is FormatException or OverflowException or InvalidOperationException)
            {
            }
            Warn(path, $"{where}: cannot read {Describe(v)} as {TypeName(type)}");
            return Invalid.Value;
        }

        /// <summary>
        /// Numbers are quoted as written in the file, so the warning shows text that can be
        /// searched for.
        /// </summary>
        static string Describe(JsonElement v) => v.ValueKind switch
        {
            JsonValueKind.String => $"\"{v.GetString()}\"",
            JsonValueKind.Number => v.GetRawText(),
            _ => v.ValueKind.ToString().ToLowerInvariant(),
        };

        /// <summary>
        /// Turns the runtime name List`1 into a readable List&lt;Int32&gt;, with nested type
        /// arguments handled by recursion.
        /// </summary>
        static string TypeName(Type t) => t.IsGenericType ? t.Name[..t.Name.IndexOf('`')] + "<" + string.Join(",", t.GetGenericArguments().Select(TypeName)) + ">" : t.Name;

        /// <summary>
        /// Returns false when the value as a whole does not fit, and Convert then warns. Bad
        /// elements or members inside an array, list or data object warn on their own, and the
        /// container still counts as read.
        /// </summary>
        bool TryConvert(JsonElement v, Type type, string path, string where, out object? result)
        {
            result = null;
            // JSON null is accepted for reference types and Nullable, with a null result; for a
            // plain value type such as int it is a failure.
            if (v.ValueKind == JsonValueKind.Null)
                return !type.IsValueType || Nullable.GetUnderlyingType(type) is not null;
            var under = Nullable.GetUnderlyingType(type);
            if (under is not null) type = under;

            if (type == typeof(string))
            {
                if (v.ValueKind != JsonValueKind.String) return false;
                result = v.GetString();
                return true;
            }
            if (type == typeof(bool))
            {
                if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return false;
                result = v.GetBoolean();
                return true;
            }
            if (type.IsEnum) return TryEnum(v, type, out result);
            if (type.IsPrimitive || type == typeof(decimal))
            {
                if (v.ValueKind != JsonValueKind.Number) return false;
                // Integer types go through Int64 and are then narrowed with a range check, so
                // fractions and values outside the target's range are refused rather than rounded
                // or wrapped.
                result = type == typeof(float) ? v.GetSingle()
                    : type == typeof(double) ? v.GetDouble()
                    : type == typeof(decimal) ? v.GetDecimal()
                    : System.Convert.ChangeType(v.GetInt64(), type, CultureInfo.InvariantCulture);
                return true;
            }
            if (type == typeof(Vector2)) return Floats(v, 2, 2, ["x", "y"], out var f2) && Set(out result, new Vector2(f2[0], f2[1]));
            // The third number may be left out and is then 0: [1,2] reads as (1,2,0).
            if (type == typeof(Vector3)) return Floats(v, 2, 3, ["x", "y", "z"], out var f3) && Set(out result, new Vector3(f3[0], f3[1], f3.Length > 2 ? f3[2] : 0));
            if (type == typeof(Vector4)) return Floats(v, 4, 4, ["x", "y", "z", "w"], out var f4) && Set(out result, new Vector4(f4[0], f4[1], f4[2], f4[3]));
            if (type == typeof(Quaternion))
            {
                if (!Floats(v, 3, 4, ["x", "y", "z", "w"], out var q)) return false;
                // The count of values decides: three are Euler degrees, four a quaternion scaled
                // to unit length. The {"x":…} form yields four values, so it is read as a
                // quaternion: y = 90 alone normalizes to (0,1,0,0), a half turn about y.
                result = q.Length == 3 ? Rotation.Euler(q[0], q[1], q[2]) : Quaternion.Normalize(new Quaternion(q[0], q[1], q[2], q[3]));
                return true;
            }
            if (type == typeof(Color) || type == typeof(Color32))
            {
                Color c;
                if (v.ValueKind == JsonValueKind.String)
                {
                    if (!Color.TryParseHtml(v.GetString(), out c)) return false;
                }
                else
                {
                    if (!Floats(v, 3, 4, ["r", "g", "b", "a"], out var cf)) return false;
                    // Color32 numbers are written from 0 to 255 and Color numbers from 0 to 1. For
                    // a Color32, [255,128,0] scales to about (1, 0.502, 0), with alpha 1 because
                    // the array has no fourth number.
                    var scale = type == typeof(Color32) ? 1f / 255f : 1f;
                    c = new Color(cf[0] * scale, cf[1] * scale, cf[2] * scale, cf.Length > 3 ? cf[3] * scale : 1f);
                }
                result = type == typeof(Color32) ? (Color32)c : c;
                return true;
            }
            if (type == typeof(Rect)) return Floats(v, 4, 4, ["x", "y", "width", "height"], out var r) && Set(out result, new Rect(r[0], r[1], r[2], r[3]));

            if (type.IsArray && type.GetArrayRank() == 1)
            {
                if (v.ValueKind != JsonValueKind.Array) return false;
                var et = type.GetElementType()!;
                // Sized from the JSON and filled with defaults, so an element that fails to read
                // keeps its default and the others keep their places.
                var arr = Array.CreateInstance(et, v.GetArrayLength());
                var i = 0;
                foreach (var item in v.EnumerateArray())
                {
                    // A separate variable per pass, because the setter may run much later, in
                    // Finish; capturing the loop counter would send each deferred element to the
                    // index after the last.
                    var index = i++;
                    ReadElement(item, et, path, $"{where}[{index}]", x => arr.SetValue(x, index));
                }
                result = arr;
                return true;
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                if (v.ValueKind != JsonValueKind.Array) return false;
                var et = type.GetGenericArguments()[0];
                var list = (IList)Activator.CreateInstance(type)!;
                var i = 0;
                foreach (var item in v.EnumerateArray())
                {
                    var index = i++;
                    // A placeholder goes in first so that the slot exists when the setter runs,
                    // now or in Finish. For a List<int>, [1,"x",3] warns once and gives 1, 0, 3.
                    list.Add(et.IsValueType ? Activator.CreateInstance(et) : null);
                    ReadElement(item, et, path, $"{where}[{index}]", x => list[index] = x);
                }
                result = list;
                return true;
            }
            // Engine objects are excluded because members refer to them by path. A class needs a
            // public parameterless constructor; a struct can be created without one.
            if (v.ValueKind == JsonValueKind.Object && !IsEngineObject(type) && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null))
            {
                // a plain data class or struct: fill its members
                var obj = Activator.CreateInstance(type)!;
                foreach (var p in v.EnumerateObject())
                {
                    if (!ContentMembers.Of(type).TryGetValue(p.Name, out var m))
                    {
                        Warn(path, $"{where}: {type.Name} has no field '{p.Name}'");
                        continue;
                    }
                    var inner = $"{where}.{p.Name}";
                    if (IsReference(m.type, p.Value))
                    {
                        // The struct is boxed here and copied out when it is assigned to its
                        // member, so a setter run later by Finish would change only the box. Asset
                        // references are refused along with object paths.
                        if (type.IsValueType)
                        {
                            Warn(path, $"{inner}: references inside structs are not supported");
                            continue;
                        }
                        Defer(p.Value, m.type, x => m.set(obj, x), path, inner);
                        continue;
                    }
                    // Goes back through Convert, so data objects can nest; the place in warnings
                    // grows with each level, as in "Mover.path.speed".
                    var x = Convert(p.Value, m.type, path, inner);
                    if (x is not Invalid) Assign(m, obj, x, path, inner);
                }
                result = obj;
                return true;
            }
            return false;
        }

        /// <summary>
        /// The counterpart of SetMember for one array or list slot: the setter is either queued
        /// with a reference or called at once. On an invalid value it is not called and the slot
        /// keeps its default.
        /// </summary>
        void ReadElement(JsonElement item, Type et, string path, string where, Action<object?> set)
        {
            if (IsReference(et, item))
            {
                Defer(item, et, set, path, where);
                return;
            }
            var x = Convert(item, et, path, where);
            if (x is not Invalid) set(x);
        }

        /// <summary>
        /// Returns true so that it can follow Floats in one expression; if Floats fails it is not
        /// called and the result stays null.
        /// </summary>
        static bool Set(out object? result, object value)
        {
            result = value;
            return true;
        }

        /// <summary>
        /// Numbers are not checked against the declared names, so combined flag values pass. Names
        /// ignore case.
        /// </summary>
        static bool TryEnum(JsonElement v, Type type, out object? result)
        {
            result = null;
            if (v.ValueKind == JsonValueKind.Number)
            {
                result = Enum.ToObject(type, v.GetInt64());
                return true;
            }
            // Enum.TryParse also accepts numbers written as text, so "3" is turned down by the
            // digit test. It fails on an empty string, so the first character is looked at only
            // when there is one.
            if (v.ValueKind == JsonValueKind.String && Enum.TryParse(type, v.GetString(), true, out var e) && !char.IsDigit(v.GetString()![0]))
            {
                result = e;
                return true;
            }
            return false;
        }

        /// <summary>
        /// Reads a small tuple of numbers from an array or from an object with named parts. An
        /// array must have between min and max numbers, and its length is kept so the caller can
        /// see what was left out. After a false result the values may be half filled and must not
        /// be used.
        /// </summary>
        static bool Floats(JsonElement v, int min, int max, string[] names, out float[] values)
        {
            values = [];
            if (v.ValueKind == JsonValueKind.Array)
            {
                var n = v.GetArrayLength();
                if (n < min || n > max) return false;
                values = new float[n];
                var i = 0;
                foreach (var x in v.EnumerateArray())
                {
                    if (x.ValueKind != JsonValueKind.Number) return false;
                    values[i++] = x.GetSingle();
                }
                return true;
            }
            if (v.ValueKind == JsonValueKind.Object)
            {
                // The object form has max values whatever was written, and min does not apply:
                // {"x":1,"z":3} for a Vector3 gives (1,0,3). Parts left out are 0, except alpha,
                // which starts at 1.
                values = new float[max];
                if (names[^1] is "w" or "a") values[^1] = names[^1] == "a" ? 1f : 0f;
                foreach (var p in v.EnumerateObject())
                {
                    var i = Array.IndexOf(names, p.Name);
                    // An unknown key or a value that is not a number rejects the whole tuple, so a
                    // misspelt part is reported instead of read as 0.
                    if (i < 0 || p.Value.ValueKind != JsonValueKind.Number) return false;
                    values[i] = p.Value.GetSingle();
                }
                return true;
            }
            return false;
        }
    }
}
