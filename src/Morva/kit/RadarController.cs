using System.Numerics;
using Morva.Engine;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>Turns a radar face against the AR camera's heading, like a compass.</summary>
public class RadarController : SceneComponent
{
    /// <summary>The AR camera; unset means the main camera.</summary>
    public SceneObject? ARCamera;
    private Transform? TrackingRef;
    private ScreenCanvasKeeper _canvas;

    protected override void LateUpdate()
    {
        _canvas.Keep(this);
        var camera = ARCamera.IsAlive() ? ARCamera!.Transform : Camera.Main?.Transform;
        if (camera is null) return;
        TrackingRef = camera;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -camera.EulerAngles.Y * EngineMath.Deg2Rad);
    }
}
