using System.Numerics;

namespace Vantor.Engine;

public enum Space { World, Self }

/// <summary>
/// Position, rotation and scale of an object, relative to its parent, and the parent/child tree.
/// Matrices follow System.Numerics (row vectors): <c>Vector3.Transform(p, localToWorldMatrix)</c> maps a
/// local point to world space. World matrices are cached and recomputed lazily; a change marks the
/// transform and all its descendants stale. Subclasses (RectTransform) hook the change notifications.
/// </summary>
public class Transform : Component
{
    internal Transform? _parent;
    internal List<Transform>? _children;
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Matrix4x4 _localToWorld;
    Matrix4x4 _worldToLocal;
    bool _worldStale = true;
    bool _inverseStale = true;

    /// <summary>Set whenever the placement of this transform (or an ancestor) changes; cleared by whoever watches it.</summary>
    public bool hasChanged { get; set; }

    // ---- hierarchy -------------------------------------------------------------------------------

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int childCount => _children?.Count ?? 0;

    public Transform GetChild(int index)
    {
        if (_children is null || (uint)index >= (uint)_children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"'{name}' has {childCount} children; no child {index}");
        return _children[index];
    }

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world pose is kept, else the local one.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (newParent == _parent) return;
        if (_destroyed || newParent is { _destroyed: true })
        {
            Log.Error($"SetParent: '{name}' or its new parent is destroyed");
            return;
        }
        if (newParent is not null && (newParent == this || newParent.IsChildOf(this)))
        {
            Log.Error($"SetParent: '{newParent.sceneObject.GetPath()}' is '{sceneObject.GetPath()}' or under it");
            return;
        }
        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        if (worldPositionStays)
        {
            wp = position;
            wr = rotation;
            ws = lossyScale;
        }
        var so = sceneObject;
        var scene = so.scene;
        var old = _parent;
        if (old is not null)
        {
            old._children!.Remove(this);
        }
        else
        {
            scene?.RemoveRoot(so);
        }
        _parent = newParent;
        if (newParent is not null) (newParent._children ??= []).Add(this);
        else scene?.AddRoot(so);

