/*
 * Checks the transform extension helpers in two ways. The direct tests build a small hierarchy,
 * write through one helper and read the result back through another helper or the engine property.
 * The reflection tests take their methods from TransformExtensions itself, so an added void setter
 * or one-argument getter is picked up without a new test. A new getter may then need a default in
 * Expected, and a new signature changes the counts pinned in the last test.
 */
using System.Numerics;
using System.Reflection;
using Vantor.Engine;
using Vantor.Engine.TestKit;

namespace Vantor.Host.Tests.Helpers;

public sealed class TransformExtensionsTests
{
    readonly FrameDriver _driver = new();

    /// <summary>
    /// Measures the length of the difference vector, so errors on the three axes count together.
    /// The tolerance absorbs rounding from matrices, divisions and angle conversions.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Attaching with false leaves the child's local values as they were, so the parent's scale and
    /// turn act on it in full: an untouched child under a scale of 2 reads 2 in the world.
    /// </summary>
    static (SceneObject parent, SceneObject child) Pair(Vector3 parentScale, float parentZDegrees = 0)
    {
        var parent = new SceneObject("P");
        parent.transform.localScale = parentScale;
        parent.transform.localEulerAngles = new Vector3(0, 0, parentZDegrees);
        var child = new SceneObject("C");
        child.transform.SetParent(parent.transform, false);
        return (parent, child);
    }

    [Fact]
    public void WorldScaleIsTheMatrixDiagonal()
    {
        var (_, child) = Pair(new Vector3(2, 2, 2));
        child.transform.localScale = new Vector3(1, 3, 0.5f);
        Near(new Vector3(2, 6, 1), child.GetWorldScale());
        Assert.Equal(6, child.transform.GetWorldScaleY(), 5);

        // A quarter turn about Z moves the X and Y scale off the matrix diagonal, leaving 0 there
        // and 2 on Z. The getter reads that diagonal, not the axis lengths, which would be 2, 2,
        // 2.
        var (_, turned) = Pair(new Vector3(2, 2, 2), parentZDegrees: 90);
        var s = turned.transform.GetWorldScale();
        Assert.Equal(0, s.X, 5);
        Assert.Equal(0, s.Y, 5);
        Assert.Equal(2, s.Z, 5);
    }

    [Fact]
    public void WorldScaleWritesAreReadBackUnderAScaledParent()
    {
        var (_, child) = Pair(new Vector3(2, 4, 1));
        child.transform.localScale = new Vector3(3, 3, 3);

        // The local scale becomes the wanted world scale divided by the parent's: 8/2, 8/4 and 8/1
        // give (4, 2, 8).
        child.SetWorldScale(8, 8, 8);
        Near(new Vector3(4, 2, 8), child.transform.localScale);
        Near(new Vector3(8, 8, 8), child.GetWorldScale());

        // These steps build on one another, so their order matters: X 8 * 2 = 16, Z 8 + 1 = 9, Y
        // set to 2, then everything halved to (8, 1, 4.5).
        child.MulWorldScaleX(2);
        Near(new Vector3(16, 8, 8), child.GetWorldScale());
        child.AddWorldScaleZ(1);
        Near(new Vector3(16, 8, 9), child.GetWorldScale());
        child.SetWorldScaleY(2);
        Near(new Vector3(16, 2, 9), child.GetWorldScale());
        child.MulWorldScale(0.5f);
        Near(new Vector3(8, 1, 4.5f), child.GetWorldScale());

        // Without a parent there is nothing to divide by, and the old 2 is replaced, not
        // multiplied, so the result is 3 and not 6.
        var root = new SceneObject("R");
        root.transform.localScale = new Vector3(2, 2, 2);
        root.SetWorldScale(3);
        Near(new Vector3(3, 3, 3), root.GetWorldScale());
    }

