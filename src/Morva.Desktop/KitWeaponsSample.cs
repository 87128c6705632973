using System.Numerics;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;
using Morva.Kit;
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

    private KitSampleFloor? _floor;
    private LobLauncher? _lob;
    private Transform? _rim;
    private ChargeGun? _charge;
    private AIBrain? _creature;
    private float _time, _nextLob = 0.5f, _chargeFrom = 0.5f, _chargeUntil = 2.1f, _nextWalk = 0.5f;
    private int _walk;

    /// <summary>How far ahead of the camera, on the floor, the middle of the sample lies.</summary>
    public float Distance = 2.4f;

    public static void Create() => new SceneObject("kit weapons sample").AddComponent<KitWeaponsSample>();

    protected override void Start()
    {
        _floor = KitSampleFloor.Load(SceneObject, "kit_weapons", 3, "kit weapons sample");
    }

    protected override void Update()
    {
        if (_floor is null) return;
        if (!_floor.Done)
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
            _creature.MoveTo(_floor.At(WalkPoints[_walk++ % WalkPoints.Length]), 4);
        }
    }

    private void Place()
    {
        if (!_floor!.Reached(Distance)) return;
        var facing = EngineMath.LookRotation(-_floor.Ahead);
        foreach (var (identifier, offset) in Layout)
        {
            if (_floor.Put(identifier, offset, facing) is not { } instance) continue;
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
        _floor.AddClicks();
        KitSampleFloor.AddEvents();
        // the device turns to the middle of the sample once
        _floor.TurnDeviceTo(_floor.At(Middle));
    }
}
