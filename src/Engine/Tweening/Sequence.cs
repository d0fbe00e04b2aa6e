namespace Vantor.Engine;

/// <summary>
/// A timeline of tweens and callbacks. Tweens placed in a sequence leave the manager and are driven by the
/// sequence; their delays become part of their place on the timeline and infinite loops count as one.
/// Callbacks fire when the playhead reaches their time moving forward.
/// </summary>
public sealed class Sequence : Tween
{
    struct Item
    {
        public Tween? Tween;
        public Action? Callback;
        public float Start;   // where the tween's own timeline (after its delay) begins
        public float End;
    }

    readonly List<Item> _items = [];
    float _lastAppendStart;
    float _lastTime;
    bool _inclusive = true;
    int _lastLoop;

    internal Sequence() : base(0f, Ease.Linear) { }

    public Sequence Append(Tween tween) => Insert(duration, tween);

    /// <summary>Places the tween at the same time as the last appended, joined or inserted item.</summary>
    public Sequence Join(Tween tween) => Insert(_lastAppendStart, tween);

    public Sequence Insert(float atPosition, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        Adopt(tween);
        float start = atPosition + tween.delay;
        float length = tween.loops < 0 ? tween.duration : tween.duration * tween.loops;
        if (tween.loops < 0) tween.loops = 1;
        _items.Add(new Item { Tween = tween, Start = start, End = start + length });
        _lastAppendStart = atPosition;
        duration = System.Math.Max(duration, start + length);
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(duration, callback);

    public Sequence InsertCallback(float atPosition, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        CheckNotStarted(nameof(InsertCallback));
        _items.Add(new Item { Callback = callback, Start = atPosition, End = atPosition });
        duration = System.Math.Max(duration, atPosition);
        return this;
    }

    public Sequence AppendInterval(float interval)
    {
        CheckNotStarted(nameof(AppendInterval));
        duration += System.Math.Max(interval, 0f);
        return this;
    }

    /// <summary>Moves everything already in the sequence later by the tween's length and puts the tween first.</summary>
    public Sequence Prepend(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        Adopt(tween);
        float length = tween.delay + (tween.loops < 0 ? tween.duration : tween.duration * tween.loops);
        if (tween.loops < 0) tween.loops = 1;
        for (int i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            it.Start += length;
            it.End += length;
            _items[i] = it;
        }
        _items.Insert(0, new Item { Tween = tween, Start = tween.delay, End = length });
        duration += length;
        return this;
    }

    void Adopt(Tween tween)
    {
        CheckNotStarted("adding to a sequence");
        if (ReferenceEquals(tween, this)) throw new ArgumentException("a sequence cannot contain itself");
        if (tween.Parent is not null) throw new ArgumentException("the tween already belongs to a sequence");
        if (!tween.IsActive) throw new ArgumentException("the tween was killed");
        tween.CheckNotStarted("adding to a sequence");
        tween.DetachFromManager();
        tween.Parent = this;
    }

    /// <summary>True when <paramref name="target"/> is animated by a tween anywhere in this sequence.</summary>
    internal bool Animates(object target)
    {
        foreach (var it in _items)
        {
            if (it.Tween is null) continue;
            if (ReferenceEquals(it.Tween.Target, target)) return true;
            if (it.Tween is Sequence s && s.Animates(target)) return true;
        }
        return false;
    }

    protected override void Startup() { }

    protected override void Apply(int loop, float local)
    {
        float t = duration > 0f ? EasedFraction(loop, local) * duration : 0f;
        if (loop != _lastLoop)
        {
            if (loopType != LoopType.Yoyo)
            {
                // A restarting loop snaps everything back to its start before playing on.
                Render(_lastTime, 0f, fireCallbacks: false);
                _lastTime = 0f;
                _inclusive = true;
            }
            _lastLoop = loop;
        }
        Render(_lastTime, t, fireCallbacks: true);
        _lastTime = t;
    }

    void Render(float from, float to, bool fireCallbacks)
    {
        if (to >= from)
        {
            bool inclusive = _inclusive;
            _inclusive = false;
            for (int i = 0; i < _items.Count && IsActive; i++)
            {
                var it = _items[i];
                if (it.Tween is null)
                {
                    if (fireCallbacks && (inclusive ? it.Start >= from : it.Start > from) && it.Start <= to)
                        it.Callback!();
                }
                else if (to >= it.Start && (from <= it.End || !it.Tween.IsComplete))
                {
                    it.Tween.Goto(to - it.Start);
                }
            }
        }
        else
        {
            for (int i = _items.Count - 1; i >= 0 && IsActive; i--)
            {
                var it = _items[i];
                if (it.Tween is not null && from >= it.Start && to <= it.End)
                    it.Tween.Goto(to - it.Start);
            }
        }
    }

    private protected override void OnKilledInternal()
    {
        foreach (var it in _items) it.Tween?.KillNow();
    }
}
