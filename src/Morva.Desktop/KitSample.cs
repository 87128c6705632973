using System.Numerics;
using Morva.Ar;
using Morva.Engine;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Kit;
using Morva.Platforms;
using Morva.Server;

namespace Morva.Desktop;

/// <summary>
/// The "--kit-sample" option: loads the content kit's sample bundle "kit_core" from the backend into pools and,
/// once the AR session has found the floor, places its objects on it ahead of the device, with the
/// interactive-content hook the scene view runs: click the target to burst it, click the blue ball to shrink
/// it, look at the lamp to light it (right-drag to look, W/A/S/D to walk).
/// </summary>
internal sealed class KitSample : SceneComponent
{
    // right, up and ahead of the spot on the floor: a little to the left, clear of the room's table
    private static readonly Vector3 TargetOffset = new(-1.3f, 0.5f, 0);

    private static readonly (string Identifier, Vector3 Offset)[] Layout =
    {
        ("kit_target", TargetOffset),
        ("kit_crate", new Vector3(-1.72f, 0.11f, 0)),
        ("kit_crate", new Vector3(-0.88f, 0.11f, 0)),
        ("kit_crate", new Vector3(-1.3f, 0.11f, 0.45f)),
        ("kit_points_ball", new Vector3(-2.25f, 0.3f, 0.4f)),
        ("kit_lamp", new Vector3(-0.3f, 0, 0.6f)),
        ("kit_pad", new Vector3(-0.45f, 0, -1.0f)),
    };

    private LoadAssets? _loader;
    private bool _placed;

    /// <summary>How far ahead of the camera, on the floor, the target stands.</summary>
    public float Distance = 2.2f;

    public static void Create() => new SceneObject("kit sample").AddComponent<KitSample>();

    protected override void Start()
    {
        _loader = SceneObject.AddComponent<LoadAssets>();
        _loader.assetBundleName = "kit_core";
        _loader.objectPoolSize = 3;
    }

    protected override void Update()
    {
        if (_placed || _loader is null) return;
        if (_loader.loadingFailed)
        {
            Debug.LogWarning("kit sample: " + (_loader.loadingFailure?.LocalizedMessage ?? "the bundle did not load"));
            _placed = true;
            return;
        }
        if (!_loader.completedLoading) return;
        var session = ARSession.Current;
        var camera = session?.ArCamera ?? Camera.Main;
        if (!camera.IsAlive()) return;
        // content stands on the floor: wait until the session has found it (a plain scene has floor at 0)
        float floor = 0f;
        if (session is not null)
        {
            var plane = session.Planes.FirstOrDefault(p => p.Surface == "floor");
            if (plane is null) return;
            floor = plane.Center.Y;
        }
        _placed = true;
        var eye = camera.Transform.Position;
        var ahead = camera.Transform.Forward with { Y = 0 };
        ahead = ahead.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(ahead);
        var right = Vector3.Cross(Vector3.UnitY, ahead);
        var origin = new Vector3(eye.X, floor, eye.Z) + ahead * Distance;
        var facing = EngineMath.LookRotation(ahead);
        int placed = 0;
        foreach (var (identifier, offset) in Layout)
        {
            var pool = _loader.objectPools.FirstOrDefault(p => p.SceneObject.Name == identifier);
            var instance = pool?.GetPooledObject();
            if (instance is null) continue;
            placed++;
            instance.Transform.SetParent(null, true);
            instance.Transform.Position = origin + right * offset.X + Vector3.UnitY * offset.Y + ahead * offset.Z;
            instance.Transform.Rotation = facing;
            if (instance.GetComponent<StandLevel>() is null) instance.AddComponent<StandLevel>();
            instance.SetActive(true);
        }
        if (camera.GetComponent<PhysicsRaycaster>() is null) camera.SceneObject.AddComponent<PhysicsRaycaster>();
        // the device looks down at the target once
        if (session is not null)
        {
            var target = origin + right * TargetOffset.X + Vector3.UnitY * TargetOffset.Y;
            var d = target - eye;
            float pitch = MathF.Atan2(-d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * EngineMath.Rad2Deg;
            float yaw = session.DeviceYaw + MathF.Atan2(Vector3.Dot(d, right), Vector3.Dot(d, ahead)) * EngineMath.Rad2Deg;
            session.SetDevicePose(session.DevicePosition, yaw, pitch);
        }
        Debug.Log("kit sample: " + placed + " objects placed on the floor");
        var hook = SceneObject.AddComponent<InteractiveElementHook>();
        hook.ArCamera = camera;
        hook.IsLoadingFinished = true;
    }
}
