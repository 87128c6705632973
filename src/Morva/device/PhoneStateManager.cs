/*
 * Polls the screen from one routine that Start launches and compares each reading with the last
 * values kept in static fields. A difference updates the field first and then raises the event, so
 * listeners that read the static value see the new one. The loop runs while isAlive is true, and
 * the first live component to wake holds Instance until it is destroyed.
 */
using System.Collections;
using System.Numerics;
using Morva.Engine.Hosting;
using Morva.Engine.Routines;
using Morva.Engine.Scenes;
using Morva.Foundation;
using Morva.Platforms;

namespace Morva.Device;

/// <summary>
/// Watches the screen size and the way the phone is held (on the desktop: the window's size and shape) and
/// raises an event when either changes. A phone lying flat changes nothing.
/// </summary>
public sealed class PhoneStateManager : SceneComponent
{
    public static PhoneStateManager? Instance { get; private set; }

    public static float CheckDelay = 0.001f;
    public static Vector2 resolution;
    public static DeviceOrientation orientation;
    public static bool isAlive = true;

    public SubscribedEvent<Vector2> OnResolutionChange { get; } = new();
    public SubscribedEvent<DeviceOrientation> OnOrientationChange { get; } = new();

    protected override void Awake()
    {
        if (!Instance.IsAlive()) Instance = this;
    }

    protected override void Start() => StartRoutine(CheckForChange());

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private IEnumerator CheckForChange()
    {
        // The starting values are stored without events and unfiltered: a phone that starts flat
        // and is then held in portrait raises OnOrientationChange.
        resolution = new Vector2(Screen.Width, Screen.Height);
        orientation = DeviceSensors.Orientation;
        var wait = new WaitForSeconds(CheckDelay);
        while (isAlive)
        {
            var size = new Vector2(Screen.Width, Screen.Height);
            if (size != resolution)
            {
                resolution = size;
                OnResolutionChange.Invoke(size);
            }
            var now = DeviceSensors.Orientation;
            if (now is DeviceOrientation.Portrait or DeviceOrientation.PortraitUpsideDown or DeviceOrientation.LandscapeLeft or DeviceOrientation.LandscapeRight
                && now != orientation)
            {
                orientation = now;
                OnOrientationChange.Invoke(now);
            }
            // The wait object is reused between passes and rebuilt when CheckDelay was changed, so
            // a new delay applies from the next wait.
            if (wait.Seconds != CheckDelay) wait = new WaitForSeconds(CheckDelay);
            yield return wait;
        }
    }
}
