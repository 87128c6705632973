using Morva.Engine;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>After every frame's updates, faces along the line from itself to the main camera (world up).</summary>
public class LookAtCamera : SceneComponent
{
    protected override void LateUpdate()
    {
        var camera = Camera.Main;
        if (!camera.IsAlive()) return;
        var towards = camera.Transform.Position - Transform.Position;
        if (towards.LengthSquared() > 1e-12f) Transform.Rotation = EngineMath.LookRotation(towards, EngineMath.Up);
    }
}
