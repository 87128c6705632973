using System.Numerics;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;
using Morva.Kit;
using Morva.Server;

namespace Morva.Desktop;

/// <summary>
/// The "--kit-effects" option's toy car: loads "kit_effects" from the backend into pools and, once the AR session
/// has found the floor, places the car ahead of the device, drives it round a circle with auto-key on until its
/// timeline is full, then plays the recording back in a loop; the slider at the top shows and scrubs the frame.
/// </summary>
internal sealed class KitKeyframesSample : SceneComponent
{
    private const float Radius = 0.35f;
    private const float Speed = 0.9f;

    private KitSampleFloor? _floor;
    private bool _recording;
    private TimeLine? _timeLine;
    private Transform? _car;
    private Vector3 _center;
    private float _angle;

    /// <summary>How far ahead of the camera, on the floor, the middle of the car's circle lies.</summary>
    public float Distance = 1.6f;

    public static void Create() => new SceneObject("kit keyframes sample").AddComponent<KitKeyframesSample>();

    protected override void Start()
    {
        _floor = KitSampleFloor.Load(SceneObject, "kit_effects", 2, "kit keyframes sample");
    }

    protected override void Update()
    {
        if (_floor is null) return;
        if (!_floor.Done)
        {
            Place();
            return;
        }
        if (!_recording || !_timeLine.IsAlive() || !_car.IsAlive()) return;
        if (_timeLine.Cursor >= _timeLine.FrameCount)
        {
            // full: auto-key off plays the recording back from the start
            _recording = false;
            _timeLine.SetAutoKeyRecording(false);
            return;
        }
        Drive(Speed * Time.DeltaTime / Radius);
    }

    private Vector3 OnCircle(float angle) => _center + new Vector3(MathF.Cos(angle) * Radius, 0, MathF.Sin(angle) * Radius);

    private void Drive(float turn)
    {
        _angle += turn;
        var at = OnCircle(_angle);
        _car!.Position = at;
        _car.Rotation = EngineMath.LookRotation(OnCircle(_angle + 0.05f) - at);
    }

    private void Place()
    {
        if (!_floor!.Reached(Distance)) return;
        var instance = _floor.Take("kit_toy_car");
        if (instance is null) return;
        _center = _floor.Origin;
        instance.Transform.SetParent(null, true);
        instance.Transform.Position = _center;
        instance.SetActive(true);
        _car = instance.Transform.Find("car");
        _timeLine = instance.GetComponentInChildren<TimeLine>();
        if (_car is null || _timeLine is null) return;
        Drive(0f);
        _timeLine.SetAutoKeyRecording(true);
        _recording = true;
        KitSampleFloor.AddEvents();
        // the device turns to the car's circle once
        _floor.TurnDeviceTo(_center);
    }
}
