using Morva.Engine.Rendering;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>After every frame's updates, looks at the main camera, keeping its own up.</summary>
public class CameraFacingBillboard : SceneComponent
{
    protected override void LateUpdate()
    {
        var camera = Camera.Main;
        if (camera.IsAlive()) Transform.LookAt(camera.Transform.Position, Transform.Up);
    }
}
