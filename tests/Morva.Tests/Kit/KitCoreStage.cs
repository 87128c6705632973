using System.Numerics;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Kit;
using Morva.Platforms;

namespace Morva.Tests.Kit;

/// <summary>
/// The sample bundle "kit_core" as built into assets/bundles, in the AR session's room: the device looks at a
/// spot on the floor ahead; once the floor is detected the target stands there with the crates around it, and
/// the points ball, the lamp and the pad with its ball beside them; the scene view's interactive-content hook
/// runs. Used headless and in the window.
/// </summary>
internal sealed class KitCoreStage : KitRoomStage
{
    /// <summary>The device, in room space (floor at y 0, facing north).</summary>
    public static readonly Vector3 DeviceAt = new(0, ARSession.DeviceHeight, -2.8f);

    /// <summary>Where, on the room's floor, the target stands.</summary>
    public static readonly Vector3 SpotAt = new(0, 0, -0.3f);

    private static readonly Vector3 TargetOffset = new(0, 0.5f, 0);
    private static readonly Vector3[] CrateOffsets = { new(-0.42f, 0.11f, 0f), new(0.42f, 0.11f, 0f), new(0f, 0.11f, 0.45f) };

    private KitCoreStage(ContentBundle bundle, ARSession session)
        : base(session) => Bundle = bundle;

    public ContentBundle Bundle { get; }
    public InteractiveElementHook Hook { get; private set; } = null!;
    public SceneObject Target { get; private set; } = null!;
    public SceneObject[] Crates { get; private set; } = [];
    public SceneObject Ball { get; private set; } = null!;
    public SceneObject Lamp { get; private set; } = null!;
    public SceneObject Pad { get; private set; } = null!;

    /// <summary>Where the target stands, in world space.</summary>
    public Vector3 TargetAt => Session.RoomToWorld(SpotAt + TargetOffset);

    public bool Placed => Target is not null;

    /// <summary>The bundle file read as the app reads a downloaded one.</summary>
    public static ContentBundle LoadBundle() => KitRoom.LoadBundle("kit_core");

    /// <summary>The session in the current scene, the device looking at the spot; the content comes with <see cref="PlaceContent"/>.</summary>
    public static KitCoreStage Build()
    {
        var session = KitRoom.OpenSession();
        var stage = new KitCoreStage(LoadBundle(), session);
        stage.LookAt(SpotAt + TargetOffset);
        KitRoom.AddClicks(session);
        KitRoom.AddEvents();
        stage.Hook = new SceneObject("interactive content").AddComponent<InteractiveElementHook>();
        stage.Hook.ArCamera = session.ArCamera;
        stage.Hook.IsLoadingFinished = true;
        return stage;
    }

    /// <summary>Places the sample's objects on the detected floor.</summary>
    public void PlaceContent()
    {
        Target = Place("target", SpotAt + TargetOffset);
        Crates = CrateOffsets.Select(o => Place("crate", SpotAt + o)).ToArray();
        Ball = Place("points_ball", SpotAt + new Vector3(-0.95f, 0.3f, 0.4f));
        Lamp = Place("lamp", SpotAt + new Vector3(1.0f, 0f, 0.6f));
        Pad = Place("pad", SpotAt + new Vector3(0.85f, 0f, -1.0f));
    }

    /// <summary>Turns the device (from where it stands) to look at a room point.</summary>
    public void LookAt(Vector3 roomPoint) => KitRoom.Look(Session, DeviceAt, roomPoint);

    private SceneObject Place(string template, Vector3 roomPoint) => KitRoom.Stand(Bundle, template, Session, roomPoint);

    /// <summary>The room point of a placed object's part, for looks.</summary>
    public Vector3 RoomPointOf(Transform part) => part.Position + (DeviceAt - Session.RoomToWorld(DeviceAt));
}
