/*
 * Pins down how a draw list turns submitted shapes into batches, without opening a window. Draws
 * go in with a state, and the batches, vertices and reordered indices are read back, either after
 * Finish or directly. The tests cover when draws may share a batch, how sort keys reorder them,
 * which input is refused, and that a repeated frame allocates no memory. Many of them put a draw's
 * number in its red channel, so the order can be read from the vertices.
 */
using System.Numerics;

namespace Vantor.Engine.Raylib.Tests;

public class DrawListTests
{
    static readonly Color32 White = new(255, 255, 255, 255);
    static readonly Texture2D Atlas = new(8, 8) { name = "atlas" };
    static readonly Texture2D Sprite = new(8, 8) { name = "sprite" };

    static DrawState With(Texture2D? t) => new(t);

    [Fact]
    public void Consecutive_draws_with_one_texture_become_one_batch_in_submission_order()
    {
        var list = new DrawList();
        // The red channel carries the rectangle's number, which the loop at the end reads back.
        for (int i = 0; i < 5; i++) list.AddRect(new Rect(i * 10, 0, 5, 5), new Color32((byte)i, 0, 0, 255), With(Sprite));
        list.Finish();

        var b = Assert.Single(list.Batches.ToArray());
        // Each rectangle is two triangles, so six indices, and five of them make 30.
        Assert.Equal(30, b.indexCount);
        // the batch's vertices keep their order: the first triangle is the first rectangle's
        var v = list.Vertices;
        var idx = list.BatchIndices;
        // Index q * 6 is the first one of rectangle q, and leads through the index list to a
        // vertex whose red must be q.
        for (int q = 0; q < 5; q++) Assert.Equal(q, v[idx[q * 6]].color.r);
    }

    [Fact]
    public void Interleaved_textures_merge_only_when_nothing_between_overlaps()
    {
        // image, text, image, text side by side: the second pair joins the first pair's batches
        var apart = new DrawList();
        apart.AddRect(new Rect(0, 0, 10, 10), White, With(Sprite));
        apart.AddRect(new Rect(20, 0, 10, 10), White, With(Atlas));
        // This one spans x 40 to 50 and clears the atlas draw at 20 to 30, so it can join the
        // first batch without changing the picture.
        apart.AddRect(new Rect(40, 0, 10, 10), White, With(Sprite));
        apart.AddRect(new Rect(60, 0, 10, 10), White, With(Atlas));
        var merged = apart.Batches.ToArray();
        Assert.Equal(2, merged.Length);
        Assert.Same(Sprite, merged[0].state.texture);
        Assert.Equal(2, merged[0].commandCount);
        Assert.Equal(2, merged[1].commandCount);

        // the third draw overlaps the second: moving it back would put it under, so it may not
        var stacked = new DrawList();
        stacked.AddRect(new Rect(0, 0, 10, 10), White, With(Sprite));
        stacked.AddRect(new Rect(20, 0, 10, 10), White, With(Atlas));
        // It covers x 25 to 35 and y 5 to 15, sharing a corner with the atlas draw at 20 to 30 by
        // 0 to 10, so it needs a third batch.
        stacked.AddRect(new Rect(25, 5, 10, 10), White, With(Sprite));
        var kept = stacked.Batches.ToArray();
        Assert.Equal(3, kept.Length);
        Assert.Equal([Sprite, Atlas, Sprite], kept.Select(k => k.state.texture));
    }

    [Fact]
    public void Clip_stencil_and_material_keep_draws_apart()
    {
        // Each state starts from the same texture and changes one thing. The rectangles are
        // identical too, so only that difference can keep the four draws apart.
        var clipped = With(Sprite);
        clipped.clip = true;
        clipped.clipRect = new Rect(0, 0, 50, 50);
        var masked = With(Sprite);
        masked.stencil = new StencilState { compare = StencilCompare.Equal, reference = 1, readMask = 0xFF, pass = StencilOp.Keep, colorWrite = true };
        var tinted = With(Sprite);
        tinted.material = new Material("UI/Gray");

        var list = new DrawList();
        list.AddRect(new Rect(0, 0, 10, 10), White, With(Sprite));
        list.AddRect(new Rect(0, 0, 10, 10), White, clipped);
        list.AddRect(new Rect(0, 0, 10, 10), White, masked);
        list.AddRect(new Rect(0, 0, 10, 10), White, tinted);
        Assert.Equal(4, list.Batches.Length);
    }