    [Fact]
    public void PerCoordinateWritesKeepTheOtherCoordinatesExactly()
    {
        // Under an uneven scale and a turn, one world coordinate depends on several local ones, so
        // a careless X write would disturb Y and Z.
        var (parent, child) = Pair(new Vector3(1.7f, 0.3f, 2.9f), parentZDegrees: 33);
        parent.transform.position = new Vector3(0.1f, 0.2f, 0.3f);
        var o = child.transform;
        o.position = new Vector3(1, 2, 3);

        var before = o.position;
        o.SetWorldPosX(5);
        Assert.Equal(5, o.position.X, 4);
        Assert.Equal(before.Y, o.position.Y, 4);
        Assert.Equal(before.Z, o.position.Z, 4);

        // Local writes do not go through the parent, so from here on vectors are compared without
        // a tolerance.
        o.localPosition = new Vector3(0.1f, 0.7f, 1.3f);
        o.SetLocalPosY(9);
        Assert.Equal(new Vector3(0.1f, 9, 1.3f), o.localPosition);
        o.AddLocalPosZ(1);
        Assert.Equal(new Vector3(0.1f, 9, 2.3f), o.localPosition);
        o.AddLocalPos(1, 1, 1);
        Assert.Equal(new Vector3(1.1f, 10, 3.3f), o.localPosition);

        var root = new SceneObject("R");
        root.transform.position = new Vector3(1, 2, 3);
        root.SetWorldPosX(5);
        Assert.Equal(new Vector3(5, 2, 3), root.GetWorldPos());

        o.localScale = new Vector3(1, 2, 3);
        o.SetLocalScaleY(7);
        Assert.Equal(new Vector3(1, 7, 3), o.localScale);
        o.MulLocalScale(2, 1, 0.5f);
        Assert.Equal(new Vector3(2, 7, 1.5f), o.localScale);
        o.AddLocalScale(1);
        Assert.Equal(new Vector3(3, 8, 2.5f), o.localScale);
        o.SetLocalScale(4);
        Assert.Equal(new Vector3(4, 4, 4), o.GetLocalScale());
    }

    [Fact]
    public void EulerWritesReplaceOrAddOneAngle()
    {
        // No parent, so world and local angles agree and the world writes carry on from the local
        // ones: Y becomes 50, Z 30 + 15 = 45, X 10 + 5 = 15 and then 0.
        var o = new SceneObject("E").transform;
        o.localEulerAngles = new Vector3(10, 20, 30);
        o.SetLocalEulerY(50);
        Near(new Vector3(10, 50, 30), o.localEulerAngles);
        o.AddLocalEulerZ(15);
        Near(new Vector3(10, 50, 45), o.localEulerAngles);
        o.AddWorldEuler(new Vector3(5, 0, 0));
        Near(new Vector3(15, 50, 45), o.eulerAngles);
        o.SetWorldEulerX(0);
        Near(new Vector3(0, 50, 45), o.eulerAngles);
    }

