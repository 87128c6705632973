using System.Numerics;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Kit;
using Morva.Platforms;

namespace Morva.Tests.Kit;

/// <summary>
/// The toy car of the sample bundle "kit_effects" as built into assets/bundles, in the AR session's room: once
/// the floor is detected it is placed, and its <see cref="Program"/> drives the car round a circle on the floor
/// with auto-key on until its timeline is full, then plays the recording back in a loop.
/// </summary>
internal sealed class KitKeyframesStage : KitRoomStage
{
    public static readonly Vector3 DeviceAt = new(0, ARSession.DeviceHeight, -2.6f);
    public static readonly Vector3 CircleCenter = new(0, 0, -0.8f);
    public const float Radius = 0.35f;
    public const float Speed = 0.9f;

    private KitKeyframesStage(ContentBundle bundle, ARSession session)
        : base(session) => Bundle = bundle;

    public ContentBundle Bundle { get; }
    public SceneObject ToyCar { get; private set; } = null!;
    public Transform Car => ToyCar.Transform.Find("car")!;
    public TimeLine TimeLine => ToyCar.GetComponentInChildren<TimeLine>()!;
    public Slider Slider => ToyCar.GetComponentInChildren<Slider>()!;
    public Program Driver { get; private set; } = null!;

    public static ContentBundle LoadBundle() => KitRoom.LoadBundle("kit_effects");

    public static KitKeyframesStage Build()
    {
        var session = KitRoom.OpenSession();
        var stage = new KitKeyframesStage(LoadBundle(), session);
        KitRoom.Look(session, DeviceAt, CircleCenter);
        KitRoom.AddEvents();
        return stage;
    }

    /// <summary>Places the toy car on the detected floor and starts the program.</summary>
    public void PlaceContent()
    {
        ToyCar = KitRoom.Copy(Bundle, "toy_car", Session, CircleCenter);
        Driver = new SceneObject("keyframes program").AddComponent<Program>();
        Driver.Stage = this;
    }

    /// <summary>The point of the circle at an angle (radians), on the floor.</summary>
    public Vector3 OnCircle(float angle) => World(CircleCenter + new Vector3(MathF.Cos(angle) * Radius, 0, MathF.Sin(angle) * Radius));

    /// <summary>The distance from a point to the path the car was driven along.</summary>
    public float DistanceToDrivenPath(Vector3 p)
    {
        var path = Driver.Driven;
        float best = float.MaxValue;
        for (int i = 1; i < path.Count; i++)
        {
            var a = path[i - 1];
            var ab = path[i] - a;
            float t = ab.LengthSquared() < 1e-12f ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector3.Distance(p, a + ab * t));
        }
        return best;
    }

    /// <summary>
    /// The sample's program: auto-key on, the car driven round the circle, facing where it goes; once the
    /// timeline is full, auto-key off, which plays the recording back from the start in a loop.
    /// </summary>
    internal sealed class Program : SceneComponent
    {
        public KitKeyframesStage Stage = null!;
        public readonly List<Vector3> Driven = new();
        private float _angle;

        public bool Recording { get; private set; }
        public bool PlayingBack { get; private set; }

        protected override void Start()
        {
            Drive(0f);
            Stage.TimeLine.SetAutoKeyRecording(true);
            Recording = true;
        }

        protected override void Update()
        {
            if (!Recording) return;
            var line = Stage.TimeLine;
            if (line.Cursor >= line.FrameCount)
            {
                Recording = false;
                PlayingBack = true;
                line.SetAutoKeyRecording(false);
                return;
            }
            Drive(Speed * Time.DeltaTime / Radius);
        }

        private void Drive(float turn)
        {
            _angle += turn;
            var car = Stage.Car;
            var at = Stage.OnCircle(_angle);
            var ahead = Stage.OnCircle(_angle + 0.05f) - at;
            car.Position = at;
            car.Rotation = EngineMath.LookRotation(ahead);
            Driven.Add(at);
        }
    }
}