        if (worldPositionStays)
        {
            _localPosition = newParent is null ? wp : Vector3.Transform(wp, newParent.worldToLocalMatrix);
            _localRotation = newParent is null ? wr : Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * wr);
            var ps = newParent?.lossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        parentChangeKeptWorld = worldPositionStays;
        if (old is not null) UI.Canvas.MarkChanged(old);
        UI.Canvas.MarkChanged(this);
        MarkStale();
        OnParentChanged();
        old?.ChildrenChanged();
        newParent?.ChildrenChanged();
        so.RefreshLive();
        so.NotifyParentChanged();
    }

    static float Div(float a, float b) => b == 0f ? a : a / b;

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>Unparents every child (they keep their world placement and move to this object's scene root).</summary>
    public void DetachChildren()
    {
        while (_children is { Count: > 0 }) _children[^1].SetParent(null, true);
    }

    public int GetSiblingIndex() => _parent is not null ? _parent._children!.IndexOf(this) : sceneObject.scene?.roots.IndexOf(sceneObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            sceneObject.scene?.MoveRoot(sceneObject, index);
            return;
        }
        var list = _parent._children!;
        var current = list.IndexOf(this);
        index = Math.Clamp(index, 0, list.Count - 1);
        if (current == index) return;
        list.RemoveAt(current);
        list.Insert(index, this);
        _parent.ChildrenChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by slash path ("a/b/c"), inactive ones included; ".." steps up to the parent.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        var rest = path.AsSpan();
        while (t is not null && rest.Length > 0)
        {
            var slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? default : rest[(slash + 1)..];
            if (part.Length == 0 || part is ".") continue;
            t = part is ".." ? t._parent : t.FindChild(part);
        }
        return t;
    }

    internal Transform? FindChild(ReadOnlySpan<char> childName)
    {
        if (_children is null) return null;
        foreach (var c in _children)
            if (childName.SequenceEqual(c.sceneObject.name)) return c;
        return null;
    }

    // ---- local placement -------------------------------------------------------------------------

    public Vector3 localPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkStale();
        }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = value;
            MarkStale();
        }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkStale();
        }
    }

    /// <summary>Local rotation as Euler degrees (Z, then X, then Y), each in [0, 360).</summary>
    public Vector3 localEulerAngles
    {
        get => Rotation.ToEuler(_localRotation);
        set => localRotation = Rotation.Euler(value);
    }

    public void SetLocalPositionAndRotation(Vector3 localPos, Quaternion localRot)
    {
        _localPosition = localPos;
        _localRotation = localRot;
        MarkStale();
    }

    // ---- world placement -------------------------------------------------------------------------

    public Vector3 position
    {
        get => localToWorldMatrix.Translation;
        set => localPosition = _parent is null ? value : Vector3.Transform(value, _parent.worldToLocalMatrix);
    }

    public Quaternion rotation
    {
        get => _parent is null ? _localRotation : _parent.rotation * _localRotation;
        set => localRotation = _parent is null ? value : Quaternion.Normalize(Quaternion.Inverse(_parent.rotation) * value);
    }

    public Vector3 eulerAngles
    {
        get => Rotation.ToEuler(rotation);
        set => rotation = Rotation.Euler(value);
    }

    /// <summary>The world scale as the product of local scales up the tree (exact without skew).</summary>
    public Vector3 lossyScale => _parent is null ? _localScale : _parent.lossyScale * _localScale;

    public void SetPositionAndRotation(Vector3 worldPos, Quaternion worldRot)
    {
        if (_parent is null)
        {
            SetLocalPositionAndRotation(worldPos, worldRot);
            return;
        }
        SetLocalPositionAndRotation(Vector3.Transform(worldPos, _parent.worldToLocalMatrix),
            Quaternion.Normalize(Quaternion.Inverse(_parent.rotation) * worldRot));
    }

    public Vector3 forward
    {
        get => Vector3.Transform(Rotation.Forward, rotation);
        set => rotation = Rotation.LookRotation(value);
    }

    public Vector3 right
    {
        get => Vector3.Transform(Rotation.Right, rotation);
        set => rotation = Rotation.FromToRotation(Rotation.Right, value);
    }

    public Vector3 up
    {
        get => Vector3.Transform(Rotation.Up, rotation);
        set => rotation = Rotation.FromToRotation(Rotation.Up, value);
    }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (_worldStale)
            {
                var m = Matrix4x4.CreateFromQuaternion(_localRotation);
                m.M11 *= _localScale.X; m.M12 *= _localScale.X; m.M13 *= _localScale.X;
                m.M21 *= _localScale.Y; m.M22 *= _localScale.Y; m.M23 *= _localScale.Y;
                m.M31 *= _localScale.Z; m.M32 *= _localScale.Z; m.M33 *= _localScale.Z;
                m.M41 = _localPosition.X; m.M42 = _localPosition.Y; m.M43 = _localPosition.Z;
                _localToWorld = _parent is null ? m : m * _parent.localToWorldMatrix;
                _worldStale = false;
            }
            return _localToWorld;
        }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            var m = localToWorldMatrix;
            if (_inverseStale)
            {
                if (!Matrix4x4.Invert(m, out _worldToLocal)) _worldToLocal = Matrix4x4.Identity;
                _inverseStale = false;
            }
            return _worldToLocal;
        }
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 TransformPoint(float x, float y, float z) => TransformPoint(new Vector3(x, y, z));
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    public Vector3 InverseTransformPoint(float x, float y, float z) => InverseTransformPoint(new Vector3(x, y, z));

    /// <summary>Rotates a direction into world space (scale ignored).</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    /// <summary>Maps a vector into world space with rotation and scale, without translation.</summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, worldToLocalMatrix);

    // ---- motion ----------------------------------------------------------------------------------

    public void Translate(Vector3 delta, Space relativeTo = Space.Self) =>
        position += relativeTo == Space.World ? delta : TransformDirection(delta);

    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) => Translate(new Vector3(x, y, z), relativeTo);

    /// <summary>Rotates by Euler degrees, about the local axes (Self) or the world axes.</summary>
    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var q = Rotation.Euler(eulers);
        if (relativeTo == Space.Self) localRotation = Quaternion.Normalize(_localRotation * q);
        else rotation = Quaternion.Normalize(q * rotation);
    }

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        var q = Rotation.AngleAxis(degrees, axis);
        if (relativeTo == Space.Self) localRotation = Quaternion.Normalize(_localRotation * q);
        else rotation = Quaternion.Normalize(q * rotation);
    }

    /// <summary>Rotates about the world axis through <paramref name="point"/>, moving and turning the transform.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Rotation.AngleAxis(degrees, axis);
        position = point + Vector3.Transform(position - point, q);
        rotation = Quaternion.Normalize(q * rotation);
    }

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var d = worldPosition - position;
        if (d.LengthSquared() > 1e-12f) rotation = Rotation.LookRotation(d, worldUp);
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Rotation.Up);
    public void LookAt(Transform target) => LookAt(target.position, Rotation.Up);
    public void LookAt(Transform target, Vector3 worldUp) => LookAt(target.position, worldUp);

    // ---- change notification ---------------------------------------------------------------------

    /// <summary>Marks this transform and its descendants stale. A stale transform's descendants are always stale too.</summary>
    protected void MarkStale()
    {
        // a fresh matrix was read since the last change, so a canvas may have drawn with it
        if (!_worldStale) UI.Canvas.MarkChanged(this);
        MarkStaleTree();
    }

    void MarkStaleTree()
    {
        hasChanged = true;
        if (_worldStale) return;
        _worldStale = true;
        _inverseStale = true;
        OnTransformChanged();
        if (_children is null) return;
        foreach (var c in _children) c.MarkStaleTree();
    }

    /// <summary>The world placement of this transform became stale (its own or an ancestor's change).</summary>
    protected virtual void OnTransformChanged() { }

    /// <summary>The parent changed (after the local pose was adjusted).</summary>
    protected virtual void OnParentChanged() { }

    /// <summary>Whether the last parent change kept the world pose (true) or the local one, for <see cref="OnParentChanged"/>.</summary>
    protected bool parentChangeKeptWorld { get; private set; }

    /// <summary>A child was added, removed or re-ordered.</summary>
    protected virtual void OnChildrenChanged() { }

    internal void ChildrenChanged()
    {
        UI.Canvas.MarkChanged(this);
        OnChildrenChanged();
        sceneObject.NotifyChildrenChanged();
    }

    /// <summary>Copies the placement data of <paramref name="source"/>; subclasses copy their own data too (cloning).</summary>
    protected internal virtual void CopyFrom(Transform source)
    {
        _localPosition = source._localPosition;
        _localRotation = source._localRotation;
        _localScale = source._localScale;
        MarkStale();
    }

    /// <summary>Takes the place of <paramref name="old"/> in the tree (when an object gains a Transform subclass).</summary>
    internal void TakeOver(Transform old)
    {
        _localPosition = old._localPosition;
        _localRotation = old._localRotation;
        _localScale = old._localScale;
        _parent = old._parent;
        _children = old._children;
        old._children = null;
        if (_parent is not null)
        {
            var i = _parent._children!.IndexOf(old);
            _parent._children[i] = this;
        }
        if (_children is not null)
            foreach (var c in _children) c._parent = this;
        // force the stale mark down the tree: the children were cached against the old transform
        _worldStale = false;
        parentChangeKeptWorld = true;
        MarkStale();
        OnParentChanged();
    }
}
