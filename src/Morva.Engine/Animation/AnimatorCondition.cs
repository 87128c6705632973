namespace Morva.Engine.Animation;

/// <summary>One test of a transition on a parameter.</summary>
[Serializable]
public sealed record AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0f);
