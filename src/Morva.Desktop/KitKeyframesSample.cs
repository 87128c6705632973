using System.Numerics;
using Morva.Ar;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Kit;
using Morva.Platforms;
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

    private LoadAssets? _loader;
    private bool _placed, _recording;
    private TimeLine? _timeLine;
    private Transform? _car;
    private Vector3 _center;
    private float _angle;

    /// <summary>How far ahead of the camera, on the floor, the middle of the car's circle lies.</summary>
    public float Distance = 1.6f;

    public static void Create() => new SceneObject("kit keyframes sample").AddComponent<KitKeyframesSample>();

    protected override void Start()
    {
        _loader = SceneObject.AddComponent<LoadAssets>();
        _loader.assetBundleName = "kit_effects";
        _loader.objectPoolSize = 2;
    }

    protected override void Update()
    {
        if (!_placed)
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
        if (_loader is null) return;
        if (_loader.loadingFailed)
        {
            Debug.LogWarning("kit keyframes sample: " + (_loader.loadingFailure?.LocalizedMessage ?? "the bundle did not load"));
            _placed = true;
            return;
        }
        if (!_loader.completedLoading) return;
        var session = ARSession.Current;
        var camera = session?.ArCamera ?? Camera.Main;
        if (!camera.IsAlive()) return;
        float floor = 0f;
        if (session is not null)
        {
            var plane = session.Planes.FirstOrDefault(p => p.Surface == "floor");
            if (plane is null) return;
            floor = plane.Center.Y;
        }
        _placed = true;
        var pool = _loader.objectPools.FirstOrDefault(p => p.SceneObject.Name == "kit_toy_car");
        var instance = pool?.GetPooledObject();
        if (instance is null) return;
        var eye = camera.Transform.Position;
        var ahead = camera.Transform.Forward with { Y = 0 };
        ahead = ahead.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(ahead);
        _center = new Vector3(eye.X, floor, eye.Z) + ahead * Distance;
        instance.Transform.SetParent(null, true);
        instance.Transform.Position = _center;
        instance.SetActive(true);
        _car = instance.Transform.Find("car");
        _timeLine = instance.GetComponentInChildren<TimeLine>();
        if (_car is null || _timeLine is null) return;
        Drive(0f);
        _timeLine.SetAutoKeyRecording(true);
        _recording = true;
        if (EventSystem.Current is null) new SceneObject("events").AddComponent<EventSystem>();
        // the device turns to the car's circle once
        if (session is not null)
        {
            var d = _center - eye;
            var right = Vector3.Cross(Vector3.UnitY, ahead);
            float pitch = MathF.Atan2(-d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * EngineMath.Rad2Deg;
            float yaw = session.DeviceYaw + MathF.Atan2(Vector3.Dot(d, right), Vector3.Dot(d, ahead)) * EngineMath.Rad2Deg;
            session.SetDevicePose(session.DevicePosition, yaw, pitch);
        }
    }
}
