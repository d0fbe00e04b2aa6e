/*
 * Copies an object's whole tree in two passes, then places the copy. CloneStructure creates the
 * objects, transforms and components and records each original with its clone in a CloneMap; a
 * delegate compiled by FieldCopier then copies each component's fields, asking the same map to
 * redirect references and to duplicate arrays, lists and plain objects. The map must be complete
 * before the first field is copied, since a field may refer to something later in the tree. Clone
 * then sets the pose and the parent or scene, while CloneDetached stops before that.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace Vantor.Engine;

/// <summary>
/// Clones object trees. The clone is built detached, its components' data copied (references into the cloned
/// tree are pointed at the matching clones, references outside stay), and only then placed, so Awake sees
/// complete data.
/// </summary>
internal static class Cloner
{
    /// <summary>
    /// Passing a component clones its whole object with all children and returns the matching
    /// component of the copy. A missing position or rotation is taken from the source's world pose;
    /// worldPositionStays matters only when both are missing and a parent is given.
    /// </summary>
    public static T Clone<T>(T original, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original._destroyed) throw new ArgumentException($"Instantiate: '{original.name}' is destroyed", nameof(original));
        var srcRoot = original switch
        {
            SceneObject so => so,
            Component c => c.sceneObject,
            _ => throw new ArgumentException($"Instantiate cannot clone a {original.GetType().Name}", nameof(original)),
        };
        var map = new CloneMap();
        var root = CloneDetached(srcRoot, map);
        var src = srcRoot.transform;
        var t = root.transform;
        if (position is not null || rotation is not null)
        {
            // pose first, parent second: Awake runs inside the parenting and must see the final pose
            var wp = position ?? src.position;
            var wr = rotation ?? src.rotation;
            if (parent is null)
            {
                t.SetLocalPositionAndRotation(wp, wr);
                Attach(root);
            }
            else
            {
                // the local scale stays the template's; only position and rotation are given in world space
                t.SetLocalPositionAndRotation(parent.InverseTransformPoint(wp), Quaternion.Normalize(Quaternion.Inverse(parent.rotation) * wr));
                // False keeps the local pose just computed: under an unrotated, unscaled parent at
                // (10,0,0), a requested position of (12,0,0) becomes local (2,0,0).
                t.SetParent(parent, false);
            }
        }
        else if (parent is not null)
        {
            if (worldPositionStays)
            {
                // The clone has no parent yet, so its local values are its world values; it takes
                // the source's world pose and scale before SetParent is asked to keep them.
                t.SetLocalPositionAndRotation(src.position, src.rotation);
                t.localScale = src.lossyScale;
            }
            t.SetParent(parent, worldPositionStays);
        }
        else
        {
            // A parented source holds values relative to a parent the clone will not have. With an
            // unrotated, unscaled parent at (5,0,0) and local position (1,0,0), the clone is put
            // at (6,0,0).
            if (src.parent is not null)
            {
                t.SetLocalPositionAndRotation(src.position, src.rotation);
                t.localScale = src.lossyScale;
            }
            Attach(root);
        }
        return (T)map.Get(original)!;
    }

    /// <summary>
    /// Expects the final pose to be set already, and adds the root to its scene before refreshing
    /// its live state.
    /// </summary>
    static void Attach(SceneObject root)
    {
        EngineLoop.Current.scenes.SceneForNewObjects().AddRoot(root);
        root.RefreshLive();
    }

    /// <summary>Clones a tree without placing it anywhere: no lifecycle runs until the caller attaches it.</summary>
    public static SceneObject CloneDetached(SceneObject source, CloneMap map)
    {
        var root = CloneStructure(source, map);
        foreach (var (from, to) in map.components) FieldCopier.For(from.GetType())(from, to, map);
        return root;
    }

    /// <summary>
    /// Recurses depth first, filling the map and the component list but copying no component fields
    /// except the transform's own values and the enabled flags.
    /// </summary>
    static SceneObject CloneStructure(SceneObject src, CloneMap map)
    {
        var o = SceneObject.CreateDetached(src.name);
        o.SetActiveSelfDetached(src.activeSelf);
        o.layer = src.layer;
        map.Add(src, o);
        var st = src.transform;
        // A plain Transform already comes with the new object; a derived one has to be added by
        // its type.
        var t = st.GetType() == typeof(Transform) ? o.transform : (Transform)o.AddComponent(st.GetType());
        t.CopyFrom(st);
        map.Add(st, t);
        // Only derived transforms need the field pass; CopyFrom has handled the plain ones.
        if (t.GetType() != typeof(Transform)) map.components.Add((st, t));
        var comps = src.components;
        // Starts after slot 0 because the transform was dealt with above.
        for (var i = 1; i < comps.Count; i++)
        {
            var c = comps[i];
            // A skipped component gets no map entry, so a reference to it keeps pointing at the
            // original.
            if (c._destroyed) continue;
            var copy = o.AddComponent(c.GetType());
            if (c is Behaviour b) ((Behaviour)copy).enabled = b.enabled;
            map.Add(c, copy);
            map.components.Add((c, copy));
        }
        var ch = st._children;
        if (ch is not null)
        {
            // Links children by writing the lists and _parent directly instead of calling
            // SetParent, so the tree stays detached while it is built.
            var list = t._children = new List<Transform>(ch.Count);
            foreach (var c in ch)
            {
                if (c._destroyed) continue;
                var cc = CloneStructure(c.sceneObject, map).transform;
                cc._parent = t;
                list.Add(cc);
            }
        }
        return o;
    }
}

/// <summary>Original → clone for one cloning pass.</summary>
internal sealed class CloneMap
{
    /// <summary>
    /// Keys are compared by identity, so two distinct objects can't share an entry whatever their
    /// Equals says.
    /// </summary>
    readonly Dictionary<EngineObject, EngineObject> _map = new(ReferenceEqualityComparer.Instance);
    public readonly List<(Component from, Component to)> components = [];

    public void Add(EngineObject from, EngineObject to) => _map[from] = to;

    public EngineObject? Get(EngineObject from) => _map.GetValueOrDefault(from);

    /// <summary>
    /// Anything that is not an engine object in the map comes back unchanged, so a plain object
    /// held in an interface or object field is shared with the original.
    /// </summary>
    public T? Ref<T>(T? value) where T : class =>
        value is EngineObject e && _map.TryGetValue(e, out var c) ? c as T : value;

    /// <summary>
    /// Null stays null and an empty array gives a new empty one; the clone's array is separate from
    /// the source's.
    /// </summary>
    public T[]? Array<T>(T[]? value)
    {
        if (value is null) return null;
        var copy = new T[value.Length];
        for (var i = 0; i < value.Length; i++) copy[i] = Element(value[i]);
        return copy;
    }

    public List<T>? List<T>(List<T>? value)
    {
        if (value is null) return null;
        var copy = new List<T>(value.Count);
        foreach (var v in value) copy.Add(Element(v));
        return copy;
    }

    /// <summary>
    /// Mapped engine objects become their clones and unmapped ones stay; plain serializable class
    /// instances are copied deeply, and other values pass through.
    /// </summary>
    T Element<T>(T v)
    {
        if (v is EngineObject e) return _map.TryGetValue(e, out var c) ? (T)(object)c : v;
        if (v is not null && !typeof(T).IsValueType && SerializedMembers.IsPlainSerializable(v.GetType())) return (T)Deep((object)v)!;
        return v;
    }

    /// <summary>Copies a plain serializable object field by field.</summary>
    public T? Deep<T>(T? value) where T : class
    {
        if (value is null) return null;
        var type = value.GetType();
        // Uses the runtime type, so a derived object in a base-typed field keeps its type; its
        // parameterless constructor runs before the fields are overwritten.
        var copy = Activator.CreateInstance(type)!;
        foreach (var f in SerializedMembers.Of(type))
        {
            var v = f.GetValue(value);
            f.SetValue(copy, v switch
            {
                null => null,
                EngineObject e => _map.TryGetValue(e, out var c) ? c : e,
                System.Array a => CopyArray(a),
                System.Collections.IList l when l.GetType().IsGenericType => CopyList(l),
                _ when SerializedMembers.IsPlainSerializable(v.GetType()) => Deep(v),
                _ => v,
            });
        }
        return (T)copy;
    }

    object CopyArray(System.Array a)
    {
        var copy = System.Array.CreateInstance(a.GetType().GetElementType()!, a.Length);
        for (var i = 0; i < a.Length; i++) copy.SetValue(Element(a.GetValue(i)), i);
        return copy;
    }

    /// <summary>
    /// Builds the list from its own runtime type, so the copy can be assigned back to the same
    /// field.
    /// </summary>
    object CopyList(System.Collections.IList l)
    {
        var copy = (System.Collections.IList)Activator.CreateInstance(l.GetType())!;
        foreach (var v in l) copy.Add(Element(v));
        return copy;
    }
}

/// <summary>A compiled copy of one component type's data fields.</summary>
internal static class FieldCopier
{
    /// <summary>
    /// Holds one delegate per exact component type, so reflection and compilation are not repeated
    /// for each clone.
    /// </summary>
    static readonly ConcurrentDictionary<Type, Action<Component, Component, CloneMap>> Cache = new();

    public static Action<Component, Component, CloneMap> For(Type type) => Cache.GetOrAdd(type, Compile);

    static Action<Component, Component, CloneMap> Compile(Type type)
    {
        var fields = SerializedMembers.Of(type);
        var src = Expression.Parameter(typeof(Component), "src");
        var dst = Expression.Parameter(typeof(Component), "dst");
        var map = Expression.Parameter(typeof(CloneMap), "map");
        if (fields.Length == 0) return static (_, _, _) => { };
        var s = Expression.Variable(type, "s");
        var d = Expression.Variable(type, "d");
        var body = new List<Expression>
        {
            Expression.Assign(s, Expression.Convert(src, type)),
            Expression.Assign(d, Expression.Convert(dst, type)),
        };
        // Picks the copying call from the declared field type while compiling: a List<Transform>
        // field f becomes d.f = map.List<Transform>(s.f). Types matching no case, such as int or
        // string, are assigned directly.
        foreach (var f in fields)
        {
            Expression value = Expression.Field(s, f);
            var ft = f.FieldType;
            if (ft.IsArray && ft.GetArrayRank() == 1)
                value = Expression.Call(map, Method(nameof(CloneMap.Array), ft.GetElementType()!), value);
            else if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>))
                value = Expression.Call(map, Method(nameof(CloneMap.List), ft.GetGenericArguments()[0]), value);
            else if (typeof(EngineObject).IsAssignableFrom(ft) || ft.IsInterface || ft == typeof(object))
                value = Expression.Call(map, Method(nameof(CloneMap.Ref), ft), value);
            else if (SerializedMembers.IsPlainSerializable(ft))
                value = Expression.Call(map, Method(nameof(CloneMap.Deep), ft), value);
            body.Add(Expression.Assign(Expression.Field(d, f), value));
        }
        return Expression.Lambda<Action<Component, Component, CloneMap>>(Expression.Block([s, d], body), src, dst, map).Compile();
    }

    /// <summary>
    /// Looks the method up by name alone, so Array, List, Ref and Deep must each keep a single
    /// public overload; a second would make GetMethod throw.
    /// </summary>
    static MethodInfo Method(string name, Type arg) =>
        typeof(CloneMap).GetMethod(name, BindingFlags.Public | BindingFlags.Instance)!.MakeGenericMethod(arg);
}
