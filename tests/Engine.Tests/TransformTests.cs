/*
 * Pins down the conventions of Transform and Rotation: Euler order, world and local conversion,
 * reparenting, sibling order, path lookup and change callbacks. Tests build small hierarchies with
 * Make and compare float results through the Near overloads, which allow a small error. Forward is
 * +Z and up is +Y, and a positive yaw turns forward toward +X; the expected vectors all follow
 * from that. Two nested watcher types count callbacks, one as a component beside the transform and
 * one as a replacement for the transform itself.
 */
using System.Numerics;
using Vantor.Engine.TestKit;

namespace Vantor.Engine.Tests;

public class TransformTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each one starts with a newly constructed
    /// driver. The driver itself is discarded; only the effect of constructing it is wanted.
    /// </summary>
    public TransformTests() => _ = new FrameDriver();

    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares by the angle between the rotations rather than component by component.
    /// </summary>
    static void Near(Quaternion expected, Quaternion actual) =>
        Assert.True(Rotation.Angle(expected, actual) < 0.05f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Passing false keeps the local placement, so a new child takes its place relative to the
    /// parent.
    /// </summary>
    static Transform Make(string name, Transform? parent = null)
    {
        var t = new SceneObject(name).transform;
        if (parent is not null) t.SetParent(parent, false);
        return t;
    }

    /// <summary>
    /// Each row holds the three angles, the vector to turn, and the expected result. In the last
    /// row (1, 0, 0) lies on the pitch axis and is left alone by the pitch, then the yaw of 90
    /// carries it to (0, 0, -1).
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]     // yaw turns forward to +X
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]    // pitch turns forward down
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]     // roll turns right to up
    [InlineData(90, 90, 0, 1, 0, 0, 0, 0, -1)]   // Z, X, then Y: the pitch is applied before the yaw
    public void EulerAnglesRotateInZxyOrder(float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez) =>
        Near(new Vector3(ex, ey, ez), Vector3.Transform(new Vector3(vx, vy, vz), Rotation.Euler(x, y, z)));

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(0, 0, 0)]
    [InlineData(45, 180, 270)]
    [InlineData(300, 5, 359)]
    [InlineData(89, 10, 0)]
    [InlineData(90, 30, 0)]     // straight down: all turning lands in yaw
    [InlineData(270, 200, 0)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var q = Rotation.Euler(x, y, z);
        var back = Rotation.ToEuler(q);
        // The rebuilt rotation is compared first because it must match for any pitch, even where
        // the angles themselves are ambiguous.
        Near(q, Rotation.Euler(back));
        Assert.All(new[] { back.X, back.Y, back.Z }, a => Assert.InRange(a, 0f, 360f));
        // Near a pitch of 90 or 270, yaw and roll turn about the same axis and many triples give
        // one rotation, so the angles are compared only away from there. The rows with 89, 90 and
        // 270 skip this check.
        if (x is < 89 or > 271) Near(new Vector3(x, y, z), back, 0.01f);
    }

    [Fact]
    public void WorldAndLocalRoundTripThroughAChain()
    {
        var a = Make("A");
        a.localPosition = new(1, 2, 3);
        a.localEulerAngles = new(0, 90, 0);
        a.localScale = new(2, 2, 2);
        var b = Make("B", a);
        b.localPosition = new(1, 0, 0);
        b.localEulerAngles = new(30, 0, 0);
        var c = Make("C", b);
        c.localPosition = new(0, 0, 1);

        Near(new Vector3(1, 2, 1), b.position); // +X in A turns to -Z, times scale 2
        // The product applies the right operand first: B's own pitch, then A's yaw.
        Near(Quaternion.Normalize(a.rotation * b.localRotation), b.rotation);
        var p = new Vector3(0.3f, -2, 5);
        Near(p, c.InverseTransformPoint(c.TransformPoint(p)));
        // The matrix and the point methods must agree, scale and translation included.
        Near(c.TransformPoint(p), Vector3.Transform(p, c.localToWorldMatrix));
        Near(Vector3.Transform(c.position, c.worldToLocalMatrix), Vector3.Zero);
        // Only A is scaled, so the factor 2 reaches C unchanged through B.
        Near(new Vector3(2, 2, 2), c.lossyScale);

        // Setting a world position has to be converted back through A's yaw and scale and B's
        // pitch; reading it again proves that both directions agree.
        c.position = new Vector3(7, 8, 9);
        Near(new Vector3(7, 8, 9), c.position);
        c.rotation = Rotation.Euler(10, 20, 30);
        Near(Rotation.Euler(10, 20, 30), c.rotation);

        a.localPosition += new Vector3(1, 0, 0); // the cache must notice the ancestor's move
        // A has no parent, so one unit on its local X moves the whole chain one unit in the world:
        // 7 becomes 8.
        Near(new Vector3(8, 8, 9), c.position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ReparentingKeepsWorldOrLocalPlacement(bool worldPositionStays)
    {
        var parent = Make("P");
        parent.position = new(10, 0, 0);
        parent.eulerAngles = new(0, 90, 0);
        // The world scale is not compared below. A parent stretched along one axis skews a child
        // turned 45 degrees against it, which no local scale can undo.
        parent.localScale = new(2, 1, 1);
        var t = Make("T");
        t.position = new(1, 2, 3);
        t.eulerAngles = new(0, 45, 0);
        // Taken before the reparenting, since either the world values or the local ones change
        // with it.
        var (wp, wr, lp) = (t.position, t.rotation, t.localPosition);

        t.SetParent(parent, worldPositionStays);
        Assert.Same(parent, t.parent);
        if (worldPositionStays)
        {
            Near(wp, t.position);
            Near(wr, t.rotation);
        }
        else
        {
            Near(lp, t.localPosition);
            // The local position is kept, so the object jumps in the world to wherever the parent
            // maps that same point.
            Near(parent.TransformPoint(lp), t.position);
        }
        t.SetParent(null, true);
        Assert.Null(t.parent);
        // An object without a parent must be listed again among the roots of the active scene.
        Assert.Contains(t.sceneObject, SceneManager.activeScene.GetRootObjects());
    }

    [Fact]
    public void CyclesAreRefused()
    {
        using var log = new TestLog();
        var a = Make("A");
        var b = Make("B", a);
        // B is already below A, so this would close a loop. It is refused with a logged error, not
        // an exception, and A stays a root.
        a.SetParent(b);
        Assert.Null(a.parent);
        Assert.True(log.Sink.Contains("SetParent", LogLevel.Error));
    }

    [Fact]
    public void SiblingOrderAndPathLookup()
    {
        var root = Make("Root");
        var x = Make("X", root);
        var y = Make("Y", root);
        var z = Make("Z", root);
        // The inner call runs first: Mid is attached to Y, then Deep to Mid.
        var deep = Make("Deep", Make("Mid", y));
        Assert.Equal([x, y, z], Children(root));
        z.SetAsFirstSibling();
        Assert.Equal([z, x, y], Children(root));
        // The index counts positions after the move: from [z, x, y], z leaves the front and ends
        // up at 1, behind x.
        z.SetSiblingIndex(1);
        Assert.Equal([x, z, y], Children(root));
        x.SetAsLastSibling();
        Assert.Equal([z, y, x], Children(root));
        Assert.Equal(2, x.GetSiblingIndex());
        Assert.Same(deep, root.Find("Y/Mid/Deep"));
        // Each ".." climbs one parent: Deep to Mid, then Mid to Y.
        Assert.Same(y, deep.Find("../.."));
        Assert.Null(root.Find("Y/Nope"));
        Assert.Same(root, deep.root);
        Assert.Equal("Root/Y/Mid/Deep", deep.sceneObject.GetPath());
        deep.sceneObject.SetActive(false);
        Assert.Same(deep, root.Find("Y/Mid/Deep")); // inactive children are found by path

        static Transform[] Children(Transform t) => Enumerable.Range(0, t.childCount).Select(t.GetChild).ToArray();
    }

    [Fact]
    public void RotateLookAtAndRotateAround()
    {
        var t = Make("T");
        t.Rotate(0, 90, 0);
        Near(new Vector3(1, 0, 0), t.forward);
        // The first turn brought forward to +X; another 90 degrees about the world's Y axis brings
        // it to -Z.
        t.Rotate(new Vector3(0, 1, 0), 90, Space.World);
        Near(new Vector3(0, 0, -1), t.forward);

        t.rotation = Quaternion.Identity;
        t.position = new(0, 0, 0);
        t.LookAt(new Vector3(0, 10, 10));
        Near(Vector3.Normalize(new Vector3(0, 1, 1)), t.forward);

        var o = Make("O");
        o.position = new(1, 0, 0);
        // Both the position and the facing turn: the point (1, 0, 0) swings to (0, 0, -1) while
        // forward goes from +Z to +X.
        o.RotateAround(Vector3.Zero, Rotation.Up, 90);
        Near(new Vector3(0, 0, -1), o.position);
        Near(new Vector3(1, 0, 0), o.forward);
    }

    [Fact]
    public void DirectionsIgnoreScaleAndTranslation()
    {
        var t = Make("T");
        t.position = new(5, 5, 5);
        t.localScale = new(3, 3, 3);
        t.eulerAngles = new(0, 90, 0);
        Near(new Vector3(1, 0, 0), t.TransformDirection(Rotation.Forward));
        // A vector takes the scale as well as the rotation, hence length 3, but not the position.
        // A direction takes the rotation alone and keeps its length.
        Near(new Vector3(3, 0, 0), t.TransformVector(Rotation.Forward));
        Near(Rotation.Forward, t.InverseTransformDirection(new Vector3(1, 0, 0)));
    }

    sealed class ParentWatcher : Behaviour
    {
        public int parentChanges, childChanges;
        protected internal override void OnTransformParentChanged() => parentChanges++;
        protected internal override void OnTransformChildrenChanged() => childChanges++;
    }

    [Fact]
    public void BehavioursHearParentAndChildChanges()
    {
        var a = Make("A");
        var b = Make("B");
        var mid = Make("Mid");
        var leaf = Make("Leaf", mid);
        // The watchers are added after Leaf has joined Mid, so that earlier attachment is not in
        // the counts.
        var onMid = mid.sceneObject.AddComponent<ParentWatcher>();
        var onLeaf = leaf.sceneObject.AddComponent<ParentWatcher>();
        var onA = a.sceneObject.AddComponent<ParentWatcher>();
        mid.SetParent(a);
        mid.SetParent(b);
        Assert.Equal((2, 2), (onMid.parentChanges, onLeaf.parentChanges)); // descendants hear it too
        Assert.Equal(2, onA.childChanges); // gained, then lost a child
    }

    /// <summary>
    /// Counts the callbacks a Transform subclass receives directly, without a separate component.
    /// </summary>
    sealed class WatchedTransform : Transform
    {
        public int changes, parentChanges, childChanges;
        protected override void OnTransformChanged() => changes++;
        protected override void OnParentChanged() => parentChanges++;
        protected override void OnChildrenChanged() => childChanges++;
    }

    [Fact]
    public void ATransformSubclassReplacesThePlainOneAndHearsChanges()
    {
        var parent = Make("P");
        var o = new SceneObject("O");
        o.transform.SetParent(parent, false);
        o.transform.localPosition = new(1, 2, 3);
        var child = Make("C", o.transform);
        // Adding a Transform subclass swaps out the plain transform. Parent, children, local
        // position and the place in the parent's child list must all carry over, and existing
        // links must lead to the new instance.
        var w = o.AddComponent<WatchedTransform>();
        Assert.Same(w, o.transform);
        Assert.Same(parent, w.parent);
        Assert.Same(w, child.parent);
        Assert.Equal(new Vector3(1, 2, 3), w.localPosition);
        Assert.Same(w, parent.GetChild(0));

        _ = w.position;
        // The setup may already have reported changes, so the count is taken as a baseline; one
        // move of the parent must add exactly one.
        var before = w.changes;
        parent.localPosition = new(5, 0, 0);
        Assert.Equal(before + 1, w.changes);
        Near(new Vector3(6, 2, 3), w.position);
        child.SetParent(null);
        // Only the child's departure counts. Taking over the child from the replaced transform was
        // not reported as a change.
        Assert.Equal(1, w.childChanges);
    }
}
