using System.Numerics;
using Vantor.Engine;

/// <summary>
/// One-call placement for the scripts: single coordinates, angles and scale axes of a transform,
/// a scene object or a component, without building vectors on the Lua side. A missing or destroyed
/// receiver makes a setter do nothing and a getter return its default. The placement family is
/// generated (TransformExtensions.Placement.cs, by tools/transform-gen).
/// </summary>
public static partial class TransformExtensions
{
    static Transform? At(Transform? t) => t is not null && !t.destroyed ? t : null;

    static Transform? At(SceneObject? o) => o is not null && !o.destroyed ? o.transform : null;

    static Transform? At(Component? c) => c is not null && !c.destroyed && !c.sceneObject.destroyed ? c.transform : null;

    // The diagonal of the local-to-world matrix: the scale a parent chain gives, as the scripts read
    // it; a rotation moves the scale off the diagonal, so a 90° turn about Z reads 0 for X and Y.
    static Vector3 WorldScale(Transform t)
    {
        var m = t.localToWorldMatrix;
        return new Vector3(m.M11, m.M22, m.M33);
    }

    // What the parent chain multiplies a local scale by, undone: the diagonal of the parent's
    // world-to-local matrix (the identity for a root).
    static Vector3 ToLocalScale(Transform t)
    {
        if (t.parent is not { } p) return Vector3.One;
        var m = p.worldToLocalMatrix;
        return new Vector3(m.M11, m.M22, m.M33);
    }

    static void SetWorldScaleOf(Transform t, Vector3 world) => t.localScale = world * ToLocalScale(t);

    static void SetWorldScaleAxis(Transform t, int axis, float world)
    {
        var local = t.localScale;
        var d = ToLocalScale(t);
        switch (axis)
        {
            case 0: local.X = world * d.X; break;
            case 1: local.Y = world * d.Y; break;
            default: local.Z = world * d.Z; break;
        }
        t.localScale = local;
    }

    // ----- parent and reset -----

    /// <summary>Re-parents under <paramref name="parent"/>, keeping the world placement.</summary>
    public static void InitParent(this Transform? t, Transform? parent)
    {
        if (At(t) is { } x) x.SetParent(parent, true);
    }

    public static void InitParent(this SceneObject? o, Transform? parent) => InitParent(At(o), parent);

    public static void InitParent(this Component? c, Transform? parent) => InitParent(At(c), parent);

    public static void InitLocalTransform(this Transform? t)
    {
        if (At(t) is not { } x) return;
        x.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        x.localScale = Vector3.One;
    }

    public static void InitLocalTransform(this SceneObject? o) => InitLocalTransform(At(o));

    public static void InitLocalTransform(this Component? c) => InitLocalTransform(At(c));

    public static void InitParentAndLocalTransform(this Transform? t, Transform? parent)
    {
        InitParent(t, parent);
        InitLocalTransform(t);
    }

    public static void InitParentAndLocalTransform(this SceneObject? o, Transform? parent) => InitParentAndLocalTransform(At(o), parent);

    public static void InitParentAndLocalTransform(this Component? c, Transform? parent) => InitParentAndLocalTransform(At(c), parent);

    // ----- names and layers -----

    /// <summary>The names from the root down to the receiver joined by "/"; empty when missing.</summary>
    public static string FullName(this Transform? t)
    {
        if (At(t) is not { } x) return "";
        var b = StringUtility.SingleBuilder();
        b.Append(x.name);
        for (var p = x.parent; p is not null; p = p.parent) b.Insert(0, '/').Insert(0, p.name);
        return b.ToString();
    }

    public static string FullName(this SceneObject? o) => FullName(At(o));

    public static string FullName(this Component? c) => FullName(At(c));

    /// <summary>Sets the layer of the receiver and every descendant, inactive ones included.</summary>
    public static void ChangeLayer(this Transform t, int layer) => t.sceneObject.SetLayerRecursively(layer);
}
