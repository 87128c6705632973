using Morva.Engine.Scenes;

namespace Morva.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: parameters set by name drive the transitions between
/// states, each state's clip moves the object's transforms and sends its events by name to the object's
/// components. Setting a parameter the controller does not declare adds it (so templates may drive animators
/// without a declared parameter list); reading an unknown one gives the default.
/// </summary>
public sealed class Animator : Behaviour
{
    [Serialized] private AnimatorController? _controller;
    [Serialized] private float _speed = 1f;

    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    private AnimatorState? _state;
    private float _time;
    private bool _entered;

    public AnimatorController? Controller
    {
        get => _controller;
        set { _controller = value; _state = null; }
    }

    /// <summary>Factor on the playback speed of every state (0 pauses).</summary>
    public float Speed { get => _speed; set => _speed = value; }

    public string? CurrentStateName => CurrentState?.Name;

    /// <summary>Seconds into the current state's clip.</summary>
    public float StateTime => _time;

    /// <summary>How far through its clip the current state is; above 1 once a clip that does not loop has ended.</summary>
    public float NormalizedTime => _state?.Clip is { Length: > 0 } c ? _time / c.Length : 0f;

    private AnimatorState? CurrentState
    {
        get
        {
            if (_state is null && _controller is { States.Count: > 0 } c)
            {
                _state = (c.DefaultState is { } d ? c.FindState(d) : null) ?? c.States[0];
                _time = 0f;
                _entered = false;
            }
            return _state;
        }
    }

    public bool IsInState(string name) => CurrentStateName == name;

    public void SetTrigger(string name) => _triggers.Add(name);
    public void ResetTrigger(string name) => _triggers.Remove(name);
    public bool GetTrigger(string name) => _triggers.Contains(name);
    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;
    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetInteger(string name, int value) => _ints[name] = value;
    public int GetInteger(string name) => _ints.TryGetValue(name, out var v) ? v : 0;

    /// <summary>Jumps to a state now, at a fraction of its clip.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        var s = _controller?.FindState(stateName);
        if (s is null) { Debug.LogWarning($"Animator on '{Name}': no state named '{stateName}'"); return; }
        _state = s;
        _time = (s.Clip?.Length ?? 0f) * normalizedTime;
        _entered = false;
    }

    /// <summary>Advances by <paramref name="deltaTime"/> seconds (the engine does this every frame).</summary>
    public void Advance(float deltaTime)
    {
        var state = CurrentState;
        if (state is null) return;
        TakeTransition();
        state = _state!;
        float delta = deltaTime * _speed * state.Speed;
        if (state.Clip is { } clip)
        {
            _time = clip.Advance(SceneObject, _time, MathF.Max(delta, 0f), !_entered, out _);
            if (!clip.Loop && delta > 0 && _time >= clip.Length) _time = clip.Length + 1e-6f;
            _entered = true;
            clip.SampleAnimation(SceneObject, MathF.Min(_time, clip.Length));
        }
        else _entered = true;
        TakeTransition();
    }

    private void TakeTransition()
    {
        var c = _controller;
        if (c is null || _state is null) return;
        foreach (var t in c.Transitions)
        {
            if (t.From is not null && t.From != _state.Name) continue;
            if (t.From is null && t.To == _state.Name) continue;
            if (t.HasExitTime && NormalizedTime < t.ExitTime) continue;
            if (!AllHold(t.Conditions)) continue;
            var target = c.FindState(t.To);
            if (target is null) { Debug.LogWarning($"Animator on '{Name}': no state named '{t.To}'"); continue; }
            foreach (var cond in t.Conditions)
                if (ParameterType(cond.Parameter) == AnimatorParameterType.Trigger) _triggers.Remove(cond.Parameter);
            _state = target;
            _time = 0f;
            _entered = false;
            return;
        }
    }

    // a loop rather than TrueForAll(Holds), which would make a delegate per transition every frame
    private bool AllHold(List<AnimatorCondition> conditions)
    {
        for (int i = 0; i < conditions.Count; i++)
            if (!Holds(conditions[i])) return false;
        return true;
    }

    private AnimatorParameterType ParameterType(string name) =>
        _controller is not null && _controller.Parameters.TryGetValue(name, out var t) ? t
        : _triggers.Contains(name) ? AnimatorParameterType.Trigger
        : _bools.ContainsKey(name) ? AnimatorParameterType.Bool
        : _ints.ContainsKey(name) ? AnimatorParameterType.Int
        : AnimatorParameterType.Float;

    private bool Holds(AnimatorCondition cond)
    {
        var type = ParameterType(cond.Parameter);
        float value = type switch
        {
            AnimatorParameterType.Trigger => _triggers.Contains(cond.Parameter) ? 1f : 0f,
            AnimatorParameterType.Bool => GetBool(cond.Parameter) ? 1f : 0f,
            AnimatorParameterType.Int => GetInteger(cond.Parameter),
            _ => GetFloat(cond.Parameter),
        };
        return cond.Mode switch
        {
            AnimatorConditionMode.If => value != 0f,
            AnimatorConditionMode.IfNot => value == 0f,
            AnimatorConditionMode.Greater => value > cond.Threshold,
            AnimatorConditionMode.Less => value < cond.Threshold,
            AnimatorConditionMode.Equals => value == cond.Threshold,
            _ => value != cond.Threshold,
        };
    }

    protected internal override void Update() => Advance(SceneObject.Scene?.Context.Clock.DeltaTime ?? 0f);

    protected internal override void OnCloned(Component source) => _state = null;
}
