using System.Numerics;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Kit;

/// <summary>A scale shake on its object when told (<see cref="Shake"/>).</summary>
public class TweenShakeScale : SceneComponent
{
    public float Time = 1f;
    public Vector3 ShakeAmount = Vector3.One;

    public void Shake() => Tween.ShakeScale(Transform, ShakeAmount, Time);
}
