/*
 * Drives the floating fight numbers, the health and level-up bars, the rarity badges and the star
 * polygon through scene objects built in code, and checks the visible result: text, position,
 * fill, active flag or mesh. Number tests start from Manager(), which builds the tree the manager
 * works on, then play labels and send them back to their pools. Bar tests start from Bar() and
 * advance time only through the fixture's driver, so a value read before a tick shows what the
 * call did at once. xUnit makes a new instance per test, so pools and animations do not carry
 * over.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Host.Tests.Boot;

namespace Vantor.Host.Tests.Fight;

/// <summary>A number manager with its five nodes and templates, and health bars stepped at the fixed step 0.02.</summary>
[Collection(EngineCollection.Name)]
public sealed class FightNumTests : IDisposable
{
    readonly BootFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Builds the whole tree first and adds FightNumMgr last. The tests never assign its node or
    /// template fields, yet read hurtNode and hurtLbObj afterwards, so nodes and labels have to be
    /// in place under these names.
    /// </summary>
    internal static FightNumMgr Manager()
    {
        var root = new SceneObject("FightNum");
        root.AddComponent<RectTransform>();
        (string node, string label)[] kinds = [("hurtNode", "hurtLb"), ("recoverNode", "recoverLb"), ("kzHurtNode", "kzHurtLb"), ("bkzHurtNode", "bkHurtLb"), ("shieldNumNode", "shieldNumLb")];
        int i = 0;
        foreach (var (node, label) in kinds)
        {
            var n = new SceneObject(node);
            n.transform.SetParent(root.transform, false);
            var l = new SceneObject(label);
            l.transform.SetParent(n.transform, false);
            // The pre-increment gives x = 10, 20, 30, 40 and 50, so a label placed at another
            // kind's template would be noticed.
            l.transform.position = new Vector3(10 * ++i, 5, 0);
            l.AddComponent<Text>();
            l.AddComponent<FightNumAnim>();
            // Templates start hidden, while a played label must be active.
            l.SetActive(false);
        }
        return root.AddComponent<FightNumMgr>();
    }

    static string TextOf(SceneObject o) => o.GetComponent<Text>()!.text;

    [Fact]
    public void Labels_show_the_number_formats_of_each_kind()
    {
        var m = Manager();
        Assert.Equal(1234, m.num);
        // The plays are delegates, so they run inside the loop and not while the array is built.
        // The first flag adds the leading comma, as in ",7" against "7"; the last flag leaves the
        // text unchanged in these cases.
        var cases = new (Func<SceneObject?> play, string text, string kind)[]
        {
            (() => m.PlayBeiKezhi(120, true, false), ",120:", "bkHurtLb"),
            (() => m.PlayBeiKezhi(120, false, false), "120:", "bkHurtLb"),
            (() => m.PlayHurt(7, false, true), "7", "hurtLb"),
            (() => m.PlayHurt(7, true, false), ",7", "hurtLb"),
            (() => m.PlayRecover(30, true), ",30", "recoverLb"),
            (() => m.PlayKezhi(99, false, true), "99", "kzHurtLb"),
            (() => m.PlayShieldNum("盾+5"), "盾+5", "shieldNumLb"),
        };
        foreach (var (play, text, kind) in cases)
        {
            var label = play()!;
            Assert.Equal(text, TextOf(label));
            Assert.StartsWith(kind, label.name);
            // The name matters beyond display: recycling a renamed label puts it in no pool, as a
            // later test shows.
            Assert.Equal(kind + FightNumMgr.CloneSuffix, label.name);
            Assert.True(label.activeSelf);
            Assert.Equal(Vector3.One, label.transform.localScale);
        }
        m.TestShieldNum();
        // The counter goes up before it is shown: 1234 becomes 1235 in the shield text, then 1236
        // in the hurt text.
        Assert.Equal(1235, m.num);
        Assert.Contains(m.shieldNode!.GetComponentsInChildren<Text>(), t => t.text == "*&+1235()");
        m.TestNumHurt();
        Assert.Contains(m.hurtNode!.GetComponentsInChildren<Text>(), t => t.text == ",1236");
    }

    [Fact]
    public void Labels_go_to_the_node_at_the_template_position_and_come_back_last_in_first_out()
    {
        var m = Manager();
        var a = m.PlayHurt(1, false, false)!;
        var b = m.PlayHurt(2, false, false)!;
        Assert.NotSame(a, b);
        Assert.Same(m.hurtNode, a.transform.parent);
        Assert.Equal(m.hurtLbObj!.transform.position, a.transform.position);
        // Two ways back are covered: a returns through its own animation's end, b through a direct
        // call, and both must land in the hurt pool.
        a.GetComponent<FightNumAnim>()!.AnimOver();
        m.RecycleHurt(b);
        Assert.False(a.activeSelf);
        Assert.Equal([a, b], m.hurtObjList);
        // The pool holds a, then b, and is taken from the end, so b comes out first and a second.
        Assert.Same(b, m.PlayHurt(3, false, false));
        Assert.Same(a, m.PlayHurt(4, false, false));
        // A reused label must get the new number; this one showed "1" before.
        Assert.Equal("4", TextOf(a));
        Assert.Same(m.kezhiObjList, PoolAfterRecycling(m, m.PlayKezhi(1, false, false)!));
        Assert.Same(m.beikezhiObjList, PoolAfterRecycling(m, m.PlayBeiKezhi(1, false, false)!));
        Assert.Same(m.recoverObjList, PoolAfterRecycling(m, m.PlayRecover(1, false)!));
        Assert.Same(m.shieldObjList, PoolAfterRecycling(m, m.PlayShieldNum("1")!));
    }

    /// <summary>
    /// Recycles the label and returns the list instance that now holds it, so callers can compare
    /// by reference. A label found in none of the five lists fails the test by exception.
    /// </summary>
    static List<SceneObject> PoolAfterRecycling(FightNumMgr m, SceneObject label)
    {
        m.RecycleHurt(label);
        foreach (var pool in new[] { m.hurtObjList, m.recoverObjList, m.kezhiObjList, m.beikezhiObjList, m.shieldObjList })
            if (pool.Contains(label)) return pool;
        throw new Xunit.Sdk.XunitException(label.name + " pooled nowhere");
    }

    [Fact]
    public void A_label_recycled_twice_is_pooled_once_and_an_unknown_name_is_only_hidden()
    {
        var m = Manager();
        var a = m.PlayHurt(1, false, false)!;
        m.RecycleHurt(a);
        m.RecycleHurt(a);
        Assert.Single(m.hurtObjList);
        // Had the second recycle added a again, the next two plays would both return it and two
        // numbers would share one label.
        Assert.Same(a, m.PlayHurt(2, false, false));
        Assert.NotSame(a, m.PlayHurt(3, false, false));

        var c = m.PlayRecover(5, false)!;
        c.name = "somethingElse";
        m.RecycleHurt(c);
        Assert.False(c.activeSelf);
        Assert.All(new[] { m.hurtObjList, m.recoverObjList, m.kezhiObjList, m.beikezhiObjList, m.shieldObjList }, p => Assert.DoesNotContain(c, p));
    }

    /// <summary>
    /// Sets the image type and fill before HpChangeAnim is added, so the component meets an image
    /// already at its starting fill. Used for front and trailing bars alike.
    /// </summary>
    static (HpChangeAnim front, Image frontImage) Bar(string name, float fill)
    {
        var go = new SceneObject(name);
        go.AddComponent<RectTransform>();
        var img = go.AddComponent<Image>();
        img.type = Image.Type.Filled;
        img.fillAmount = fill;
        return (go.AddComponent<HpChangeAnim>(), img);
    }

    [Fact]
    public void An_animated_change_moves_at_speed_per_fixed_step_and_lands_on_the_target()
    {
        var (bar, img) = Bar("hp", 1f);
        // The speed is fill per second: 0.5 times the 0.02 step is 0.01 per step. SetPer gives it
        // the sign of the remaining distance, here 0.9 - 1 = -0.1, hence -0.5.
        bar.speed = 0.5f;
        bar.SetPer(0.9f, false);
        Assert.True(bar.bChange);
        Assert.Equal(-0.5f, bar.speed);
        Assert.Equal(-0.1f, bar.restPer, 5);
        _f.Driver.TickSeconds(0.02f);
        Assert.Equal(0.99f, img.fillAmount, 4);
        // Starts at 1 because the tick above already made one step; the bound of 100 keeps a stuck
        // animation from looping forever.
        int steps = 1;
        while (bar.bChange && steps < 100) { _f.Driver.TickSeconds(0.02f); steps++; }
        Assert.InRange(steps, 10, 11); // 0.1 at 0.01 per step, give or take float rounding at the end
        // Compared without tolerance: the end must be the target itself, not the sum of the steps.
        Assert.Equal(0.9f, img.fillAmount);

        // equal values: a negative step that ends on the first fixed step
        bar.SetPer(0.9f, false);
        Assert.True(bar.speed < 0);
        _f.Driver.TickSeconds(0.02f);
        Assert.False(bar.bChange);
        Assert.Equal(0.9f, img.fillAmount);

        // out of range targets are clamped so the animation finishes
        bar.SetPer(1.7f, false);
        Assert.Equal(1f, bar.dstPer);
        _f.Driver.TickUntil(() => !bar.bChange, 200);
        Assert.Equal(1f, img.fillAmount);
    }

    [Fact]
    public void With_a_trailing_bar_the_front_jumps_and_the_back_follows()
    {
        var (front, fImg) = Bar("hp", 1f);
        var (back, bImg) = Bar("hpBack", 1f);
        front.bgImage = back;
        front.SetPer(0.4f, false);
        // Read before any tick, so the front bar has jumped within the call and only the back bar
        // is animated.
        Assert.Equal(0.4f, fImg.fillAmount);
        Assert.True(back.bChange);
        _f.Driver.TickUntil(() => !back.bChange, 1000);
        Assert.Equal(0.4f, bImg.fillAmount);
    }

    [Fact]
    public void A_forced_set_lands_on_the_next_frame_and_stops_both_animations()
    {
        var (front, fImg) = Bar("hp", 1f);
        var (back, bImg) = Bar("hpBack", 1f);
        front.bgImage = back;
        front.SetPer(0.2f, false); // back animates toward 0.2
        _f.Driver.TickSeconds(0.02f);
        front.SetPer(0.8f, true);
        // The back animation stops inside the call, although the fills are written a frame later.
        Assert.False(back.bChange);
        Assert.Equal(0.2f, fImg.fillAmount); // not yet: one frame later
        _f.Driver.TickSeconds(0.02f);
        Assert.Equal(0.8f, fImg.fillAmount);
        Assert.Equal(0.8f, bImg.fillAmount);
        // Twenty steps are 0.4 s, time enough for a leftover move toward 0.2 to show.
        for (int i = 0; i < 20; i++) _f.Driver.TickSeconds(0.02f);
        Assert.Equal(0.8f, bImg.fillAmount); // no stale animation pulls it back down
    }

    [Fact]
    public void A_forced_set_on_a_hidden_bar_is_applied_at_once_so_it_reappears_right()
    {
        var (bar, img) = Bar("hp", 1f);
        bar.SetPer(0.5f, false);
        bar.sceneObject.SetActive(false);
        bar.SetPer(0.3f, true);
        Assert.False(bar.bChange);
        // No tick lies between the call and this check, unlike the visible bar, which waits for
        // the next frame.
        Assert.Equal(0.3f, img.fillAmount);
        bar.sceneObject.SetActive(true);
        for (int i = 0; i < 5; i++) _f.Driver.TickSeconds(0.02f);
        Assert.Equal(0.3f, img.fillAmount);
    }

    [Fact]
    public void The_level_up_bar_raises_the_level_per_full_bar_and_ends_at_the_final_fill()
    {
        var go = new SceneObject("result");
        var barGo = new SceneObject("bar");
        barGo.AddComponent<RectTransform>();
        var img = barGo.AddComponent<Image>();
        var label = new SceneObject("lv");
        label.AddComponent<RectTransform>();
        var text = label.AddComponent<Text>();
        var lv = go.AddComponent<ResultHeadLvUp>();
        lv.barImage = img;
        lv.label = label;
        // The first case fills from 0.2 to 0.6 and stays at level 3. The second ends at 0.25,
        // below its start of 0.5, after two level-ups: 3 + 2 = 5.
        foreach (var (up, pre, fin, endLv) in new[] { (0, 0.2f, 0.6f, 3), (2, 0.5f, 0.25f, 5) })
        {
            // The component is reused and playing changes currentLv, so the starting level is set
            // again with the other inputs.
            lv.upLv = up; lv.prePer = pre; lv.finalPer = fin; lv.currentLv = 3;
            lv.DoPlay();
            Assert.Equal("LV.3", text.text);
            Assert.Equal(pre, img.fillAmount);
            _f.Driver.TickUntil(() => !lv.bPlaying, 1000);
            Assert.Equal(fin, img.fillAmount);
            Assert.Equal(endLv, lv.currentLv);
            Assert.Equal("LV." + endLv, text.text);
        }
    }

    [Fact]
    public void Rarity_badges_and_polygons()
    {
        var r = new SceneObject("rarity").AddComponent<UISetRarity>();
        for (int i = 0; i < 3; i++) r.list.Add(new SceneObject("r" + i));
        // Rarity counts from 1: 2 lights index 1 alone, and 4, past the three badges, leaves all
        // of them off.
        r.SetRarity(2);
        Assert.Equal(new[] { false, true, false }, r.list.Select(o => o.activeSelf));
        r.SetRarity(4);
        Assert.All(r.list, o => Assert.False(o.activeSelf));

        var star = new SceneObject("star");
        star.AddComponent<RectTransform>();
        var poly = star.AddComponent<AttrStar>();
        for (int i = 0; i < 5; i++)
        {
            var c = new SceneObject("c" + i);
            c.AddComponent<RectTransform>();
            c.transform.SetParent(star.transform, false);
            // The points (0,0), (1,1), (2,4), (3,9) and (4,16) all differ, so a swapped vertex
            // would be seen.
            c.transform.localPosition = new Vector3(i, i * i, 0);
            poly.list.Add(c.transform);
        }
        var vh = new VertexHelper();
        // The method is not public, so it is called by reflection under its exact name; renaming
        // it breaks this test at run time, not at compile time.
        typeof(AttrStar).GetMethod("OnPopulateMesh", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.Invoke(poly, [vh]);
        Assert.Equal(5, vh.currentVertCount);
        // A fan around vertex 0: five points give three triangles, so nine indices.
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3, 0, 3, 4 }, vh.Indices.ToArray());
        Assert.Equal(new Vector3(3, 9, 0), vh.Vertices[3].position);
    }
}
