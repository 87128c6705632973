using System.Numerics;
using Morva.Engine;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Platforms;
using Morva.Server;

namespace Morva.Desktop;

/// <summary>
/// What the desktop's kit samples share: their bundle loaded from the backend into pools, the wait until it has
/// loaded and the AR session has found the floor, and the spot on the floor ahead of the camera with the axes
/// (right, up, ahead) the samples give their layouts in.
/// </summary>
internal sealed class KitSampleFloor
{
    private readonly LoadAssets _loader;
    private readonly string _name;
    private Camera? _camera;

    public KitSampleFloor(LoadAssets loader, string name)
    {
        _loader = loader;
        _name = name;
    }

    /// <summary>Adds the loader for <paramref name="bundle"/> to <paramref name="host"/>.</summary>
    public static KitSampleFloor Load(SceneObject host, string bundle, int poolSize, string name)
    {
        var loader = host.AddComponent<LoadAssets>();
        loader.assetBundleName = bundle;
        loader.objectPoolSize = poolSize;
        return new KitSampleFloor(loader, name);
    }

    /// <summary>True once the spot was found or the bundle failed to load: the wait is over either way.</summary>
    public bool Done { get; private set; }

    public ARSession? Session { get; private set; }
    public Camera Camera => _camera!;
    public Vector3 Eye { get; private set; }
    public Vector3 Origin { get; private set; }
    public Vector3 Ahead { get; private set; }
    public Vector3 Right { get; private set; }

    /// <summary>False while the bundle loads; a failed bundle is logged and ends the wait.</summary>
    public bool Loaded()
    {
        if (Done) return false;
        if (_loader.loadingFailed)
        {
            Debug.LogWarning(_name + ": " + (_loader.loadingFailure?.LocalizedMessage ?? "the bundle did not load"));
            Done = true;
            return false;
        }
        return _loader.completedLoading;
    }

    /// <summary>
    /// False while the bundle loads or the session still looks for the floor (a plain scene has its floor at 0);
    /// true once, when the spot <paramref name="distance"/> ahead of the camera is known. A failed bundle is
    /// logged and ends the wait.
    /// </summary>
    public bool Reached(float distance)
    {
        if (Done || !Loaded()) return false;
        var session = ARSession.Current;
        var camera = session?.ArCamera ?? Camera.Main;
        if (!camera.IsAlive()) return false;
        float floor = 0f;
        if (session is not null)
        {
            var plane = session.Planes.FirstOrDefault(p => p.Surface == "floor");
            if (plane is null) return false;
            floor = plane.Center.Y;
        }
        Done = true;
        Session = session;
        _camera = camera;
        Eye = camera.Transform.Position;
        var ahead = camera.Transform.Forward with { Y = 0 };
        Ahead = ahead.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(ahead);
        Right = Vector3.Cross(Vector3.UnitY, Ahead);
        Origin = new Vector3(Eye.X, floor, Eye.Z) + Ahead * distance;
        return true;
    }

    /// <summary>The point <paramref name="offset"/> (right, up, ahead) from the spot.</summary>
    public Vector3 At(Vector3 offset) => Origin + Right * offset.X + Vector3.UnitY * offset.Y + Ahead * offset.Z;

    /// <summary>An instance of <paramref name="identifier"/> from its pool, still inactive; null when the bundle has none.</summary>
    public SceneObject? Take(string identifier) =>
        _loader.objectPools.FirstOrDefault(p => p.SceneObject.Name == identifier)?.GetPooledObject();

    /// <summary>
    /// Takes an instance of <paramref name="identifier"/>, stands it level at <paramref name="offset"/> from the
    /// spot turned to <paramref name="facing"/>, lets <paramref name="prepare"/> set it up and activates it.
    /// </summary>
    public SceneObject? Put(string identifier, Vector3 offset, Quaternion facing, Action<SceneObject>? prepare = null)
    {
        var instance = Take(identifier);
        if (instance is null) return null;
        instance.Transform.SetParent(null, true);
        instance.Transform.Position = At(offset);
        instance.Transform.Rotation = facing;
        if (instance.GetComponent<StandLevel>() is null) instance.AddComponent<StandLevel>();
        prepare?.Invoke(instance);
        instance.SetActive(true);
        return instance;
    }

    /// <summary>Clicks on scene objects reach them through the camera.</summary>
    public void AddClicks()
    {
        if (Camera.GetComponent<PhysicsRaycaster>() is null) Camera.SceneObject.AddComponent<PhysicsRaycaster>();
    }

    /// <summary>Pointer events reach the UI and the scene.</summary>
    public static void AddEvents()
    {
        if (EventSystem.Current is null) new SceneObject("events").AddComponent<EventSystem>();
    }

    /// <summary>The device turns once to look at <paramref name="point"/> (pitch only, when <paramref name="yaw"/> is false).</summary>
    public void TurnDeviceTo(Vector3 point, bool yaw = true)
    {
        if (Session is not { } session) return;
        var d = point - Eye;
        float pitch = MathF.Atan2(-d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * EngineMath.Rad2Deg;
        float turn = yaw ? session.DeviceYaw + MathF.Atan2(Vector3.Dot(d, Right), Vector3.Dot(d, Ahead)) * EngineMath.Rad2Deg : session.DeviceYaw;
        session.SetDevicePose(session.DevicePosition, turn, pitch);
    }
}
