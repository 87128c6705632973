using System.Numerics;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Kit;

/// <summary>When told (<see cref="StartTween"/>), the object jumps to <see cref="ScaleFrom"/> and grows back to its own scale.</summary>
public class TweenScaleFrom : SceneComponent
{
    public Vector3 ScaleFrom = Vector3.Zero;
    public EaseType EaseType = EaseType.EaseInBounce;
    public float TweenTime = 0.5f;
    public float Delay;

    public void StartTween() => Tween.ScaleFrom(Transform, ScaleFrom, TweenTime, EaseType, Delay);
}
