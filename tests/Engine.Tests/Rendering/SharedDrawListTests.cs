namespace Vantor.Engine.Tests.Rendering;

/// <summary>A list drawn inside another without copying: order, batching, the inlined view and the errors.</summary>
public class SharedDrawListTests
{
    static readonly Texture2D A = new(2, 2) { name = "a" }, B = new(2, 2) { name = "b" };

    static void Quad(DrawList l, float x, byte tag, Texture2D tex, int sortKey = 0) =>
        l.AddRect(new Rect(x, 0, 10, 10), new Color32(tag, 0, 0, 255), new DrawState(tex) { sortKey = sortKey });

    /// <summary>What a backend draws: per batch its texture, sort key and the tags of the quads' first vertices.</summary>
    static string Drawn(DrawList l)
    {
        var parts = new List<string>();
        foreach (ref readonly var b in l.DrawBatches)
        {
            var v = l.VerticesOf(b);
            var idx = l.IndicesOf(b).Slice(b.indexStart, b.indexCount);
            var tags = new List<int>();
            for (int i = 0; i < idx.Length; i += 6) tags.Add(v[idx[i]].color.r);
            parts.Add($"{b.state.texture!.name}@{b.state.sortKey}:{string.Join(",", tags)}");
        }
        return string.Join(" | ", parts);
    }

    [Fact]
    public void SharedBatchesSortAmongOwnDrawsNeverMergeAndKeepTheirIndices()
    {
        var shared = new DrawList();
        Quad(shared, 0, 1, A);
        Quad(shared, 20, 2, B);
        Quad(shared, 40, 3, A); // merges with 1 inside the shared list
        Quad(shared, 60, 4, B, sortKey: 5);

        var frame = new DrawList();
        Quad(frame, 100, 10, A);          // same state as the shared A batch, but it is the frame's own
        frame.AddShared(shared);
        Quad(frame, 120, 11, A, sortKey: 2);
        Quad(frame, 140, 12, A);          // joins the frame's first batch past the shared ones (no overlap)

        Assert.Equal("a@0:10,12 | a@0:1,3 | b@0:2 | a@2:11 | b@5:4", Drawn(frame));
        Assert.Equal(3 * 4, frame.ListVertices.Length);     // nothing copied from the shared list
        Assert.Equal(4 * 4, shared.ListVertices.Length);
        Assert.Equal(1, frame.sharedCount);
    }

    [Fact]
    public void TheInlinedViewIsWhatRecordingEverythingInOneListGives()
    {
        var shared = new DrawList();
        Quad(shared, 0, 1, A);
        Quad(shared, 20, 2, B, sortKey: 3);
        var frame = new DrawList();
        Quad(frame, 100, 10, B);
        frame.AddShared(shared);
        Quad(frame, 120, 11, A);

        var direct = new DrawList();
        Quad(direct, 100, 10, B);
        Quad(direct, 0, 1, A);
        Quad(direct, 20, 2, B, sortKey: 3);
        Quad(direct, 120, 11, A);

        frame.Finish();
        direct.Finish();
        Assert.Equal(direct.Vertices.ToArray(), frame.Vertices.ToArray());
        Assert.Equal(direct.BatchIndices.ToArray(), frame.BatchIndices.ToArray());
        Assert.Equal(direct.Batches.ToArray().Select(b => (b.state, b.indexStart, b.indexCount, b.commandCount)),
            frame.Batches.ToArray().Select(b => (b.state, b.indexStart, b.indexCount, b.commandCount)));
        Assert.Equal(direct.Commands.Length, frame.Commands.Length);
        // inlined, draws with one state merge across the shared list's edge (A 1 and A 11): the drawn view keeps them apart
        Assert.Equal(3, frame.Batches.Length);
        Assert.Equal(4, frame.DrawBatches.Length);
    }

    [Fact]
    public void AKeptListIsSharedFrameAfterFrameUntilItChanges()
    {
        var shared = new DrawList();
        Quad(shared, 0, 1, A);
        var frame = new DrawList();
        int version = shared.version;
        for (int f = 0; f < 3; f++)
        {
            frame.Clear();
            frame.AddShared(shared);
            Assert.Equal("a@0:1", Drawn(frame));
        }
        Assert.Equal(version, shared.version);
        shared.Clear();
        Quad(shared, 0, 7, B);
        Assert.NotEqual(version, shared.version);
        frame.Clear();
        frame.AddShared(shared);
        Assert.Equal("b@0:7", Drawn(frame));
    }

    [Fact]
    public void OnlyScreenGeometryOfAnotherListCanBeShared()
    {
        var frame = new DrawList();
        Assert.Throws<ArgumentException>(() => frame.AddShared(frame));
        var withCamera = new DrawList();
        withCamera.AddCamera(System.Numerics.Matrix4x4.Identity, System.Numerics.Matrix4x4.Identity);
        Assert.Throws<ArgumentException>(() => frame.AddShared(withCamera));
        var inner = new DrawList();
        Quad(inner, 0, 1, A);
        var outer = new DrawList();
        outer.AddShared(inner);
        Assert.Throws<ArgumentException>(() => frame.AddShared(outer));
        frame.Finish();
        Assert.Throws<InvalidOperationException>(() => frame.AddShared(inner));
    }
}
