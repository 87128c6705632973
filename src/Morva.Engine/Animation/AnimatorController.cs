namespace Morva.Engine.Animation;

/// <summary>The states, parameters and transitions an <see cref="Animator"/> plays; shared between animators.</summary>
public sealed class AnimatorController
{
    public string Name { get; set; } = "controller";
    public List<AnimatorState> States { get; } = new();
    public List<AnimatorTransition> Transitions { get; } = new();
    public Dictionary<string, AnimatorParameterType> Parameters { get; } = new(StringComparer.Ordinal);

    /// <summary>The state the animator starts in; the first state when unset.</summary>
    public string? DefaultState { get; set; }

    public AnimatorState? FindState(string name)
    {
        // a loop: a Find predicate would capture the name and allocate on every transition
        foreach (var s in States)
            if (s.Name == name) return s;
        return null;
    }

    public AnimatorController AddState(string name, AnimationClip? clip, float speed = 1f)
    {
        States.Add(new AnimatorState { Name = name, Clip = clip, Speed = speed });
        return this;
    }

    public AnimatorController AddParameter(string name, AnimatorParameterType type)
    {
        Parameters[name] = type;
        return this;
    }

    public AnimatorController AddTransition(string? from, string to, params AnimatorCondition[] conditions)
    {
        Transitions.Add(new AnimatorTransition { From = from, To = to, Conditions = conditions.ToList() });
        return this;
    }
}
