/*
 * Adds up frame time while the main camera is nearer to the object than a set distance, and fires
 * through the base class once the total reaches the hold time.
 */
using System.Numerics;
using Morva.Engine.Hosting;
using Morva.Engine.Rendering;

namespace Morva.Ar.Triggers;

/// <summary>Fires when the viewer has stayed within a distance of its object for a while.</summary>
public class OnProximityTrigger : IArTrigger
{
    public float holdPositionTimeInSeconds = 1f;

    /// <summary>Metres.</summary>
    public float triggerDistance = 3f;

    private float _dwellTime;

    public override void initializeTrigger(float primaryValue, float secondaryValue, bool isRepeating)
    {
        // The secondary value is not read, so the hold time keeps its field value.
        if (Overrides(primaryValue, "primary value")) triggerDistance = primaryValue;
        this.isRepeating = isRepeating;
    }

    protected override void Update()
    {
        if (IsSpent) return;
        var camera = Camera.Main;
        if (camera is not null && Vector3.Distance(Transform.Position, camera.Transform.Position) < triggerDistance)
        {
            _dwellTime += Time.DeltaTime;
            if (_dwellTime >= holdPositionTimeInSeconds)
            {
                // Cleared before firing, so a repeating trigger needs a full new stay.
                _dwellTime = 0;
                Fire();
            }
        }
        else _dwellTime = 0;
    }
}
