using System.Numerics;
using Morva.Engine;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Kit;
using Morva.Platforms;

namespace Morva.Tests.Kit;

/// <summary>
/// The sample bundle "kit_toys" as built into assets/bundles, in the AR session's room: once the floor is
/// detected the planet floats with its two moons in the middle, the bounce pad and the drag pool stand to the
/// left, the fan and the sticky block to the right, the joystick ball and the walker in front; the joystick's
/// pad is on a screen canvas at the bottom left and drives the ball. Used headless and in the window.
/// </summary>
internal sealed class KitToysStage : KitRoomStage
{
    public static readonly Vector3 DeviceAt = new(0, ARSession.DeviceHeight, -2.9f);
    public static readonly Vector3 LookAtPoint = new(0, 0.3f, 0.2f);

    public static readonly Vector3 PlanetAt = new(0, 0.85f, 0.6f);
    public static readonly Vector3 PadAt = new(-0.55f, 0, 0.1f);
    public static readonly Vector3 FanAt = new(0.55f, 0, 0.1f);
    public static readonly Vector3 PoolAt = new(-1.05f, 0, 0.9f);
    public static readonly Vector3 StickyAt = new(1.0f, 0, 0.9f);
    public static readonly Vector3 BallAt = new(-0.3f, 0.09f, -0.6f);
    public static readonly Vector3 WalkerAt = new(0.3f, 0, -0.6f);

    /// <summary>The pad's centre on screen (pixels, y up from the bottom) and its size.</summary>
    public static readonly Vector2 PadCenter = new(170, 170);
    public const float PadSize = 220f;

    private KitToysStage(ContentBundle bundle, ARSession session)
        : base(session) => Bundle = bundle;

    public ContentBundle Bundle { get; }
    public SceneObject Planet { get; private set; } = null!;
    public SceneObject[] Moons { get; private set; } = [];
    public SceneObject BouncePad { get; private set; } = null!;
    public SceneObject Fan { get; private set; } = null!;
    public SceneObject Pool { get; private set; } = null!;
    public SceneObject Sticky { get; private set; } = null!;
    public SceneObject JoystickBall { get; private set; } = null!;
    public SceneObject Walker { get; private set; } = null!;
    public VirtualJoystick Joystick { get; private set; } = null!;

    public static ContentBundle LoadBundle() => KitRoom.LoadBundle("kit_toys");

    public static KitToysStage Build()
    {
        var session = KitRoom.OpenSession();
        var stage = new KitToysStage(LoadBundle(), session);
        KitRoom.Look(session, DeviceAt, LookAtPoint);
        KitRoom.AddEvents();
        return stage;
    }

    public void PlaceContent()
    {
        Planet = Place("planet", PlanetAt);
        Moons = [Planet.Transform.Find("moon_a")!.SceneObject, Planet.Transform.Find("moon_b")!.SceneObject];
        BouncePad = Place("bounce_pad", PadAt);
        Fan = Place("fan", FanAt);
        Pool = Place("drag_pool", PoolAt);
        Sticky = Place("sticky_block", StickyAt);
        Joystick = ScreenJoystick();
        JoystickBall = Place("joystick_ball", BallAt, ball => ball.GetComponent<TorqueController>()!.Joystick = Joystick);
        Walker = Place("walker", WalkerAt);
    }

    private SceneObject Place(string template, Vector3 roomPoint, Action<SceneObject>? wire = null)
    {
        var copy = EngineObject.Instantiate(KitRoom.Template(Bundle, template));
        copy.SetActive(false);
        copy.Transform.Position = Session.RoomToWorld(roomPoint);
        copy.AddComponent<StandLevel>();
        wire?.Invoke(copy);
        copy.SetActive(true);
        return copy;
    }

    /// <summary>The stick's pad and knob at the bottom left of the screen; pressing the pad takes the stick, releasing lets it go.</summary>
    private static VirtualJoystick ScreenJoystick()
    {
        var root = new SceneObject("joystick canvas") { Layer = Layers.UI };
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = 50;
        root.AddComponent<GraphicRaycaster>();
        var pad = new SceneObject("pad", root.Transform) { Layer = Layers.UI };
        var padRect = pad.AddComponent<RectTransform>();
        padRect.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(PadSize, PadSize), PadCenter);
        pad.AddComponent<Image>().Color = new Color(0.1f, 0.1f, 0.15f, 0.45f);
        var knob = new SceneObject("knob", pad.Transform) { Layer = Layers.UI };
        var knobRect = knob.AddComponent<RectTransform>();
        knobRect.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(90, 90), Vector2.Zero);
        var knobImage = knob.AddComponent<Image>();
        knobImage.Color = new Color(1f, 0.48f, 0.23f, 0.9f);
        knobImage.RaycastTarget = false;
        var stick = pad.AddComponent<VirtualJoystick>();
        stick.Joystick = knobRect;
        var trigger = pad.AddComponent<EventTrigger>();
        var down = new EventTriggerEntry { EventId = EventTriggerType.PointerDown };
        down.Callback.AddListener(_ => stick.Joystick_Activate());
        var up = new EventTriggerEntry { EventId = EventTriggerType.PointerUp };
        up.Callback.AddListener(_ => stick.Joystick_Deactivate());
        trigger.Triggers.Add(down);
        trigger.Triggers.Add(up);
        return stick;
    }
}
