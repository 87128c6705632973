namespace Morva.Engine.Animation;

/// <summary>
/// A move from one state (or from any state when <see cref="From"/> is null) to another when all conditions
/// hold and, with <see cref="HasExitTime"/>, once the source state has played to <see cref="ExitTime"/>
/// (a fraction of its clip).
/// </summary>
[Serializable]
public sealed class AnimatorTransition
{
    public string? From;
    public string To = "";
    public List<AnimatorCondition> Conditions = new();
    public bool HasExitTime;
    public float ExitTime = 1f;
}
