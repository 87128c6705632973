using System.Numerics;
using Morva.Ar;
using Morva.Engine;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Kit;
using Morva.Platforms;

namespace Morva.Tests.Kit;

/// <summary>
/// The sample bundles "kit_props" and "models.firecrackers" as built into assets/bundles, in the AR session's
/// room: once the floor is detected an automatic chain and a click-or-Z chain hang ahead of the viewer, a talking
/// sign stands between them, a marquee, a context label, a ball ramp with its danger sensor, a sound zone and a
/// column stand round about, the indicator and radar canvases cover the screen and a beacon waits behind the
/// viewer. The <see cref="Program"/> lets the balls roll down the ramp again every few seconds.
/// </summary>
internal sealed class KitPropsStage : KitRoomStage
{
    public static readonly Vector3 DeviceAt = new(0, ARSession.DeviceHeight, -2.6f);
    public static readonly Vector3 LookAtPoint = new(0, 1.15f, 0.5f);
    public static readonly Vector3 ChainHook = new(-0.42f, 2.05f, 0.3f);
    public static readonly Vector3 ManualChainHook = new(0.5f, 2.05f, 0.45f);
    public const string SignText = "Hello! I am a talking sign. Click the right chain or press Z to light it.";

    private KitPropsStage(ContentBundle props, ContentBundle firecrackers, ARSession session)
        : base(session)
    {
        Props = props;
        Firecrackers = firecrackers;
    }

    public ContentBundle Props { get; }
    public ContentBundle Firecrackers { get; }
    public firecracker Chain { get; private set; } = null!;
    public firecracker ManualChain { get; private set; } = null!;
    public SceneObject Sign { get; private set; } = null!;
    public SceneObject Marquee { get; private set; } = null!;
    public SceneObject Indicator { get; private set; } = null!;
    public SceneObject Beacon { get; private set; } = null!;
    public SceneObject Ramp { get; private set; } = null!;
    public SceneObject Radar { get; private set; } = null!;
    public SceneObject Zone { get; private set; } = null!;
    public SceneObject Column { get; private set; } = null!;
    public Program Driver { get; private set; } = null!;

    public static ContentBundle LoadBundle(string name) => KitRoom.LoadBundle(name);

    public static KitPropsStage Build()
    {
        var session = KitRoom.OpenSession();
        var stage = new KitPropsStage(LoadBundle("kit_props"), LoadBundle("models.firecrackers"), session);
        KitRoom.Look(session, DeviceAt, LookAtPoint);
        return stage;
    }

    /// <summary>Places the samples in the room and starts the program.</summary>
    public void PlaceContent()
    {
        Chain = Place(Firecrackers, "firecracker_chain", ChainHook).GetComponent<firecracker>()!;
        ManualChain = Place(Firecrackers, "firecracker_chain_manual", ManualChainHook).GetComponent<firecracker>()!;
        Sign = Place(Props, "kit_sign", new Vector3(0.02f, 0, -0.85f));
        // on the left wall, reading along it
        Marquee = Place(Props, "kit_marquee", new Vector3(-3.9f, 1.6f, 0.6f));
        Marquee.Transform.Rotation *= EngineMath.Euler(0, 90, 0);
        Place(Props, "kit_context_label", new Vector3(0, 1.5f, -1.6f));
        Indicator = Place(Props, "kit_indicator", Vector3.Zero);
        // straight behind the viewer, 3 m back along the line of sight
        Beacon = Place(Props, "kit_beacon", Vector3.Zero);
        Beacon.Transform.Position = Camera.Transform.Position - Camera.Transform.Forward * 3f;
        Ramp = Place(Props, "kit_ramp", new Vector3(1.45f, 0, -0.45f));
        Radar = Place(Props, "kit_radar", Vector3.Zero);
        Zone = Place(Props, "kit_sound_zone", new Vector3(-1.3f, 0, -1.9f));
        var builder = Place(Props, "kit_column", new Vector3(1.9f, 0, 1.0f));
        Column = builder.GetComponent<ColumnCreator>()!.SpawnDefaultColumn();
        Column.Transform.Position = builder.Transform.Position;
        Column.Transform.LocalScale = new Vector3(0.12f);
        // the text a scene record would give the sign and the marquee
        Sign.GetComponent<TextARComponent>()!.text = SignText;
        Marquee.GetComponent<TextARComponent>()!.text = "Firecrackers tonight - mind the balls on the ramp";
        Driver = new SceneObject("kit props program").AddComponent<Program>();
        Driver.Stage = this;
    }

    private SceneObject Place(ContentBundle bundle, string template, Vector3 roomPoint)
    {
        var copy = KitRoom.Copy(bundle, template, Session, roomPoint);
        // turned as the room is, so the fronts face the viewer at the room's near side
        var ahead = Session.RoomToWorld(roomPoint + Vector3.UnitZ) - copy.Transform.Position;
        copy.Transform.Rotation = EngineMath.Euler(0, MathF.Atan2(ahead.X, ahead.Z) * EngineMath.Rad2Deg, 0);
        return copy;
    }

    /// <summary>Rolls the ramp's balls down again every few seconds.</summary>
    internal sealed class Program : SceneComponent
    {
        public KitPropsStage Stage = null!;
        private readonly List<(Transform Ball, Vector3 Local)> _balls = new();
        private float _time, _nextRoll = 5f;

        protected override void Start()
        {
            foreach (var name in new[] { "ball_a", "ball_b" })
                if (Stage.Ramp.Transform.Find(name) is { } ball) _balls.Add((ball, ball.LocalPosition));
        }

        protected override void Update()
        {
            _time += Morva.Engine.Hosting.Time.DeltaTime;
            if (_time < _nextRoll) return;
            _nextRoll = _time + 5f;
            foreach (var (ball, local) in _balls)
            {
                if (!ball.IsAlive()) continue;
                ball.LocalPosition = local;
                if (ball.SceneObject.GetComponent<Morva.Engine.Physics.Rigidbody>() is { } body)
                {
                    body.Velocity = Vector3.Zero;
                    body.AngularVelocity = Vector3.Zero;
                }
            }
        }
    }
}
