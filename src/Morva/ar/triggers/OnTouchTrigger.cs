/*
 * Listens for short taps from Start until OnDestroy, casts a ray from the main camera through the
 * tapped point, and fires when the first collider hit sits on this same scene object.
 */
using System.Numerics;
using Morva.Engine.Physics;
using Morva.Engine.Rendering;
using Morva.Engine.Ui;

namespace Morva.Ar.Triggers;

/// <summary>Fires when a short tap's ray from the main camera first hits its very object.</summary>
public class OnTouchTrigger : IArTrigger
{
    private GestureRecognizer? _gestures;
    private Action<Vector2>? _onTap;

    public override void initializeTrigger(float primaryValue, float secondaryValue, bool isRepeating) => this.isRepeating = isRepeating;

    protected override void Start()
    {
        // Kept in a field so that OnDestroy unsubscribes from this same recognizer, even if
        // Current has changed.
        _gestures = GestureRecognizer.Current;
        if (_gestures is null) return;
        _onTap ??= OnShortTap;
        _gestures.ShortTap += _onTap;
        _gestures.ActivateTap();
    }

    protected override void OnDestroy()
    {
        if (_gestures is not null && _onTap is not null) _gestures.ShortTap -= _onTap;
        _gestures = null;
    }

    private void OnShortTap(Vector2 point)
    {
        if (IsSpent) return;
        var camera = Camera.Main;
        if (camera is null) return;
        // A hit on a child's collider does not count.
        if (Physics.Raycast(camera.ScreenPointToRay(point), out var hit) && hit.Collider.SceneObject == SceneObject) Fire();
    }
}
