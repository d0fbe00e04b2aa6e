namespace Vantor.Engine.Tests;

/// <summary>What the probes saw, in order ("Object.Method"). Tests run one at a time, so one journal serves all.</summary>
static class Journal
{
    public static readonly List<string> Lines = [];

    public static void Add(string line) => Lines.Add(line);

    public static void Clear() => Lines.Clear();

    public static string Text => string.Join(" ", Lines);
}

/// <summary>Records every lifecycle call with its object's name.</summary>
class Probe : Behaviour
{
    public Action<Probe>? onUpdate;

    protected internal override void Awake() => Journal.Add(name + ".Awake");
    protected internal override void OnEnable() => Journal.Add(name + ".OnEnable");
    protected internal override void Start() => Journal.Add(name + ".Start");
    protected internal override void Update()
    {
        Journal.Add(name + ".Update");
        onUpdate?.Invoke(this);
    }
    protected internal override void OnDisable() => Journal.Add(name + ".OnDisable");
    protected internal override void OnDestroy() => Journal.Add(name + ".OnDestroy");
}

/// <summary>A probe that also reports fixed and late updates.</summary>
sealed class FullProbe : Probe
{
    protected internal override void FixedUpdate() => Journal.Add(name + ".FixedUpdate");
    protected internal override void LateUpdate() => Journal.Add(name + ".LateUpdate");
}

sealed class Thrower : Behaviour
{
    protected internal override void Update() => throw new InvalidOperationException("boom in update");
}

/// <summary>A behaviour with nothing to do each frame: the loop must not call it.</summary>
sealed class Idle : Behaviour
{
    public int value = 1;
}
