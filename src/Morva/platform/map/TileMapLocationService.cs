using System.Numerics;
using Morva.Engine.Scenes;

namespace Morva.Platforms;

/// <summary>
/// The map's view of the device position and compass: it follows the device location service and the
/// magnetic heading and reports changes (position as longitude, latitude; heading as a fraction of a turn).
/// With the emulator on it reports <see cref="EmulatorPosition"/> instead of the device.
/// </summary>
public sealed class TileMapLocationService : SceneComponent
{
    private Vector2 _lastPosition = new(float.NaN, float.NaN);
    private float _lastHeading = float.NaN;

    public bool UseEmulator { get; set; } = true;
    public Vector2 EmulatorPosition { get; set; }

    public event Action<Vector2>? OnLocationChanged;
    public event Action<float>? OnCompassChanged;

    public Vector2 Position => _lastPosition;

    protected override void Update()
    {
        Vector2 position;
        if (UseEmulator) position = EmulatorPosition;
        else if (LocationService.Current is { Status: LocationServiceStatus.Running } device)
            position = new Vector2(device.LastData.Longitude, device.LastData.Latitude);
        else position = _lastPosition;
        if (position != _lastPosition && !float.IsNaN(position.X))
        {
            _lastPosition = position;
            OnLocationChanged?.Invoke(position);
        }
        float heading = DeviceSensors.MagneticHeading;
        if (heading != _lastHeading)
        {
            _lastHeading = heading;
            float turn = heading / 360f % 1f;
            OnCompassChanged?.Invoke(turn < 0 ? turn + 1f : turn);
        }
    }
}
