/*
 * Checks what EngineObject.Instantiate copies, which references it redirects, where it places the
 * copy and when Awake runs on it. BuildTemplate makes a small tree whose Linked components point
 * at each other, at themselves and at an object outside the tree; tests clone it and compare both
 * sides. References within the cloned tree must lead to the copies, those leaving it to the same
 * object as before. Other tests clone a single object and look at its pose, or at the lifecycle
 * calls that Probe writes to the shared Journal.
 */
using System.Numerics;
using Vantor.Engine.TestKit;

namespace Vantor.Engine.Tests;

public class CloneTests
{
    readonly FrameDriver _driver = new();

    /// <summary>
    /// Journal is static and would otherwise still hold lines from earlier tests.
    /// </summary>
    public CloneTests() => Journal.Clear();

    /// <summary>
    /// A plain data class, not an engine object, so a clone must get its own instance, nested list
    /// included.
    /// </summary>
    [Serializable]
    public sealed class Stats
    {
        public int hp = 1;
        public List<string> tags = [];
    }

    /// <summary>
    /// Each field stands for one case of copying: plain values, references inside and outside the
    /// tree, collections, nested data, and private fields with and without SerializeField.
    /// </summary>
    sealed class Linked : Behaviour
    {
        public int number;
        public string label = "";
        public Color tint;
        public Linked? other;
        public Transform? target;
        public SceneObject? outside;
        public List<Transform> list = [];
        public Linked[] array = [];
        public Stats stats = new();
        [SerializeField] int _secret;
        /// <summary>
        /// Private and unmarked, so a clone keeps the default 0 although the template holds 9.
        /// </summary>
        int _notData;
        /// <summary>
        /// On the template, Awake runs inside AddComponent, before number is set, and records 0. A
        /// 7 on the clone can only come from its own Awake.
        /// </summary>
        public int awakeNumber = -1;

        public int secret { get => _secret; set => _secret = value; }
        public int notData { get => _notData; set => _notData = value; }

        protected internal override void Awake() => awakeNumber = number;
    }

    (SceneObject root, Linked rl, Linked cl, SceneObject outsider) BuildTemplate()
    {
        var outsider = new SceneObject("Outside");
        var root = new SceneObject("Root");
        var child = new SceneObject("Child");
        // Passing false keeps the local pose instead of the world pose.
        child.transform.SetParent(root.transform, false);
        child.transform.localPosition = new(0, 1, 0);
        var rl = root.AddComponent<Linked>();
        var cl = child.AddComponent<Linked>();
        rl.number = 7;
        rl.label = "root";
        rl.tint = Color.red;
        rl.other = cl;
        rl.target = child.transform;
        rl.outside = outsider;
        // One entry inside the tree and one outside, so each element must be remapped on its own
        // merits.
        rl.list = [child.transform, outsider.transform];
        // With rl.other and cl.other this forms cycles, including a reference from rl to itself,
        // which a clone must follow without looping forever.
        rl.array = [cl, rl];
        rl.stats.hp = 42;
        rl.stats.tags.Add("boss");
        rl.secret = 5;
        rl.notData = 9;
        cl.other = rl;
        var inactive = new SceneObject("Off");
        inactive.transform.SetParent(root.transform, false);
        inactive.SetActive(false);
        return (root, rl, cl, outsider);
    }

    [Fact]
    public void CloneCopiesDataAndRemapsReferencesInsideTheTree()
    {
        var (root, rl, cl, outsider) = BuildTemplate();
        var copy = EngineObject.Instantiate(root);
        var crl = copy.GetComponent<Linked>()!;
        var cchild = copy.transform.Find("Child")!;
        var ccl = cchild.sceneObject.GetComponent<Linked>()!;

        Assert.NotSame(root, copy);
        Assert.Equal("Root", copy.name);
        // Secret 5 is carried over by its attribute, while notData falls back to 0.
        Assert.Equal((7, "root", Color.red, 5, 0), (crl.number, crl.label, crl.tint, crl.secret, crl.notData));
        Assert.Equal(7, crl.awakeNumber); // data was in place before Awake
        Assert.Same(ccl, crl.other);
        Assert.Same(crl, ccl.other);
        Assert.Same(cchild, crl.target);
        Assert.Same(outsider, crl.outside);
        Assert.Equal([cchild, outsider.transform], crl.list);
        // Equal contents are not enough: a shared list would let changes to the copy reach the
        // template.
        Assert.NotSame(rl.list, crl.list);
        Assert.Equal([ccl, crl], crl.array);
        Assert.NotSame(rl.stats, crl.stats);
        Assert.Equal(42, crl.stats.hp);
        Assert.NotSame(rl.stats.tags, crl.stats.tags);
        Assert.Equal(["boss"], crl.stats.tags);
        // Find must also return inactive children, and the copy keeps its own inactive flag.
        Assert.False(copy.transform.Find("Off")!.sceneObject.activeSelf);
        Assert.Equal(new Vector3(0, 1, 0), cchild.localPosition);
        Assert.NotSame(cl, ccl);
    }

