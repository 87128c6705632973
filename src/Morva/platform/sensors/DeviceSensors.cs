using Morva.Engine.Hosting;

namespace Morva.Platforms;

/// <summary>
/// The phone's orientation sensor. On the desktop the window's shape gives it (wider than high: landscape,
/// else portrait) unless <see cref="PluginRuntime.SimulatedOrientation"/> says how the phone is held.
/// </summary>
public static class DeviceSensors
{
    public static DeviceOrientation Orientation =>
        PluginRuntime.CurrentOrNull?.SimulatedOrientation
        ?? (Screen.Width > Screen.Height ? DeviceOrientation.LandscapeLeft : DeviceOrientation.Portrait);

    private static float _heading;

    /// <summary>Whether the app switched the compass on (in the running engine; off without one).</summary>
    public static bool CompassEnabled
    {
        get => PluginRuntime.CurrentOrNull?.CompassEnabled ?? false;
        set
        {
            if (PluginRuntime.CurrentOrNull is not null || value) PluginRuntime.Current.CompassEnabled = value;
        }
    }

    /// <summary>
    /// The compass's magnetic heading in degrees (0 north, clockwise). Switched on, it follows the AR camera's yaw
    /// (facing the room's +z is north); otherwise it is what was last set.
    /// </summary>
    public static float MagneticHeading
    {
        get
        {
            if (!CompassEnabled || Morva.Engine.Rendering.Camera.Main is not { } camera) return _heading;
            float yaw = camera.Transform.EulerAngles.Y % 360f;
            return yaw < 0f ? yaw + 360f : yaw;
        }
        set => _heading = value;
    }
}
