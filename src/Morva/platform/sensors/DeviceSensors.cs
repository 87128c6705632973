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

    /// <summary>Whether the app switched the compass on (in the running engine; off without one).</summary>
    public static bool CompassEnabled
    {
        get => PluginRuntime.CurrentOrNull?.CompassEnabled ?? false;
        set
        {
            if (PluginRuntime.CurrentOrNull is not null || value) PluginRuntime.Current.CompassEnabled = value;
        }
    }

    /// <summary>The compass's magnetic heading in degrees (0 north, clockwise): the AR session's device heading in its room.</summary>
    public static float MagneticHeading { get; set; }
}