    [Fact]
    public void CloningAComponentReturnsTheMatchingComponentOfTheCopy()
    {
        var (root, _, cl, _) = BuildTemplate();
        // The cloned tree is now only Child, so Root counts as outside and the copy still refers
        // to the original Root component.
        var copy = EngineObject.Instantiate(cl);
        Assert.Equal("Child", copy.name);
        Assert.Null(copy.transform.parent);
        Assert.Same(root.GetComponent<Linked>(), copy.other); // its referent was outside the cloned tree
        Assert.Equal(new Vector3(0, 1, 0), copy.transform.position); // keeps the original's world placement
    }

    sealed class PoseAtAwake : Behaviour
    {
        public Vector3 seen;
        protected internal override void Awake() => seen = transform.position;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AwakeOfAClonePlacedAtAPoseSeesThatPose(bool underParent)
    {
        // A detached object gets no Awake, so seen stays zero on the template and any other value
        // was recorded by the clone.
        var template = SceneObject.CreateDetached("T");
        template.AddComponent<PoseAtAwake>();
        var parent = new SceneObject("P").transform;
        parent.position = new(10, 0, 0);
        // Offset and scale make local and world differ: world (1, 2, 3) is local (-4.5, 1, 1.5)
        // here. A clone parented or placed only after Awake would have recorded another position.
        parent.localScale = new(2, 2, 2);
        var c = underParent
            ? EngineObject.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity, parent)
            : EngineObject.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity);
        var seen = c.GetComponent<PoseAtAwake>()!.seen;
        // Going through the parent's scale and back can round, hence a tolerance and not equality.
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), seen) < 1e-4f, seen.ToString());
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), c.transform.position) < 1e-4f);
    }

    [Theory]
    [InlineData("local")]
    [InlineData("world")]
    [InlineData("pose")]
    [InlineData("poseUnderParent")]
    public void ClonePlacement(string how)
    {
        var template = new SceneObject("T");
        template.transform.position = new(1, 0, 0);
        template.transform.eulerAngles = new(0, 90, 0);
        var parent = new SceneObject("P").transform;
        parent.position = new(10, 0, 0);
        parent.localScale = new(2, 2, 2);
        var pose = (new Vector3(3, 3, 3), Rotation.Euler(0, 45, 0));

        var c = how switch
        {
            "local" => EngineObject.Instantiate(template, parent, false),
            "world" => EngineObject.Instantiate(template, parent, true),
            "pose" => EngineObject.Instantiate(template, pose.Item1, pose.Item2),
            _ => EngineObject.Instantiate(template, pose.Item1, pose.Item2, parent),
        };
        var t = c.transform;
        switch (how)
        {
            case "local":
                Assert.Same(parent, t.parent);
                Assert.Equal(new Vector3(1, 0, 0), t.localPosition);
                // The local position is kept and the parent applied to it: 10 + 2 * 1 = 12.
                Assert.Equal(new Vector3(12, 0, 0), t.position);
                break;
            case "world":
                Assert.Same(parent, t.parent);
                // The world position is kept instead, which makes the local x (1 - 10) / 2 = -4.5.
                Assert.True(Vector3.Distance(new Vector3(1, 0, 0), t.position) < 1e-4f);
                break;
            case "pose":
                Assert.Null(t.parent);
                Assert.Equal(pose.Item1, t.position);
                break;
            default:
                Assert.Same(parent, t.parent);
                // The given pose is in world space even under a parent; read as local, x would be
                // 10 + 2 * 3 = 16.
                Assert.True(Vector3.Distance(pose.Item1, t.position) < 1e-4f);
                Assert.True(Rotation.Angle(pose.Item2, t.rotation) < 0.01f);
                break;
        }
    }

    [Fact]
    public void ADetachedTemplateStaysDormantAndItsClonesLive()
    {
        var template = SceneObject.CreateDetached("Tpl");
        template.AddComponent<Probe>();
        Assert.Empty(Journal.Lines);
        Assert.False(template.activeInHierarchy);
        // The object's own flag is still on. It is dormant because it belongs to no scene, so
        // clones come out active without a SetActive call.
        Assert.True(template.activeSelf);
        var a = EngineObject.Instantiate(template);
        a.name = "A";
        Assert.True(a.activeInHierarchy);
        Assert.Equal("Tpl.Awake Tpl.OnEnable", Journal.Text); // named before the rename: Awake ran inside Instantiate
        _driver.Tick();
        // The name is read when the call is logged, so the line written after the rename uses the
        // new one.
        Assert.Contains("A.Update", Journal.Lines);
        Assert.DoesNotContain(template, SceneManager.activeScene.GetRootObjects());
    }
}
