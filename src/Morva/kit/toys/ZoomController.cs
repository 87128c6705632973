using System.Globalization;
using System.Numerics;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Kit;

/// <summary>
/// Moves <see cref="ObjectToZoom"/> along its parent's zoom axis between the two distances: a zoom of 0 is
/// <see cref="MinZoomDistance"/> behind, 1 is <see cref="MaxZoomDistance"/>; values beyond clamp to them. It eases there.
/// </summary>
public class ZoomController : SceneComponent
{
    public float CurrentZoom;
    public float MinZoomDistance = 5f;
    public float MaxZoomDistance = 10f;
    public float ZoomSpeed = 5f;
    public SceneObject? ObjectToZoomTowards;
    public SceneObject? ObjectToZoom;
    public Vector3 ZoomAxis = new(0, 0, 1);
    /// <summary>Where <see cref="ObjectToZoom"/> goes, in its parent's space.</summary>
    public Vector3 ZoomTarget;

    protected override void Start() => ChangeZoom(CurrentZoom);

    public void ChangeZoom(float newZoom)
    {
        Debug.Log("zoom changed " + newZoom.ToString(CultureInfo.InvariantCulture));
        if (float.IsNaN(newZoom)) { Debug.LogWarning(Name + ": ZoomController.ChangeZoom ignored a zoom that is not a number"); return; }
        float distance = ToyBody.Clamp(MinZoomDistance + (MaxZoomDistance - MinZoomDistance) * newZoom, MinZoomDistance, MaxZoomDistance);
        ZoomTarget = -ZoomAxis * distance;
    }

    /// <summary>For a slider's change: its value is the zoom.</summary>
    public void ChangeZoom(Slider? slider)
    {
        if (!slider.IsAlive()) { KitWarnings.Once(this, "ChangeZoom", "was given no slider"); return; }
        ChangeZoom(slider.Value);
    }

    protected override void LateUpdate()
    {
        if (!ObjectToZoom.IsAlive()) { KitWarnings.Once(this, nameof(ObjectToZoom)); return; }
        var t = ObjectToZoom.Transform;
        t.LocalPosition = Vector3.Lerp(t.LocalPosition, ZoomTarget, EngineMath.Clamp01(Time.DeltaTime * ZoomSpeed));
    }
}
