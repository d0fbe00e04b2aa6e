/*
 * Turns live object trees into indented JSON text, either a scene with an "objects" array or a
 * single template object. Both entry points first map each object in the tree to a slash-separated
 * path, and that map travels down the whole recursion. Each object is written with its transform,
 * components and children, and member values come from the same member table a content file may
 * set. A reference to an object in the map becomes a "ref" path, one the resolver knows becomes an
 * "asset" path, and any other becomes null.
 */
using System.Collections;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Vantor.Engine;

/// <summary>Writes object trees in the format <see cref="ContentLoader"/> reads (for tools and round trips).</summary>
public static class ContentWriter
{
    public static string WriteScene(IEnumerable<SceneObject> roots, IAssetResolver? assets = null)
    {
        // The roots are walked several times below, so the sequence is fixed in a list first.
        var list = roots.ToList();
        return Write(list, assets, w =>
        {
            w.WriteStartObject();
            w.WritePropertyName("objects");
            w.WriteStartArray();
            // The map covers all the roots, so a member under one root can refer to an object
            // under another.
            foreach (var r in list) WriteObject(w, r, Paths(list), assets);
            w.WriteEndArray();
            w.WriteEndObject();
        });
    }

    public static string WriteTemplate(SceneObject root, IAssetResolver? assets = null) =>
        Write([root], assets, w => WriteObject(w, root, Paths([root]), assets));

