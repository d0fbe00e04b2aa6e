/*
 * Checks how JSON scenes and templates become object trees, how bad input is reported, and that a
 * tree written out as JSON reads back the same. Most tests pass text through Scene or
 * OneComponent, then look at the resulting fields and at the lines the test log caught.
 * ContentLoader.assetResolver is static and shared, so the constructor and Dispose both reset it,
 * and tests that need assets set it before parsing. Authored is the component that receives the
 * values, and the resolvers declared here supply assets from memory.
 */
using System.Numerics;
using System.Text;
using Vantor.Engine.TestKit;

namespace Vantor.Engine.Tests;

public enum Mood { Calm, Angry }

[Flags]
public enum Sides { None = 0, Left = 1, Right = 2 }

/// <summary>
/// A plain class rather than a component, so its values are written inline in the JSON of the field
/// that holds it. Its owner puts an object reference one level down, which the loader must still
/// fill in.
/// </summary>
[Serializable]
public sealed class Loot
{
    public string item = "";
    public int count;
    public Authored? owner;
}

/// <summary>
/// Target component of the loader tests. The tests name its members in JSON, look them up by
/// reflection and expect them in warnings, so a renamed member has to be changed in those strings
/// too.
/// </summary>
public sealed class Authored : Behaviour
{
    public int number;
    public long big;
    public float speed;
    public double precise;
    public byte small;
    public bool flag;
    public string text = "";
    public Mood mood;
    public Sides sides;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    public Quaternion turn = Quaternion.Identity;
    public Color tint;
    public Color32 tint32;
    public Rect area;
    public int[] numbers = [];
    public List<string> names = [];
    public Loot loot = new();
    public List<Loot> loots = [];
    /// <summary>
    /// References to components, objects and transforms are all written as object paths; the
    /// declared type of the field decides which of the three a path yields.
    /// </summary>
    public Authored? peer;
    public SceneObject? node;
    public Transform? anchor;
    public List<Authored> peers = [];
    public Texture? texture;
    /// <summary>
    /// Declared like node, yet a scene can give it an asset path such as
    /// Assets/Templates/Enemy.tpl, which yields a template from the resolver instead of an object
    /// in the same file.
    /// </summary>
    public SceneObject? template;
    /// <summary>
    /// Nullable, so JSON null and a number are both valid values here.
    /// </summary>
    public int? maybe;
    public float ratio { get; set; }
}

/// <summary>A stand-in asset type for resolver tests.</summary>
public sealed class Texture(string path)
{
    public string path = path;
}

/// <summary>
/// Looks assets up by exact path and ignores expectedType, so a test gets back the very instance it
/// registered and can compare with Assert.Same.
/// </summary>
sealed class DictionaryResolver : IAssetResolver
{
    public readonly Dictionary<string, object> assets = new();
    public object? Resolve(string assetPath, Type expectedType) => assets.GetValueOrDefault(assetPath);
    /// <summary>
    /// Searches by reference, so an equal but different object has no path. Without a match
    /// FirstOrDefault gives a default pair, whose Key is null, and the result is null.
    /// </summary>
    public string? PathOf(object asset) => assets.FirstOrDefault(kv => ReferenceEquals(kv.Value, asset)).Key;
}

public class ContentTests : IDisposable
{
    readonly FrameDriver _driver = new();
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so a test reads a log of its own.
    /// </summary>
    readonly TestLog _log = new();

    public ContentTests()
    {
        // The JSON names components by type, and Authored lives in this test assembly, so the
        // assembly is registered before anything is parsed.
        TypeRegistry.Register(typeof(ContentTests).Assembly);
        ContentLoader.assetResolver = null;
    }

