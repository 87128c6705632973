using System.Numerics;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Kit;
using Morva.Platforms;

namespace Morva.Tests.Kit;

/// <summary>
/// The sample bundle "kit_creatures" as built into assets/bundles, in the AR session's room: once the floor is
/// detected a wanderer walks around the viewer, a follower chases a ball that rolls about its field, an orbiter
/// swings round its post, a rammer rams its dummy and a lobber circles that dummy lobbing shots at it. The scene
/// references a template cannot hold (the viewer, the post, the dummy, the ball's field) are set on placing.
/// </summary>
internal sealed class KitCreaturesStage : KitRoomStage
{
    public static readonly Vector3 DeviceAt = new(0, ARSession.DeviceHeight, -2.0f);
    public static readonly Vector3 LookAtPoint = new(0, 0, 0.6f);

    public static readonly Vector3 WandererAt = new(0.0f, 0, -0.45f);
    public static readonly Vector3 BallField = new(-0.1f, 0, 0.6f);
    public static readonly Vector3 BallAt = new(-0.1f, 0, 0.6f);
    public static readonly Vector3 FollowerAt = new(-0.9f, 0, 1.3f);
    public static readonly Vector3 PostAt = new(0.55f, 0, -0.2f);
    public static readonly Vector3 OrbiterAt = new(1.0f, 0, 0.5f);
    public static readonly Vector3 DummyAt = new(-0.5f, 0, 0.3f);
    public static readonly Vector3 RammerAt = new(-0.5f, 0, 1.0f);
    public static readonly Vector3 LobberAt = new(-0.5f, 0, -0.1f);

    private KitCreaturesStage(ContentBundle bundle, ARSession session)
        : base(session) => Bundle = bundle;

    public ContentBundle Bundle { get; }
    public SceneObject Wanderer { get; private set; } = null!;
    public SceneObject Ball { get; private set; } = null!;
    public SceneObject Follower { get; private set; } = null!;
    public SceneObject Post { get; private set; } = null!;
    public SceneObject Orbiter { get; private set; } = null!;
    public SceneObject Dummy { get; private set; } = null!;
    public SceneObject Rammer { get; private set; } = null!;
    public SceneObject Lobber { get; private set; } = null!;

    /// <summary>The moving things, in the order the window program reports them.</summary>
    public SceneObject[] Movers => [Wanderer, Ball, Follower, Orbiter, Rammer, Lobber];

    public Vector3[] Starts { get; private set; } = [];

    public static ContentBundle LoadBundle() => KitRoom.LoadBundle("kit_creatures");

    public static KitCreaturesStage Build()
    {
        var session = KitRoom.OpenSession();
        var stage = new KitCreaturesStage(LoadBundle(), session);
        KitRoom.Look(session, DeviceAt, LookAtPoint);
        return stage;
    }

    public void PlaceContent()
    {
        Wanderer = Place("wanderer", WandererAt);
        Ball = Place("rolling_ball", BallAt);
        Follower = Place("follower", FollowerAt);
        Post = Place("post", PostAt);
        Orbiter = Place("orbiter", OrbiterAt);
        Dummy = Place("ram_dummy", DummyAt);
        Rammer = Place("rammer", RammerAt);
        Lobber = Place("lobber", LobberAt);
        var field = new SceneObject("ball field");
        field.Transform.Position = World(BallField);
        Wanderer.GetComponent<WanderBehaviour>()!.WanderOrigin = Camera.SceneObject;
        Ball.GetComponent<WanderBehaviour>()!.WanderOrigin = field;
        Orbiter.GetComponent<WanderBehaviour>()!.WanderOrigin = Post;
        Orbiter.GetComponent<OrbitalMovementBehaviour>()!.OrbitTarget = Post;
        Lobber.GetComponent<WanderBehaviour>()!.WanderOrigin = Dummy;
        Starts = Movers.Select(m => m.Transform.Position).ToArray();
    }

    /// <summary>A world point in room space (the floor at y 0).</summary>
    public Vector3 Room(Vector3 world)
    {
        // room to world is a turn and a shift: undone with the turned axes
        var o = World(Vector3.Zero);
        var d = world - o;
        return new Vector3(Vector3.Dot(d, World(Vector3.UnitX) - o), Vector3.Dot(d, World(Vector3.UnitY) - o), Vector3.Dot(d, World(Vector3.UnitZ) - o));
    }

    /// <summary>On the room's floor, clear of its walls.</summary>
    public static bool InsideRoom(Vector3 room) =>
        MathF.Abs(room.X) < ARRoom.Width / 2 - 0.05f && MathF.Abs(room.Z) < ARRoom.Depth / 2 - 0.05f && room.Y > -0.2f && room.Y < 1.5f;

    private SceneObject Place(string template, Vector3 roomPoint) => KitRoom.Stand(Bundle, template, Session, roomPoint);

}