    static string Write(List<SceneObject> roots, IAssetResolver? assets, Action<Utf8JsonWriter> body)
    {
        using var ms = new MemoryStream();
        // The writer is disposed before the stream is read, because disposal flushes its buffered
        // text; without that the result could be cut short.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
            body(w);
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>
    /// Builds paths depth first from names: root "Menu", child "Panel" and grandchild "Ok" give
    /// "Menu/Panel/Ok". Keys compare by reference, so equality defined on the object type plays no
    /// part.
    /// </summary>
    static Dictionary<SceneObject, string> Paths(List<SceneObject> roots)
    {
        var map = new Dictionary<SceneObject, string>(ReferenceEqualityComparer.Instance);
        foreach (var r in roots) Add(r, r.name);
        return map;

        void Add(SceneObject o, string path)
        {
            map[o] = path;
            for (var i = 0; i < o.transform.childCount; i++)
            {
                var c = o.transform.GetChild(i).sceneObject;
                Add(c, path + "/" + c.name);
            }
        }
    }

    /// <summary>
    /// The short name is used only when the registry maps it back to this same type; otherwise the
    /// full name tells apart types that share a short name.
    /// </summary>
    static string TypeName(Type t) => TypeRegistry.Find(t.Name) == t ? t.Name : t.FullName ?? t.Name;

    static void WriteObject(Utf8JsonWriter w, SceneObject o, Dictionary<SceneObject, string> paths, IAssetResolver? assets)
    {
        w.WriteStartObject();
        w.WriteString("name", o.name);
        // Active state and layer appear only when they differ from true and 0.
        if (!o.activeSelf) w.WriteBoolean("active", false);
        if (o.layer != 0) w.WriteNumber("layer", o.layer);

        var t = o.transform;
        w.WritePropertyName("transform");
        w.WriteStartObject();
        if (t.GetType() != typeof(Transform)) w.WriteString("type", TypeName(t.GetType()));
        w.WritePropertyName("position");
        WriteValue(w, t.localPosition, paths, assets);
        w.WritePropertyName("rotation");
        // Rotation goes out as Euler angles here, while a Quaternion met as a member value is
        // written as its four components.
        WriteValue(w, t.localEulerAngles, paths, assets);
        w.WritePropertyName("scale");
        WriteValue(w, t.localScale, paths, assets);
        WriteMembers(w, t, paths, assets);
        w.WriteEndObject();

        // The transform, already written above, is taken to be the first component, hence the
        // skip.
        var comps = o.components.Skip(1).Where(c => !c.destroyed).ToList();
        if (comps.Count > 0)
        {
            w.WritePropertyName("components");
            w.WriteStartArray();
            foreach (var c in comps)
            {
                w.WriteStartObject();
                w.WriteString("type", TypeName(c.GetType()));
                if (c is Behaviour { enabled: false }) w.WriteBoolean("enabled", false);
                w.WritePropertyName("fields");
                w.WriteStartObject();
                WriteMembers(w, c, paths, assets);
                w.WriteEndObject();
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        if (t.childCount > 0)
        {
            w.WritePropertyName("children");
            w.WriteStartArray();
            for (var i = 0; i < t.childCount; i++) WriteObject(w, t.GetChild(i).sceneObject, paths, assets);
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    static void WriteMembers(Utf8JsonWriter w, object target, Dictionary<SceneObject, string> paths, IAssetResolver? assets)
    {
        foreach (var m in ContentMembers.Of(target.GetType()).Values)
        {
            object? v;
            // The value is read before its name is written, so a getter that throws drops the
            // whole member instead of leaving a name without a value.
            try { v = m.get(target); }
            catch { continue; }
            w.WritePropertyName(m.name);
            WriteValue(w, v, paths, assets);
        }
    }

    static void WriteValue(Utf8JsonWriter w, object? v, Dictionary<SceneObject, string> paths, IAssetResolver? assets)
    {
        switch (v)
        {
            case null: w.WriteNullValue(); return;
            case string s: w.WriteStringValue(s); return;
            case bool b: w.WriteBooleanValue(b); return;
            case Enum e: w.WriteStringValue(e.ToString()); return;
            case float f: w.WriteNumberValue(f); return;
            case double d: w.WriteNumberValue(d); return;
            // A decimal is not a primitive to the runtime, so the integer branch below would not
            // catch it.
            case decimal m: w.WriteNumberValue(m); return;
            case Vector2 v2: Floats(w, v2.X, v2.Y); return;
            case Vector3 v3: Floats(w, v3.X, v3.Y, v3.Z); return;
            case Vector4 v4: Floats(w, v4.X, v4.Y, v4.Z, v4.W); return;
            case Quaternion q: Floats(w, q.X, q.Y, q.Z, q.W); return;
            case Color c: Floats(w, c.r, c.g, c.b, c.a); return;
            case Color32 c32: Floats(w, c32.r, c32.g, c32.b, c32.a); return;
            case Rect r: Floats(w, r.x, r.y, r.width, r.height); return;
            case SceneObject so: Ref(w, so, so, paths, assets); return;
            case Component comp: Ref(w, comp.sceneObject, comp, paths, assets); return;
        }
        var type = v.GetType();
        // Bool, float and double have returned by now, leaving integers and char; 'A' is written
        // as 65.
        if (type.IsPrimitive)
        {
            w.WriteNumberValue(System.Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        // Asked before the list and plain-object branches, so a known asset is stored as its path
        // and not expanded.
        if (assets?.PathOf(v) is { } assetPath)
        {
            w.WriteStartObject();
            w.WriteString("asset", assetPath);
            w.WriteEndObject();
            return;
        }
        if (v is IList list)
        {
            w.WriteStartArray();
            foreach (var item in list) WriteValue(w, item, paths, assets);
            w.WriteEndArray();
            return;
        }
        if (type.IsValueType || SerializedMembers.IsPlainSerializable(type))
        {
            w.WriteStartObject();
            WriteMembers(w, v, paths, assets);
            w.WriteEndObject();
            return;
        }
        w.WriteNullValue();
    }

    /// <summary>
    /// A reference to a component records only its owner's path, not which component it was. The
    /// tree is searched before the resolver, so an object being written is never stored as an
    /// asset.
    /// </summary>
    static void Ref(Utf8JsonWriter w, SceneObject o, object value, Dictionary<SceneObject, string> paths, IAssetResolver? assets)
    {
        if (paths.TryGetValue(o, out var p))
        {
            w.WriteStartObject();
            w.WriteString("ref", p);
            w.WriteEndObject();
            return;
        }
        var asset = assets?.PathOf(o) ?? assets?.PathOf(value);
        if (asset is null)
        {
            w.WriteNullValue();
            return;
        }
        w.WriteStartObject();
        w.WriteString("asset", asset);
        w.WriteEndObject();
    }

    static void Floats(Utf8JsonWriter w, params ReadOnlySpan<float> values)
    {
        w.WriteStartArray();
        foreach (var f in values) w.WriteNumberValue(f);
        w.WriteEndArray();
    }
}
