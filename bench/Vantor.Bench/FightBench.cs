/*
 * Measures a simulated battle frame and a pooled damage number on one scene that Setup builds.
 * Setup fills the lists of material clocks, bars, labels and bullets; Frame restarts any clock or
 * bar that has come to rest, shifts the labels and ticks the loop. Bullets need no step in Frame,
 * because each arrival callback calls Restart for its own bullet. The warm-up goes through Frame
 * itself, so measuring starts with the effects already under way.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vantor.Engine;
using Vantor.Engine.UI;

namespace Vantor.Bench;

/// <summary>
/// A battle frame: six units (material clocks with a rim flash restarted as it ends, a health bar
/// animating back and forth), twenty straight projectiles that start over when they arrive, and thirty
/// floating numbers on a canvas; beside it, one floating number played and recycled through its pool.
/// </summary>
[MemoryDiagnoser]
public class FightBench
{
    EngineLoop _loop = null!;
    FightNumMgr _numbers = null!;
    readonly List<BulletLine> _bullets = [];
    readonly List<FightMatFunc> _mats = [];
    readonly List<HpChangeAnim> _bars = [];
    readonly List<Transform> _labels = [];
    /// <summary>
    /// One callback per bullet, made once in Setup and passed again at each launch, so a restart
    /// creates no new delegate.
    /// </summary>
    Action<int>[] _arrive = [];
    int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _loop = new EngineLoop();
        Screen.SetSize(1280, 720);
        var units = new SceneObject[6];
        for (int i = 0; i < 6; i++)
        {
            var u = new SceneObject("unit" + i);
            u.transform.position = new Vector3(i < 3 ? -3 - i : 3 + i, 0, 0);
            var body = new SceneObject("CHR_body");
            body.transform.SetParent(u.transform, false);
            var m = new Material("Vantor/Character");
            m.SetColor("_RimColor", new Color(0, 0, 0, 1));
            body.AddComponent<MeshRenderer>().sharedMaterial = m;
            _mats.Add(u.AddComponent<FightMatFunc>());
            units[i] = u;
        }
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        for (int i = 0; i < 6; i++)
        {
            var b = new SceneObject("hp" + i);
            b.AddComponent<RectTransform>().SetParent(canvas.transform, false);
            var img = b.AddComponent<Image>();
            img.type = Image.Type.Filled;
            var a = b.AddComponent<HpChangeAnim>();
            a.speed = 0.5f;
            _bars.Add(a);
        }
        // The label template is built and switched off before the manager is added, and one frame
        // passes before the first PlayHurt.
        var mgr = new SceneObject("FightNum");
        mgr.AddComponent<RectTransform>().SetParent(canvas.transform, false);
        var node = new SceneObject("hurtNode");
        node.AddComponent<RectTransform>().SetParent(mgr.transform, false);
        var lb = new SceneObject("hurtLb");
        lb.AddComponent<RectTransform>().SetParent(node.transform, false);
        lb.AddComponent<Text>();
        lb.AddComponent<FightNumAnim>();
        lb.SetActive(false);
        _numbers = mgr.AddComponent<FightNumMgr>();
        _loop.Tick(1 / 60f);
        // These labels are never handed to RecycleHurt, so their numbers stay out for the whole
        // run.
        for (int i = 0; i < 30; i++)
        {
            var label = _numbers.PlayHurt(100 + i, i % 3 == 0, false)!;
            label.transform.localPosition = new Vector3(i * 30, i * 10, 0);
            _labels.Add(label.transform);
        }
        _arrive = new Action<int>[20];
        for (int i = 0; i < 20; i++)
        {
            var go = new SceneObject("bullet" + i);
            var b = go.AddComponent<BulletLine>();
            var from = units[i % 3];
            var to = units[3 + i % 3];
            // The loop variable is shared by all closures, so without this copy every callback
            // would pass 20 and index past the end of _bullets.
            int k = i;
            _arrive[i] = _ => Restart(k, from, to);
            _bullets.Add(b);
            Restart(i, from, to);
        }
        for (int i = 0; i < 120; i++) Frame(); // warm-up: every path has run
    }

    /// <summary>
    /// Needs _bullets[i] and _arrive[i] filled, so Setup calls it last. Bullet 4 flies from unit 1
    /// to unit 4 at height 0.54.
    /// </summary>
    void Restart(int i, SceneObject from, SceneObject to)
    {
        var b = _bullets[i];
        b.transform.position = from.transform.position + new Vector3(0, 0.5f + i * 0.01f, 0);
        b.Trigger(from, to, 12f, _arrive[i]);
    }

    [Benchmark]
    public void Frame()
    {
        _frame++;
        for (int i = 0; i < _mats.Count; i++)
            if (!_mats[i].bRPlaying) _mats[i].StartPlayUnAtkRim((_frame & 1) == 0);
        // A resting bar whose target is 0.9 is sent to 0.2, then back to 0.9, so it never stays
        // idle.
        for (int i = 0; i < _bars.Count; i++)
            if (!_bars[i].bChange) _bars[i].SetPer(_bars[i].dstPer > 0.5f ? 0.2f : 0.9f, false);
        // the numbers rise and start over, as the battle logic moves them
        for (int i = 0; i < _labels.Count; i++)
        {
            // A label at 301 drops to 0; starting heights from 0 to 290 spread these jumps over
            // different frames.
            var t = _labels[i];
            var p = t.localPosition;
            t.localPosition = p.Y > 300 ? new Vector3(p.X, 0, 0) : p + new Vector3(0, 1, 0);
        }
        _loop.Tick(1 / 60f);
    }

    [Benchmark]
    public void PlayAndRecycleNumber()
    {
        var label = _numbers.PlayHurt(1234, true, false);
        _numbers.RecycleHurt(label);
    }
}
