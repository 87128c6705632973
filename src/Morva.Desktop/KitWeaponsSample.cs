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
/// The "--kit-weapons" option: loads the content kit's weapons sample "kit_weapons" from the backend into pools
/// and, once the AR session has found the floor, places it ahead of the device: click the turret to shoot the
/// dummies down; the lob launcher is aimed at its basket and fired every 1.5 s, the charge gun is held and
/// released, and the creature walks between points on the floor.
/// </summary>
internal sealed class KitWeaponsSample : SceneComponent
{
    // right, up and ahead of the spot on the floor: to the left, clear of the room's table
    private static readonly (string Identifier, Vector3 Offset)[] Layout =
    {
        ("kit_turret", new Vector3(-1.55f, 0, -0.7f)),
        ("kit_dummy", new Vector3(-1.2f, 0, 0.05f)),
        ("kit_dummy", new Vector3(-1.65f, 0, 0.45f)),
        ("kit_dummy", new Vector3(-2.05f, 0, 0.0f)),
        ("kit_lob_launcher", new Vector3(-0.75f, 0, -0.8f)),
        ("kit_basket", new Vector3(-0.75f, 0, 0.7f)),
        ("kit_charge_gun", new Vector3(-0.3f, 0, -0.95f)),
        ("kit_creature", new Vector3(-0.3f, 0, 0.5f)),
    };

    private static readonly Vector3[] WalkPoints = { new(-0.15f, 0, -0.3f), new(-0.45f, 0, 0.1f), new(-0.2f, 0, 0.6f) };

    // where the device looks once the sample is placed
    private static readonly Vector3 Middle = new(-1.0f, 0.3f, 0);

    private LoadAssets? _loader;
    private bool _placed;
    private LobLauncher? _lob;
    private Transform? _rim;
    private ChargeGun? _charge;
    private AIBrain? _creature;
    private Vector3 _origin, _ahead, _right;
    private float _time, _nextLob = 0.5f, _chargeFrom = 0.5f, _chargeUntil = 2.1f, _nextWalk = 0.5f;
    private int _walk;

    /// <summary>How far ahead of the camera, on the floor, the middle of the sample lies.</summary>
    public float Distance = 2.4f;

    public static void Create() => new SceneObject("kit weapons sample").AddComponent<KitWeaponsSample>();

    protected override void Start()
    {
        _loader = SceneObject.AddComponent<LoadAssets>();
        _loader.assetBundleName = "kit_weapons";
        _loader.objectPoolSize = 3;
    }

    protected override void Update()
    {
        if (!_placed)
        {
            Place();
            return;
        }
        _time += Time.DeltaTime;
        if (_lob.IsAlive() && _rim.IsAlive() && _time >= _nextLob)
        {
            _nextLob = _time + 1.5f;
            _lob.Aim(_rim.Position, true, false);
            _lob.Activate();
            _lob.ActivateEnd();
        }
        if (_charge.IsAlive())
        {
            if (_time >= _chargeFrom && _time < _chargeUntil) _charge.Activate();
            else if (_time >= _chargeUntil)
            {
                _charge.ActivateEnd();
                _chargeFrom = _time + 0.6f;
                _chargeUntil = _chargeFrom + 1.6f;
            }
        }
        if (_creature.IsAlive() && _nextWalk >= 0 && _time >= _nextWalk)
        {
            _nextWalk = -1;
            _creature.MoveTo(At(WalkPoints[_walk++ % WalkPoints.Length]), 4);
        }
    }

    private Vector3 At(Vector3 offset) => _origin + _right * offset.X + Vector3.UnitY * offset.Y + _ahead * offset.Z;

    private void Place()
    {
        if (_loader is null) return;
        if (_loader.loadingFailed)
        {
            Debug.LogWarning("kit weapons sample: " + (_loader.loadingFailure?.LocalizedMessage ?? "the bundle did not load"));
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
        var eye = camera.Transform.Position;
        _ahead = camera.Transform.Forward with { Y = 0 };
        _ahead = _ahead.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(_ahead);
        _right = Vector3.Cross(Vector3.UnitY, _ahead);
        _origin = new Vector3(eye.X, floor, eye.Z) + _ahead * Distance;
        var facing = EngineMath.LookRotation(-_ahead);
        foreach (var (identifier, offset) in Layout)
        {
            var pool = _loader.objectPools.FirstOrDefault(p => p.SceneObject.Name == identifier);
            var instance = pool?.GetPooledObject();
            if (instance is null) continue;
            instance.Transform.SetParent(null, true);
            instance.Transform.Position = At(offset);
            instance.Transform.Rotation = facing;
            if (instance.GetComponent<StandLevel>() is null) instance.AddComponent<StandLevel>();
            instance.SetActive(true);
            switch (identifier)
            {
                case "kit_lob_launcher": _lob = instance.GetComponentInChildren<LobLauncher>(); break;
                case "kit_basket": _rim = instance.Transform.Find("rim"); break;
                case "kit_charge_gun": _charge = instance.GetComponent<ChargeGun>(); break;
                case "kit_creature":
                    _creature = instance.GetComponent<AIBrain>();
                    _creature?.ArrivedEvent.AddListener(() => _nextWalk = _time + 1f);
                    break;
            }
        }
        if (camera.GetComponent<PhysicsRaycaster>() is null) camera.SceneObject.AddComponent<PhysicsRaycaster>();
        if (EventSystem.Current is null) new SceneObject("events").AddComponent<EventSystem>();
        // the device turns to the middle of the sample once
        if (session is not null)
        {
            var d = At(Middle) - eye;
            float pitch = MathF.Atan2(-d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * EngineMath.Rad2Deg;
            float yaw = session.DeviceYaw + MathF.Atan2(Vector3.Dot(d, _right), Vector3.Dot(d, _ahead)) * EngineMath.Rad2Deg;
            session.SetDevicePose(session.DevicePosition, yaw, pitch);
        }
    }
}
