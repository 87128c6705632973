/*
 * Counts frames down in Update before switching off the GraphicRaycaster on its own object.
 * DisableRaycaster starts the count and EnableRaycaster cancels it and switches touches back on.
 */
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Ui.Framework;

/// <summary>Stops a page canvas taking touches a few frames after its page was ended, so a tap in flight still lands.</summary>
[RequireComponent(typeof(GraphicRaycaster))]
public class DelayedCanvasRaycastDisabler : SceneComponent
{
    public const int DisableDelayFrames = 3;

    private GraphicRaycaster? _cast;
    /// <summary>
    /// Above zero a countdown is running; zero or less means nothing is pending.
    /// </summary>
    private int _framesUntilDisable = -1;

    private GraphicRaycaster? Cast => _cast.IsAlive() ? _cast : _cast = GetComponent<GraphicRaycaster>();

    public int FramesUntilDisable => _framesUntilDisable;

    public void EnableRaycaster()
    {
        _framesUntilDisable = -1;
        if (Cast is { } cast) cast.Enabled = true;
    }

    public void DisableRaycaster() => _framesUntilDisable = DisableDelayFrames;

    protected override void Update()
    {
        if (_framesUntilDisable <= 0) return;
        var cast = Cast;
        if (cast is null) return;
        if (!cast.SceneObject.ActiveInHierarchy)
        {
            _framesUntilDisable = -2;
            cast.Enabled = false;
            return;
        }
        // Counts 3, 2, 1, so the third Update after the request does the disabling.
        int before = _framesUntilDisable--;
        if (before == 1) cast.Enabled = false;
    }
}
