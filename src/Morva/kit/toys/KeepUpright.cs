using Morva.Engine;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>Takes the roll out of its object after every frame: it keeps looking where it looks, with world up as up.</summary>
public class KeepUpright : SceneComponent
{
    protected override void LateUpdate() => Transform.Rotation = EngineMath.LookRotation(Transform.Forward, EngineMath.Up);
}