    /// <summary>
    /// Runs after a failing test as well, so neither the log capture nor a test's resolver outlives
    /// it.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        ContentLoader.assetResolver = null;
    }

    /// <summary>
    /// Parses text as though it came from the given file. Nothing is read from disk; the name turns
    /// up in warnings and exceptions, which the tests compare.
    /// </summary>
    static IReadOnlyList<SceneObject> Scene(string json, string file = "test.scene") =>
        ContentLoader.ParseScene(Encoding.UTF8.GetBytes(json), file);

    /// <summary>
    /// Wraps field JSON in a scene with one object named A, which is why the expected warnings
    /// begin with "test.scene: 'A':". The raw string starts with two dollar signs, so double braces
    /// interpolate and single braces stay literal JSON.
    /// </summary>
    static Authored OneComponent(string fields) =>
        Scene($$"""{ "objects": [ { "name": "A", "components": [ { "type": "Authored", "fields": { {{fields}} } } ] } ] }""")[0].GetComponent<Authored>()!;

    /// <summary>
    /// Each row gives a field's JSON, the member it fills and the text Show makes of the result.
    /// Some rows hold a conversion rule: mood 1 becomes Angry by number, v3 without y leaves y at
    /// 0, a tint of three numbers gets alpha 1, and hex alpha 80 is 128, shown as 128 / 255 =
    /// 0.502.
    /// </summary>
    [Theory]
    [InlineData("\"number\": 42", "number", "42")]
    [InlineData("\"big\": 9000000000", "big", "9000000000")]
    [InlineData("\"speed\": 1.5", "speed", "1.5")]
    [InlineData("\"precise\": 0.125", "precise", "0.125")]
    [InlineData("\"small\": 200", "small", "200")]
    [InlineData("\"flag\": true", "flag", "True")]
    [InlineData("\"text\": \"加载\"", "text", "加载")]
    [InlineData("\"mood\": \"Angry\"", "mood", "Angry")]
    [InlineData("\"mood\": 1", "mood", "Angry")]
    [InlineData("\"sides\": \"Left, Right\"", "sides", "Left, Right")]
    [InlineData("\"v2\": [1, 2]", "v2", "<1, 2>")]
    [InlineData("\"v3\": {\"x\": 1, \"z\": 3}", "v3", "<1, 0, 3>")]
    [InlineData("\"v4\": [1, 2, 3, 4]", "v4", "<1, 2, 3, 4>")]
    [InlineData("\"tint\": \"#FF000080\"", "tint", "RGBA(1.000, 0.000, 0.000, 0.502)")]
    [InlineData("\"tint\": [0, 0.5, 1]", "tint", "RGBA(0.000, 0.500, 1.000, 1.000)")]
    [InlineData("\"tint32\": [255, 128, 0, 255]", "tint32", "RGBA(255, 128, 0, 255)")]
    [InlineData("\"area\": [1, 2, 30, 40]", "area", "(x:1.00, y:2.00, width:30.00, height:40.00)")]
    [InlineData("\"numbers\": [3, 1, 2]", "numbers", "3,1,2")]
    [InlineData("\"names\": [\"a\", \"b\"]", "names", "a,b")]
    [InlineData("\"loot\": {\"item\": \"gem\", \"count\": 3}", "loot", "gem x3")]
    [InlineData("\"loots\": [{\"item\": \"a\", \"count\": 1}, {\"item\": \"b\", \"count\": 2}]", "loots", "a x1,b x2")]
    [InlineData("\"maybe\": null", "maybe", "")]
    [InlineData("\"maybe\": 5", "maybe", "5")]
    [InlineData("\"ratio\": 0.25", "ratio", "0.25")]
    public void ReadsEveryKindOfFieldValue(string json, string field, string expected)
    {
        var c = OneComponent(json);
        // GetField finds nothing for ratio, which is a property, so the lookup falls through to
        // GetProperty. When maybe holds null the second lookup runs too, finds no such property,
        // and value stays null.
        var value = typeof(Authored).GetField(field)?.GetValue(c) ?? typeof(Authored).GetProperty(field)?.GetValue(c);
        Assert.Equal(expected, Show(value));
        // A value can be read correctly and still draw a complaint, so a line at another level
        // than Info fails the row.
        Assert.DoesNotContain(_log.Sink.Lines, l => l.Level != LogLevel.Info);
    }

    /// <summary>
    /// Turns a value into comparable text and calls itself for the elements of a collection, so
    /// loots gives "a x1,b x2". Strings are kept out of the enumerable arm because they are
    /// sequences of chars: "加载" would come out as "加,载". The invariant culture keeps the decimal
    /// point of 1.5 the same on every machine.
    /// </summary>
    static string Show(object? v) => v switch
    {
        null => "",
        Loot l => $"{l.item} x{l.count}",
        System.Collections.IEnumerable e and not string => string.Join(",", e.Cast<object>().Select(Show)),
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => v.ToString()!,
    };

    [Fact]
    public void ARotationOfThreeNumbersIsEulerDegrees()
    {
        var c = OneComponent("\"turn\": [0, 90, 0]");
        // The two rotations are compared by the angle between them, because rounding in the
        // conversion from degrees would make exact equality fragile.
        Assert.True(Rotation.Angle(Rotation.Euler(0, 90, 0), c.turn) < 0.01f);
        // Four numbers are the quaternion itself with w last, brought to unit length on reading:
        // (0, 0, 0, 2) has length 2 and becomes (0, 0, 0, 1), the identity.
        c = OneComponent("\"turn\": [0, 0, 0, 2]");
        Assert.Equal(Quaternion.Identity, c.turn);
    }

    /// <summary>
    /// A warning names the component and the field, and for a list the index from 0: in [1, "x", 3]
    /// the second element is the bad one, so it reads numbers[1].
    /// </summary>
    [Theory]
    [InlineData("\"number\": \"many\"", "Authored.number: cannot read \"many\" as Int32")]
    [InlineData("\"v3\": [1]", "Authored.v3: cannot read array as Vector3")]
    [InlineData("\"mood\": \"Sleepy\"", "Authored.mood: cannot read \"Sleepy\" as Mood")]
    [InlineData("\"tint\": \"#12\"", "Authored.tint: cannot read \"#12\" as Color")]
    [InlineData("\"nothing\": 1", "Authored has no field 'nothing'")]
    [InlineData("\"numbers\": [1, \"x\", 3]", "Authored.numbers[1]: cannot read \"x\" as Int32")]
    public void BadValuesAreWarningsAndLoadingGoesOn(string json, string warning)
    {
        // The good speed value stands after the bad one, so a loader that gave up at the first
        // problem would leave speed at 0 and fail the next check.
        var c = OneComponent(json + ", \"speed\": 2");
        Assert.Equal(2f, c.speed);
        // The captured lines serve as the failure message, so a mismatch shows what was logged
        // instead.
        Assert.True(_log.Sink.Contains("test.scene: 'A': " + warning, LogLevel.Warning), string.Join("\n", _log.Sink.Lines));
    }

    [Fact]
    public void ReadsTheObjectTree()
    {
        var roots = Scene("""
            // comments and trailing commas are allowed
            { "objects": [
              { "name": "Root", "layer": 5,
                "transform": { "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2] },
                "children": [
                  { "name": "Off", "active": false },
                  { "name": "Kid", "transform": { "position": [0, 1, 0] }, },
                ] },
              { "name": "Second" }
            ] }
            """);
        // Only top-level objects are returned, in file order; Off and Kid are reached through
        // Root's transform.
        Assert.Equal(["Root", "Second"], roots.Select(r => r.name));
        var root = roots[0];
        Assert.Equal(5, root.layer);
        Assert.Equal(new Vector3(1, 2, 3), root.transform.localPosition);
        Assert.Equal(new Vector3(2, 2, 2), root.transform.localScale);
        // Compared to three decimals, because turning degrees into a rotation and back need not be
        // exact.
        Assert.Equal(90f, root.transform.localEulerAngles.Y, 3);
        // Find has to return inactive children too, or this line would fail on null before it
        // could check the flag.
        Assert.False(root.transform.Find("Off")!.sceneObject.activeSelf);
        Assert.Equal(new Vector3(0, 1, 0), root.transform.Find("Kid")!.localPosition);
        Assert.False(root.activeInHierarchy); // detached until a scene takes it
    }

    [Fact]
    public void UnknownComponentTypesAreReportedWithFileAndPathAndSkipped()
    {
        var roots = Scene("""
            { "objects": [ { "name": "Root", "children": [ { "name": "Kid", "components": [
                { "type": "NoSuchThing", "fields": { "x": 1 } },
                { "type": "Authored", "fields": { "number": 7 } } ] } ] } ] }
            """, "Assets/Scenes/Level.scene");
        // The path runs from the root object down, so two objects called Kid in different branches
        // can be told apart in the log.
        Assert.True(_log.Sink.Contains("Assets/Scenes/Level.scene: 'Root/Kid': unknown component type 'NoSuchThing'", LogLevel.Warning));
        // The unknown entry is listed first, so reading 7 here proves that loading went on to the
        // entry after it.
        Assert.Equal(7, roots[0].transform.Find("Kid")!.sceneObject.GetComponent<Authored>()!.number);
    }

    /// <summary>
    /// Other tests use the short name Authored; here the name with its namespace must lead to the
    /// same type.
    /// </summary>
    [Fact]
    public void ComponentTypesResolveByShortOrFullName()
    {
        var roots = Scene("""{ "objects": [ { "name": "A", "components": [ { "type": "Vantor.Engine.Tests.Authored", "number": 3 } ] } ] }""");
        Assert.Equal(3, roots[0].GetComponent<Authored>()!.number); // fields may also sit beside "type"
    }

    /// <summary>
    /// Line and byte count from 1 and point at the first place that cannot be accepted. In the
    /// third row the single quote is the 26th byte. In the first the text just ends, so the
    /// position is 32, one past its 31 bytes, and empty text gives 1 and 1.
    /// </summary>
    [Theory]
    [InlineData("{ \"objects\": [ { \"name\": \"A\" } ", 1, 32)]
    [InlineData("{\n  \"objects\": [\n    { \"name\": \"A\" \"layer\": 1 }\n  ]\n}", 3, 19)]
    [InlineData("{ \"objects\": [ { \"name\": 'A' } ] }", 1, 26)]
    [InlineData("", 1, 1)]
    public void MalformedJsonNamesTheFileAndThePosition(string json, int line, int b)
    {
        var e = Assert.Throws<ContentException>(() => Scene(json, "Assets/Scenes/Broken.scene"));
        // Only the start is compared, which leaves the wording after the colon free to change.
        Assert.StartsWith($"Assets/Scenes/Broken.scene: malformed JSON at line {line}, byte {b}:", e.Message);
    }

    [Fact]
    public void ReferencesByPathPointIntoTheFile()
    {
        // A refers to B and B/Inner, which come later in the file, and Inner refers back to A, so
        // references can only be filled in once the whole tree exists. A reference may be a bare
        // path or an object with "ref", as node shows.
        var roots = Scene("""
            { "objects": [
              { "name": "A", "components": [ { "type": "Authored", "fields": {
                  "peer": "B/Inner", "node": { "ref": "B" }, "anchor": "B/Inner",
                  "peers": ["A", "B/Inner"], "loot": { "owner": "B/Inner" } } } ] },
              { "name": "B", "children": [ { "name": "Inner", "components": [ { "type": "Authored", "fields": { "peer": "A" } } ] } ] }
            ] }
            """);
        var a = roots[0].GetComponent<Authored>()!;
        var inner = roots[1].transform.Find("Inner")!;
        var ia = inner.sceneObject.GetComponent<Authored>()!;
        Assert.Same(ia, a.peer);
        Assert.Same(roots[1], a.node);
        Assert.Same(inner, a.anchor);
        // The list keeps the order of the JSON, and a component may list itself.
        Assert.Equal([a, ia], a.peers);
        Assert.Same(ia, a.loot.owner);
        Assert.Same(a, ia.peer);
    }

    [Fact]
    public void AMissingReferenceIsAWarningAndNull()
    {
        // One path leads nowhere and the other names the object itself, so the checks show that a
        // failed reference does not disturb the next one.
        var a = OneComponent("\"peer\": \"Nowhere/Else\", \"anchor\": \"A\"");
        Assert.Null(a.peer);
        Assert.Same(a.transform, a.anchor);
        Assert.True(_log.Sink.Contains("test.scene: 'A': Authored.peer: no object at 'Nowhere/Else'", LogLevel.Warning));
    }

    [Fact]
    public void AssetsResolveThroughTheResolverAndMissingOnesWarn()
    {
        var resolver = new DictionaryResolver();
        var tex = new Texture("Assets/Sprites/a.png");
        resolver.assets["Assets/Sprites/a.png"] = tex;
        ContentLoader.assetResolver = resolver;
        var a = OneComponent("\"texture\": \"Assets/Sprites/a.png\"");
        Assert.Same(tex, a.texture);

        // An object with "asset" names an asset just as the bare string above does. The number
        // after it must still be read, so a missing asset costs one field and not the component.
        a = OneComponent("\"texture\": { \"asset\": \"Assets/Sprites/gone.png\" }, \"number\": 4");
        Assert.Null(a.texture);
        Assert.Equal(4, a.number);
        Assert.True(_log.Sink.Contains("test.scene: 'A': Authored.texture: missing asset 'Assets/Sprites/gone.png'", LogLevel.Warning));

        // With no resolver set the field stays null and parsing still succeeds, so content can be
        // read where no assets are at hand.
        ContentLoader.assetResolver = null;
        a = OneComponent("\"texture\": \"Assets/Sprites/a.png\"");
        Assert.Null(a.texture);
    }

    [Fact]
    public void ScenesAndTemplatesLoadFromAContentFolder()
    {
        // Real files are needed because the scene source and template resolver used here work on a
        // folder. The finally block removes it even when an assertion fails.
        var root = Directory.CreateTempSubdirectory("vantor-content-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Assets/Scenes"));
            Directory.CreateDirectory(Path.Combine(root, "Assets/Templates"));
            // The peer path is the template's own root name, so it is resolved inside the
            // template. That sets up the later check that a copy points at itself.
            File.WriteAllText(Path.Combine(root, "Assets/Templates/Enemy.tpl"), """
                { "name": "Enemy", "components": [ { "type": "Authored", "fields": { "number": 99, "peer": "Enemy" } } ],
                  "children": [ { "name": "Gun" } ] }
                """);
            File.WriteAllText(Path.Combine(root, "Assets/Scenes/Battle.scene"), """
                { "objects": [ { "name": "Spawner", "components": [ { "type": "Authored", "fields": { "template": "Assets/Templates/Enemy.tpl" } } ] } ] }
                """);
            // The list is closed by a brace instead of a bracket. That brace is the 16th byte, the
            // position the logged error must give.
            File.WriteAllText(Path.Combine(root, "Assets/Scenes/Broken.scene"), "{ \"objects\": [ }");
            // Both are set before the first LoadScene: the source finds the scene file, and the
            // resolver turns the template path in Spawner's field into an object while that scene
            // loads.
            SceneManager.source = new ContentSceneSource(root);
            ContentLoader.assetResolver = new ContentTemplateResolver(root);

            // A bare name is enough to find the file under Assets/Scenes, and the scene's path is
            // kept relative to the content root.
            var scene = SceneManager.LoadScene("Battle")!;
            Assert.Equal("Assets/Scenes/Battle.scene", scene.path);
            var spawner = SceneObject.Find("Spawner")!.GetComponent<Authored>()!;
            Assert.True(spawner.isActiveAndEnabled);
            var template = spawner.template!;
            // The template stays out of the running scene; only the copy made by Instantiate
            // becomes active.
            Assert.False(template.activeInHierarchy);
            var enemy = EngineObject.Instantiate(template);
            var ea = enemy.GetComponent<Authored>()!;
            Assert.Equal(99, ea.number);
            // In the template peer is the template's own component. In the copy it must be the
            // copy's, or every enemy would act on the shared template.
            Assert.Same(ea, ea.peer);
            Assert.NotNull(enemy.transform.Find("Gun"));
            Assert.True(enemy.activeInHierarchy);

            Assert.NotNull(SceneManager.LoadScene("Assets/Scenes/Battle"));
            // LoadScene answers broken content with null and an error line, whereas ParseScene
            // throws ContentException.
            Assert.Null(SceneManager.LoadScene("Broken"));
            Assert.True(_log.Sink.Contains("Broken.scene: malformed JSON at line 1, byte 16", LogLevel.Error));
            Assert.NotNull(SceneObject.Find("Spawner")); // the failed load left the loaded scene alone
            Assert.Null(SceneManager.LoadScene("../../etc/passwd"));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void ObjectsCanStartFromATemplateAndOverrideIt()
    {
        var resolver = new DictionaryResolver();
        var tpl = ContentLoader.ParseTemplate(Encoding.UTF8.GetBytes("""
            { "name": "Enemy", "transform": { "position": [1, 1, 1] },
              "components": [ { "type": "Authored", "fields": { "number": 1, "speed": 2, "peer": "Enemy/Gun" } } ],
              "children": [ { "name": "Gun", "components": [ { "type": "Authored" } ] } ] }
            """), "Enemy.tpl");
        resolver.assets["Assets/Enemy.tpl"] = tpl;
        ContentLoader.assetResolver = resolver;
        // Boss overrides the name, scale and number and should keep the template's other values.
        // The second object gives no name and takes the template's, and Lost asks for a template
        // that the resolver does not have.
        var roots = Scene("""
            { "objects": [
              { "name": "Boss", "template": "Assets/Enemy.tpl", "transform": { "scale": [3, 3, 3] },
                "components": [ { "type": "Authored", "fields": { "number": 50 } } ] },
              { "template": "Assets/Enemy.tpl", "active": false },
              { "name": "Aimer", "components": [ { "type": "Authored", "fields": { "anchor": "Boss/Gun" } } ] },
              { "name": "Lost", "template": "Assets/Nope.tpl" }
            ] }
            """);
        var boss = roots[0];
        var ba = boss.GetComponent<Authored>()!;
        Assert.Equal("Boss", boss.name);
        // The Authored entry on Boss is merged into the component the template brought along, so
        // there is one component and not two.
        Assert.Single(boss.GetComponents<Authored>());
        Assert.Equal((50, 2f), (ba.number, ba.speed)); // overridden and kept
        Assert.Equal(new Vector3(1, 1, 1), boss.transform.localPosition);
        Assert.Equal(new Vector3(3, 3, 3), boss.transform.localScale);
        var gun = boss.transform.Find("Gun")!;
        Assert.Same(gun.sceneObject.GetComponent<Authored>(), ba.peer); // the template's inner reference points into this copy
        Assert.Equal("Enemy", roots[1].name);
        Assert.False(roots[1].activeSelf);
        // Gun is written only in the template, yet Boss/Gun finds it: paths are resolved in the
        // expanded tree, under the overriding name.
        Assert.Same(gun, roots[2].GetComponent<Authored>()!.anchor);
        // A missing template does not remove the object, so the positions of the other roots stay
        // as written.
        Assert.Equal("Lost", roots[3].name);
        Assert.True(_log.Sink.Contains("missing asset 'Assets/Nope.tpl'", LogLevel.Warning));
        Assert.Equal(1, tpl.GetComponent<Authored>()!.number); // the template itself is untouched
    }

    /// <summary>
    /// Parses the template afresh on each request and does not track requests in progress. A
    /// template that names itself therefore makes resolver and loader call each other until the
    /// loader stops.
    /// </summary>
    sealed class ReparsingResolver(Dictionary<string, string> files) : IAssetResolver
    {
        public object? Resolve(string assetPath, Type expectedType) =>
            files.TryGetValue(assetPath, out var json) ? ContentLoader.ParseTemplate(Encoding.UTF8.GetBytes(json), assetPath) : null;
    }

    [Fact]
    public void TemplatesThatUseThemselvesEndWithAWarning()
    {
        var root = Directory.CreateTempSubdirectory("vantor-cycle-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(root, "A.tpl"), """{ "name": "A", "children": [ { "template": "B.tpl" } ] }""");
            File.WriteAllText(Path.Combine(root, "B.tpl"), """{ "name": "B", "children": [ { "template": "A.tpl" } ] }""");
            ContentLoader.assetResolver = new ContentTemplateResolver(root);
            var a = (SceneObject)ContentLoader.assetResolver.Resolve("A.tpl", typeof(SceneObject))!;
            // B is built as A's child. Its own request for A comes while A is still loading and is
            // answered as a missing asset, which breaks the circle.
            Assert.Equal("B", a.transform.GetChild(0).name);
            Assert.True(_log.Sink.Contains("missing asset 'A.tpl'", LogLevel.Warning));

            // a resolver without its own guard: the nesting limit stops it
            ContentLoader.assetResolver = new ReparsingResolver(new() { ["Assets/Self.tpl"] = """{ "name": "S", "children": [ { "template": "Assets/Self.tpl" } ] }""" });
            var s = (SceneObject)ContentLoader.assetResolver.Resolve("Assets/Self.tpl", typeof(SceneObject))!;
            // The cut comes deep in the nesting, so the outermost object is still returned.
            Assert.Equal("S", s.name);
            Assert.True(_log.Sink.Contains("nest more than 32 deep", LogLevel.Warning));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void WrittenTreesReadBackTheSame()
    {
        var resolver = new DictionaryResolver();
        var tex = new Texture("t");
        resolver.assets["Assets/t.png"] = tex;
        ContentLoader.assetResolver = resolver;
        // The tree gets values that differ from the defaults, so anything the writer dropped would
        // show as a difference after reading back.
        var root = SceneObject.CreateDetached("Root");
        root.layer = 3;
        root.transform.localPosition = new(1, 2, 3);
        root.transform.localEulerAngles = new(10, 20, 30);
        var kid = SceneObject.CreateDetached("Kid");
        kid.transform.SetParent(root.transform, false);
        kid.SetActiveSelfDetachedForTest(false);
        var a = root.AddComponent<Authored>();
        a.number = 5;
        a.mood = Mood.Angry;
        a.sides = Sides.Left | Sides.Right;
        // 0.25 × 255 is 63.75, so this colour would be rounded if it were written as hex bytes;
        // the check below expects it back unchanged.
        a.tint = new Color(0.25f, 0.5f, 0.75f, 1f);
        a.tint32 = new Color32(1, 2, 3, 4);
        a.names = ["x", "y"];
        a.loots = [new Loot { item = "gem", count = 2 }];
        a.texture = tex;
        var k = kid.AddComponent<Authored>();
        k.enabled = false;
        // The references run from root to kid and from kid to root, so whichever object is read
        // first points at one not yet built.
        a.peer = k;
        a.anchor = kid.transform;
        k.node = root;

        // The writer needs the resolver to turn tex into its path. The loader then goes the other
        // way, from path to asset, through the same resolver in the static property.
        var json = ContentWriter.WriteTemplate(root, resolver);
        var back = ContentLoader.ParseTemplate(Encoding.UTF8.GetBytes(json), "round.tpl");
        Assert.DoesNotContain(_log.Sink.Lines, l => l.Level != LogLevel.Info);
        var ba = back.GetComponent<Authored>()!;
        var bkid = back.transform.Find("Kid")!;
        var bk = bkid.sceneObject.GetComponent<Authored>()!;
        Assert.Equal((3, 5, Mood.Angry, Sides.Left | Sides.Right), (back.layer, ba.number, ba.mood, ba.sides));
        Assert.Equal(a.tint, ba.tint);
        Assert.Equal(a.tint32, ba.tint32);
        Assert.Equal(["x", "y"], ba.names);
        Assert.Equal("gem", ba.loots[0].item);
        // The texture is shared by path, so the same instance returns. The peer, anchor and node
        // checks that follow expect objects of the new tree, not of the one that was written.
        Assert.Same(tex, ba.texture);
        Assert.Same(bk, ba.peer);
        Assert.Same(bkid, ba.anchor);
        Assert.Same(back, bk.node);
        Assert.False(bk.enabled);
        Assert.False(bkid.sceneObject.activeSelf);
        // Position and rotation get a tolerance for rounding in the written numbers and in the
        // conversion of angles.
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), back.transform.localPosition) < 1e-5f);
        Assert.True(Rotation.Angle(root.transform.localRotation, back.transform.localRotation) < 0.01f);
    }
}

static class TestExtensions
{
    /// <summary>
    /// Lets the round-trip test switch off an object that was built detached, before it is written.
    /// </summary>
    public static void SetActiveSelfDetachedForTest(this SceneObject o, bool value) => o.SetActiveSelfDetached(value);
}
