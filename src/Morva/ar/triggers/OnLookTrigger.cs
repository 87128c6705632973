using Morva.Engine.Hosting;
using Morva.Engine.Rendering;

namespace Morva.Ar.Triggers;

/// <summary>Fires when its object has stayed near the middle of the view, in front of the camera, for a while.</summary>
public class OnLookTrigger : IArTrigger
{
    public float holdGazeTimeInSeconds = 1f;
    public float maxRange = 2000f;

    /// <summary>The margin of the view outside the gaze window: the object must lie between it and 1 minus it on both axes.</summary>
    public float screenCenter = 0.3f;

    private float _gazeTime;

    /// <summary>Seconds the object has been looked at without a break.</summary>
    public float GazeTime => _gazeTime;

    public override void initializeTrigger(float primaryValue, float secondaryValue, bool isRepeating)
    {
        if (Overrides(primaryValue, "primary value")) holdGazeTimeInSeconds = primaryValue;
        if (Overrides(secondaryValue, "secondary value")) maxRange = secondaryValue;
        this.isRepeating = isRepeating;
    }

    protected override void Update()
    {
        if (IsSpent) return;
        var camera = Camera.Main;
        if (camera is null)
        {
            _gazeTime = 0;
            return;
        }
        var p = camera.WorldToViewportPoint(Transform.Position);
        float low = screenCenter, high = 1f - screenCenter;
        if (p.Z > 0 && p.Z < maxRange && p.X > low && p.X < high && p.Y > low && p.Y < high)
        {
            _gazeTime += Time.DeltaTime;
            if (_gazeTime >= holdGazeTimeInSeconds)
            {
                _gazeTime = 0;
                Fire();
            }
        }
        else _gazeTime = 0;
    }
}