    [Fact]
    public void Sort_keys_order_draws_stably()
    {
        var list = new DrawList();
        // Reds 1 to 4 are submitted with keys 10, 0, -5 and 10. Sorted, they run 3, 2, 1, 4, and
        // the last two share a batch because their states match.
        var front = With(Sprite); front.sortKey = 10;
        var back = With(Sprite); back.sortKey = -5;
        list.AddRect(new Rect(0, 0, 1, 1), new Color32(1, 0, 0, 255), front);
        list.AddRect(new Rect(0, 0, 1, 1), new Color32(2, 0, 0, 255), With(Sprite));
        list.AddRect(new Rect(0, 0, 1, 1), new Color32(3, 0, 0, 255), back);
        list.AddRect(new Rect(0, 0, 1, 1), new Color32(4, 0, 0, 255), front);

        var order = list.Batches.ToArray().Select(b => list.Vertices[list.BatchIndices[b.indexStart]].color.r).ToArray();
        Assert.Equal([3, 2, 1], order);
        Assert.Equal(12, list.Batches[2].indexCount); // both sort-10 draws, in submission order
        // Six indices further on starts the batch's second rectangle. Finding red 4 there, after
        // red 1, shows that equal keys keep their submission order.
        Assert.Equal(4, list.Vertices[list.BatchIndices[list.Batches[2].indexStart + 6]].color.r);
    }

    [Fact]
    public void Meshes_stay_single_and_lines_merge()
    {
        var list = new DrawList();
        // AddMesh takes the number returned here, so a camera has to be added to the same list
        // first; the last assertion shows camera 0 refused on an empty list.
        int cam = list.AddCamera(Matrix4x4.Identity, Matrix4x4.Identity);
        var mesh = new Mesh { vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], triangles = [0, 1, 2] };
        list.AddMesh(mesh, Matrix4x4.Identity, DrawState.Default, cam);
        list.AddMesh(mesh, Matrix4x4.Identity, DrawState.Default, cam);
        list.AddLine(Vector3.Zero, Vector3.One, White);
        list.AddLines([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], White, loop: true);
        var batches = list.Batches.ToArray();
        Assert.Equal([DrawKind.Mesh, DrawKind.Mesh, DrawKind.Lines], batches.Select(b => b.kind));
        // The single line gives 2 indices; the closed loop through three points has three
        // segments, so 6 more.
        Assert.Equal(2 + 6, batches[2].indexCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => new DrawList().AddMesh(mesh, Matrix4x4.Identity, DrawState.Default, 0));
    }

    [Fact]
    public void Bad_indices_and_adding_after_finish_are_refused()
    {
        var list = new DrawList();
        DrawVertex[] tri = [new(0, 0, White), new(1, 0, White), new(0, 1, White)];
        // Three vertices allow indices 0 to 2, so 3 is out of range; the next call fails because
        // two indices do not make a whole triangle.
        Assert.Throws<ArgumentOutOfRangeException>(() => list.AddTriangles(tri, [0, 1, 3], DrawState.Default));
        Assert.Throws<ArgumentException>(() => list.AddTriangles(tri, [0, 1], DrawState.Default));
        list.AddTriangles(tri, [0, 1, 2], DrawState.Default);
        // Finish closes the list to further draws until Clear opens it again, so a list that is
        // reused must be cleared before each frame's first draw.
        list.Finish();
        Assert.Throws<InvalidOperationException>(() => list.AddRect(default, White, DrawState.Default));
        list.Clear();
        list.AddRect(default, White, DrawState.Default);
        Assert.Single(list.Batches.ToArray());
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        var list = new DrawList();
        void Frame()
        {
            list.Clear();
            for (int i = 0; i < 500; i++)
            {
                // Lays the rectangles out 40 to a row, 20 apart and 10 wide, so they never
                // overlap: number 45 lands at x 100, y 20. One in three uses the other texture,
                // which exercises the merging.
                list.AddRect(new Rect(i % 40 * 20, i / 40 * 20, 10, 10), White, With(i % 3 == 0 ? Atlas : Sprite));
                var s = With(Sprite); s.sortKey = i % 2;
                // AddQuads reserves vertices in the list and hands them back for the caller to
                // fill in place, so no temporary array is needed; here only the first is written.
                list.AddQuads(1, s)[0] = new DrawVertex(i, 0, White);
            }
            list.AddLine(Vector3.Zero, Vector3.One, White);
            list.Finish();
        }
        // The first runs let the list's buffers grow to the size this frame needs, so the measured
        // run can reuse them.
        Frame(); Frame();
        // The counter covers the current thread only, so allocations on other threads cannot
        // disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