    [Fact]
    public void FullNameIsTheHierarchyPath()
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        var c = new SceneObject("C");
        b.transform.SetParent(a.transform);
        c.transform.SetParent(b.transform);
        Assert.Equal("A/B/C", c.FullName());
        Assert.Equal("A/B/C", c.transform.FullName());
        Assert.Equal("A", a.transform.FullName());
        // An extension call on null is an ordinary static call, so the helper itself runs and has
        // to handle the missing transform.
        Assert.Equal("", ((Transform?)null).FullName());
    }

    [Fact]
    public void InitParentKeepsTheWorldPlacementAndInitLocalTransformResets()
    {
        var (parent, _) = Pair(new Vector3(2, 2, 2));
        parent.transform.position = new Vector3(10, 0, 0);
        var o = new SceneObject("O");
        o.transform.position = new Vector3(4, 4, 4);
        // Staying at (4, 4, 4) under a parent at (10, 0, 0) with scale 2 means a local position of
        // (-3, 2, 2), which also gives the later reset something to clear.
        o.InitParent(parent.transform);
        Assert.Same(parent.transform, o.transform.parent);
        Near(new Vector3(4, 4, 4), o.transform.position);

        o.transform.localScale = new Vector3(3, 3, 3);
        o.transform.localEulerAngles = new Vector3(0, 45, 0);
        var other = new SceneObject("Other");
        o.transform.InitParentAndLocalTransform(other.transform);
        Assert.Same(other.transform, o.transform.parent);
        Assert.Equal(Vector3.Zero, o.transform.localPosition);
        Assert.Equal(Quaternion.Identity, o.transform.localRotation);
        Assert.Equal(Vector3.One, o.transform.localScale);
    }

    [Fact]
    public void ChangeLayerReachesInactiveDescendants()
    {
        var (parent, child) = Pair(Vector3.One);
        // The grandchild is active itself but hangs below an inactive object, so a walk that
        // skipped inactive children would miss both.
        child.SetActive(false);
        var grandchild = new SceneObject("G");
        grandchild.transform.SetParent(child.transform);
        parent.transform.ChangeLayer(5);
        Assert.Equal((5, 5, 5), (parent.layer, child.layer, grandchild.layer));
    }

    /// <summary>
    /// The receiver type goes into the row beside the name because one getter name can exist for
    /// several receiver types.
    /// </summary>
    public static IEnumerable<object[]> Getters() =>
        typeof(TransformExtensions).GetMethods(BindingFlags.Public | BindingFlags.Static)
            .Where(m => m.ReturnType != typeof(void) && m.GetParameters().Length == 1)
            .Select(m => new object[] { m.Name, m.GetParameters()[0].ParameterType.Name });

    /// <summary>
    /// Arm order matters: GetWorldScale is caught as a vector first, while GetWorldScaleY falls
    /// through to the single 1. A getter without a stated default throws, so it cannot pass
    /// unnoticed.
    /// </summary>
    static object? Expected(string getter) => getter switch
    {
        "GetWorldPos" or "GetLocalPos" => Vector3.Zero,
        "GetLocalScale" or "GetWorldScale" => Vector3.One,
        "FullName" => "",
        _ when getter.StartsWith("Get") && getter.Contains("Scale") => 1f,
        _ => throw new InvalidOperationException("no default stated for " + getter),
    };

    static object Receiver(SceneObject o, string kind) => kind switch
    {
        nameof(Transform) => o.transform,
        nameof(SceneObject) => o,
        _ => o.AddComponent<Marker>(),
    };

    [Theory]
    [MemberData(nameof(Getters))]
    public void EveryGetterGivesItsDefaultOnADestroyedOrMissingReceiver(string getter, string receiverKind)
    {
        var m = typeof(TransformExtensions).GetMethods().Single(x => x.Name == getter && x.GetParameters().Length == 1 && x.GetParameters()[0].ParameterType.Name == receiverKind);
        var o = new SceneObject("Doomed");
        // Scale 3 and position 1 differ from the defaults, so the reading taken while the object
        // lives cannot be mistaken for the fallback.
        o.transform.localScale = new Vector3(3, 3, 3);
        o.transform.position = new Vector3(1, 1, 1);
        var receiver = Receiver(o, receiverKind);
        Assert.NotEqual(Expected(getter), m.Invoke(null, [receiver])); // alive: a real reading
        EngineObject.DestroyImmediate(o);
        Assert.Equal(Expected(getter), m.Invoke(null, [receiver]));
        Assert.Equal(Expected(getter), m.Invoke(null, [null]));
    }

    [Fact]
    public void EverySetterDoesNothingOnADestroyedOrMissingReceiver()
    {
        var setters = typeof(TransformExtensions).GetMethods(BindingFlags.Public | BindingFlags.Static)
            .Where(m => m.ReturnType == typeof(void) && m.Name != nameof(TransformExtensions.ChangeLayer) && m.Name != "SetStrech" && m.Name != "SetLightColor")
            .ToList();
        // Guards the loop below, which would pass without testing anything if the filter matched
        // no method.
        Assert.True(setters.Count > 150);
        foreach (var m in setters)
        {
            var o = new SceneObject("Doomed");
            var receiver = Receiver(o, m.GetParameters()[0].ParameterType.Name);
            EngineObject.DestroyImmediate(o);
            // The value 2 differs from the scale of one and position of zero checked at the end.
            // Parameters that are neither float nor Vector3 get null.
            var args = m.GetParameters().Select((p, i) => i == 0 ? receiver : p.ParameterType == typeof(float) ? 2f
                : p.ParameterType == typeof(Vector3) ? new Vector3(2) : null).ToArray();
            // An exception inside the helper comes out of Invoke, so throwing fails the test as
            // surely as writing does.
            m.Invoke(null, args);
            args[0] = null;
            m.Invoke(null, args);
            Assert.Equal(Vector3.One, o.transform.localScale);
            Assert.Equal(Vector3.Zero, o.transform.localPosition);
        }
    }

    [Fact]
    public void TheFamilyCoversEveryReceiverKind()
    {
        // Signatures leave out the receiver, so the same helper on different receiver types yields
        // the same text and the sets can be compared.
        var groups = typeof(TransformExtensions).GetMethods(BindingFlags.Public | BindingFlags.Static)
            .GroupBy(m => m.GetParameters()[0].ParameterType)
            .ToDictionary(g => g.Key, g => g.Select(m => m.Name + "(" + string.Join(",", m.GetParameters().Skip(1).Select(p => p.ParameterType.Name)) + ")").ToHashSet());
        var family = groups[typeof(Component)];
        Assert.Equal(86, family.Count);
        Assert.Equal(["SetLightColor(Color)"], groups[typeof(SceneObject)].Except(family));
        Assert.Equal(["ChangeLayer(Int32)", "SetStrech()"], groups[typeof(Transform)].Except(family).Order());
        Assert.Superset(family, groups[typeof(SceneObject)]);
        Assert.Superset(family, groups[typeof(Transform)]);
        // The Component family has 86 signatures, SceneObject adds one and Transform two: 86 + 87
        // + 88 = 261. The total therefore leaves no room for a fourth receiver type.
        Assert.Equal(261, groups.Values.Sum(g => g.Count));
    }
}

/// <summary>
/// Gives Receiver a component that is not the transform, for the helpers that take a Component.
/// </summary>
sealed class Marker : Behaviour { }
