using System.Numerics;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Kit;
using Morva.Server;

namespace Morva.Desktop;

/// <summary>
/// The "--kit-toys" option: loads the content kit's physics toys sample "kit_toys" from the backend into pools
/// and, once the AR session has found the floor, places it ahead of the device: a planet with two moons, a bounce
/// pad, a fan, a drag pool, a sticky block, a ball rolled with the on-screen stick at the bottom left, and a
/// walker that I/K walk and J/L turn (W/A/S/D still move the camera).
/// </summary>
internal sealed class KitToysSample : SceneComponent
{
    // right, up and ahead of the spot on the floor
    private static readonly (string Identifier, Vector3 Offset)[] Layout =
    {
        ("kit_planet", new Vector3(0, 0.85f, 0.4f)),
        ("kit_bounce_pad", new Vector3(-0.55f, 0, -0.1f)),
        ("kit_fan", new Vector3(0.55f, 0, -0.1f)),
        ("kit_drag_pool", new Vector3(-1.05f, 0, 0.7f)),
        ("kit_sticky_block", new Vector3(1.0f, 0, 0.7f)),
        ("kit_joystick_ball", new Vector3(-0.3f, 0.09f, -0.8f)),
        ("kit_walker", new Vector3(0.3f, 0, -0.8f)),
    };

    private static readonly Vector3 Middle = new(0, 0.35f, 0);

    private KitSampleFloor? _floor;
    private SceneObject? _stickCanvas;
    private float _nextHubCheck;
    private Morva.Ui.Authoring.ObjectCreationViewController? _menu;

    /// <summary>How far ahead of the camera, on the floor, the middle of the sample lies.</summary>
    public float Distance = 3.1f;

    public static void Create() => new SceneObject("kit toys sample").AddComponent<KitToysSample>();

    protected override void Start()
    {
        _floor = KitSampleFloor.Load(SceneObject, "kit_toys", 1, "kit toys sample");
    }

    protected override void Update()
    {
        ShowStickOnTheHub();
        if (_floor is null || !_floor.Reached(Distance)) return;
        var facing = EngineMath.LookRotation(-_floor.Ahead);
        var stick = ScreenJoystick();
        _stickCanvas = stick.Transform.Parent!.SceneObject;
        _stickCanvas.SetActive(false);
        foreach (var (identifier, offset) in Layout)
            _floor.Put(identifier, offset, facing, instance =>
            {
                if (instance.GetComponent<TorqueController>() is { } torque) torque.Joystick = stick;
            });
        KitSampleFloor.AddEvents();
        _floor.TurnDeviceTo(_floor.At(Middle));
    }

    // The stick lies over the app's pages, so it shows only while the hub's "+" menu does (checked a few times
    // a second): over the permission, sign-in or map pages it would take their taps.
    private void ShowStickOnTheHub()
    {
        if (_stickCanvas is null || Time.UnscaledTime < _nextHubCheck) return;
        _nextHubCheck = Time.UnscaledTime + 0.25f;
        // the menu page is made once and kept in the screen pool
        if (!_menu.IsAlive()) _menu = SceneObject.Scene!.FindComponents<Morva.Ui.Authoring.ObjectCreationViewController>(true).FirstOrDefault();
        bool hub = _menu.IsAlive() && _menu.ActiveSession is not null && _menu.SceneObject.ActiveInHierarchy;
        if (_stickCanvas.ActiveSelf != hub) _stickCanvas.SetActive(hub);
    }

    /// <summary>The stick's pad and knob at the left of the screen, clear of the hub's bars; pressing the pad takes the stick, releasing lets it go.</summary>
    private static VirtualJoystick ScreenJoystick()
    {
        var root = new SceneObject("joystick canvas") { Layer = Layers.UI };
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = 50;
        root.AddComponent<GraphicRaycaster>();
        var pad = new SceneObject("pad", root.Transform) { Layer = Layers.UI };
        pad.AddComponent<RectTransform>().Set(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(200, 200), new Vector2(125, -60));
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
