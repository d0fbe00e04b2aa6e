namespace Vantor.Engine;

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on layer 0 and holds its parameters.
/// Time advances in Update by the frame time the update mode names, times the animator's speed and
/// the state's speed; it does not pose anything yet.
/// </summary>
public sealed class Animator : Behaviour
{
    AnimatorController? _controller;
    AnimatorState? _state;
    float _time;
    readonly Dictionary<string, float> _floats = [];
    readonly Dictionary<string, int> _ints = [];
    readonly Dictionary<string, bool> _bools = [];

    public AnimatorUpdateMode updateMode;
    public float speed = 1f;

    public AnimatorController? runtimeAnimatorController
    {
        get => _controller;
        set
        {
            _controller = value;
            _floats.Clear();
            _ints.Clear();
            _bools.Clear();
            if (value is not null)
                foreach (var p in value.parameters)
                {
                    switch (p.type)
                    {
                        case AnimatorControllerParameterType.Float: _floats[p.name] = p.defaultFloat; break;
                        case AnimatorControllerParameterType.Int: _ints[p.name] = p.defaultInt; break;
                        default: _bools[p.name] = p.defaultBool; break;
                    }
                }
            _state = value?.states.Count > 0 ? value.states[0] : null;
            _time = 0;
        }
    }

    public AnimatorControllerParameter[] parameters => _controller?.parameters.ToArray() ?? [];

    public int parameterCount => _controller?.parameters.Count ?? 0;

    public bool isInitialized => _controller is not null;

    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        if (_controller?.FindState(stateName) is not { } s)
        {
            Log.Warning($"Animator on '{sceneObject.GetPath()}' has no state '{stateName}'");
            return;
        }
        _state = s;
        _time = s.length > 0 ? normalizedTime * s.length : 0f;
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        if (_state is null) return default;
        float length = _state.length;
        return new AnimatorStateInfo(_state.name, length, _state.speed, length > 0 ? _time / length : 0f, _state.motion?.loop ?? false);
    }

    public float GetFloat(string name) => _floats.GetValueOrDefault(name);
    public int GetInteger(string name) => _ints.GetValueOrDefault(name);
    public bool GetBool(string name) => _bools.GetValueOrDefault(name);

    public void SetFloat(string name, float value) { if (_floats.ContainsKey(name)) _floats[name] = value; }
    public void SetInteger(string name, int value) { if (_ints.ContainsKey(name)) _ints[name] = value; }
    public void SetBool(string name, bool value) { if (_bools.ContainsKey(name)) _bools[name] = value; }

    protected internal override void Update()
    {
        if (_state is null) return;
        float dt = updateMode == AnimatorUpdateMode.UnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        _time += dt * speed * _state.speed;
    }
}
