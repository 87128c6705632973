using System.Numerics;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Kit;

/// <summary>A scale punch on its object when told (<see cref="Punch"/>), e.g. on a tap.</summary>
public class TweenPunchScale : SceneComponent
{
    public float Time = 1f;
    public Vector3 PunchScale = Vector3.One;

    public void Punch() => Tween.PunchScale(Transform, PunchScale, Time);
}
