using System.Numerics;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Kit;
using Morva.Platforms;

namespace Morva.Tests.Kit;

/// <summary>
/// The sample bundle "kit_weapons" as built into assets/bundles, in the AR session's room: once the floor is
/// detected the turret stands with three dummies beyond it, the lob launcher faces its basket, the charge gun
/// and the creature stand to the right; the <see cref="Program"/> then fires the lob launcher at the basket,
/// holds and releases the charge gun and walks the creature between floor points. The turret waits for taps.
/// </summary>
internal sealed class KitWeaponsStage : KitRoomStage
{
    public static readonly Vector3 DeviceAt = new(0, ARSession.DeviceHeight, -2.6f);
    public static readonly Vector3 LookAtPoint = new(0.05f, 0.1f, -0.5f);

    public static readonly Vector3[] DummySpots = { new(-0.3f, 0, -0.45f), new(-0.7f, 0, -0.2f), new(-0.45f, 0, 0.2f) };
    public static readonly Vector3[] WalkPoints = { new(0.9f, 0, -0.6f), new(0.55f, 0, -0.35f), new(0.85f, 0, 0.3f) };

    private KitWeaponsStage(ContentBundle bundle, ARSession session)
        : base(session) => Bundle = bundle;

    public ContentBundle Bundle { get; }
    public SceneObject Turret { get; private set; } = null!;
    public SceneObject[] Dummies { get; private set; } = [];
    public SceneObject LobLauncher { get; private set; } = null!;
    public SceneObject Basket { get; private set; } = null!;
    public SceneObject ChargeGun { get; private set; } = null!;
    public SceneObject Creature { get; private set; } = null!;
    public Program Driver { get; private set; } = null!;

    public static ContentBundle LoadBundle() => KitRoom.LoadBundle("kit_weapons");

    public static KitWeaponsStage Build()
    {
        var session = KitRoom.OpenSession();
        var stage = new KitWeaponsStage(LoadBundle(), session);
        KitRoom.Look(session, DeviceAt, LookAtPoint);
        KitRoom.AddClicks(session);
        KitRoom.AddEvents();
        return stage;
    }

    /// <summary>Places the sample's objects on the detected floor and starts the program.</summary>
    public void PlaceContent()
    {
        Turret = Place("turret", new Vector3(-0.55f, 0, -1.3f));
        Dummies = DummySpots.Select(p => Place("dummy", p)).ToArray();
        LobLauncher = Place("lob_launcher", new Vector3(0.3f, 0, -1.25f));
        Basket = Place("basket", new Vector3(0.3f, 0, 0.2f));
        ChargeGun = Place("charge_gun", new Vector3(0.85f, 0, -1.6f));
        Creature = Place("creature", new Vector3(0.85f, 0, 0.3f));
        Driver = new SceneObject("kit weapons program").AddComponent<Program>();
        Driver.Stage = this;
    }

    private SceneObject Place(string template, Vector3 roomPoint) => KitRoom.Stand(Bundle, template, Session, roomPoint);

    /// <summary>Where a tap lands on the turret: its head.</summary>
    public Vector3 TurretHead => Turret.Transform.TransformPoint(new Vector3(0, 0.52f, 0));

    /// <summary>
    /// The sample's program: every 1.5 s the lob launcher is aimed at its basket's rim (at the launcher's own
    /// height) and fired; the charge gun is held 1.6 s and released, again and again; the creature walks from
    /// floor point to floor point, resting a second at each.
    /// </summary>
    internal sealed class Program : SceneComponent
    {
        public KitWeaponsStage Stage = null!;
        private float _nextLob = 0.3f, _chargeUntil = 0.2f + 1.6f, _chargeFrom = 0.2f, _nextWalk = 0.3f;
        private int _walk;
        private float _time;

        public int Lobs { get; private set; }
        public Vector3 StartOfCreature { get; private set; }

        protected override void Start()
        {
            StartOfCreature = Stage.Creature.Transform.Position;
            Stage.Creature.GetComponent<AIBrain>()!.ArrivedEvent.AddListener(() => _nextWalk = _time + 1f);
        }

        protected override void Update()
        {
            _time += Morva.Engine.Hosting.Time.DeltaTime;
            var lob = Stage.LobLauncher.GetComponentInChildren<LobLauncher>()!;
            if (_time >= _nextLob)
            {
                _nextLob = _time + 1.5f;
                lob.Aim(Stage.Basket.Transform.Find("rim")!.Position, true, false);
                lob.Activate();
                lob.ActivateEnd();
                Lobs++;
            }
            var charge = Stage.ChargeGun.GetComponent<ChargeGun>()!;
            if (_time >= _chargeFrom && _time < _chargeUntil) charge.Activate();
            else if (_time >= _chargeUntil)
            {
                charge.ActivateEnd();
                _chargeFrom = _time + 0.6f;
                _chargeUntil = _chargeFrom + 1.6f;
            }
            if (_nextWalk >= 0 && _time >= _nextWalk)
            {
                _nextWalk = -1;
                Stage.Creature.GetComponent<AIBrain>()!.MoveTo(Stage.World(WalkPoints[_walk++ % WalkPoints.Length]), 4);
            }
        }
    }
}
