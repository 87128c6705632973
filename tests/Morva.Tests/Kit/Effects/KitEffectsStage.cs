using System.Numerics;
using Morva.Engine;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Kit;
using Morva.Platforms;

namespace Morva.Tests.Kit.Effects;

/// <summary>
/// The visual effects of the sample bundle "kit_effects" as built into assets/bundles, in the AR session's room:
/// the device looks ahead at the room; once the floor is detected the paint wall stands to the right, the ghost,
/// the orb and the waterfall further back, the spinning, swinging and popping props on the floor, the bird in
/// front of the viewer, and the ripples and the highlight work on the AR camera. Used headless and in the window.
/// </summary>
internal sealed class KitEffectsStage : KitRoomStage
{
    /// <summary>The device, in room space (floor at y 0, facing north).</summary>
    public static readonly Vector3 DeviceAt = new(0, ARSession.DeviceHeight, -2.8f);

    /// <summary>Where the device looks.</summary>
    public static readonly Vector3 LookAtPoint = new(0.2f, 0.8f, 0f);

    /// <summary>The middle of the paint wall's canvas.</summary>
    public static readonly Vector3 WallAt = new(0.45f, 0.75f, -0.6f);

    private KitEffectsStage(ContentBundle bundle, ARSession session)
        : base(session) => Bundle = bundle;

    public ContentBundle Bundle { get; }
    public Dictionary<string, SceneObject> Placed { get; } = new(StringComparer.Ordinal);

    public CameraEffect Ripples => Placed["ripples"].GetComponent<CameraEffect>()!;
    public PaintCanvas Paint => Placed["paint_wall"].GetComponentInChildren<PaintCanvas>()!;

    public static ContentBundle LoadBundle() => KitRoom.LoadBundle("kit_effects");

    public static KitEffectsStage Build()
    {
        var session = KitRoom.OpenSession();
        var stage = new KitEffectsStage(LoadBundle(), session);
        KitRoom.Look(session, DeviceAt, LookAtPoint);
        KitRoom.AddClicks(session);
        KitRoom.AddEvents();
        return stage;
    }

    public void PlaceContent()
    {
        Place("ripples", Vector3.Zero);
        Place("highlight", Vector3.Zero);
        Place("paint_wall", WallAt);
        Place("ghost", new Vector3(-0.5f, 1.2f, 0.4f));
        Place("orb", new Vector3(-0.15f, 1.1f, 1.0f));
        Place("waterfall", new Vector3(0.1f, 1.1f, 2.2f));
        Place("spinner", new Vector3(-0.45f, 0f, -1.0f));
        Place("swing", new Vector3(0.05f, 0f, -1.25f));
        Place("pop", new Vector3(-0.2f, 0f, -1.75f));
        Place("bird", new Vector3(0.1f, 1.3f, -0.6f));
    }

    private void Place(string template, Vector3 roomPoint)
    {
        var copy = KitRoom.Copy(Bundle, template, Session, roomPoint);
        // turned to the viewer about the vertical
        var towards = Camera.Transform.Position - copy.Transform.Position;
        towards.Y = 0;
        if (towards.LengthSquared() > 1e-6f) copy.Transform.Rotation = EngineMath.LookRotation(towards);
        Placed[template] = copy;
    }

}
