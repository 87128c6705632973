namespace Morva.Engine.Animation;

/// <summary>A named state playing a clip at a speed.</summary>
[Serializable]
public sealed class AnimatorState
{
    public string Name = "";
    public AnimationClip? Clip;
    public float Speed = 1f;
}
