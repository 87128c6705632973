/*
 * Covers how components react to the phone's screen: a panel that makes room for the keyboard, the
 * system keyboard itself, and reports of size and orientation. The tests build their scene objects
 * by hand, change the simulated keyboard, orientation or window through the rig, then step the
 * host so the components notice. The small components at the end are checked without stepping.
 */
using System.Numerics;
using Morva.Device;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Platforms;

namespace Morva.Tests.Device;

[Collection("Engine")]
public sealed class PhoneScreenTests
{
    /// <summary>
    /// Builds a canvas with a panel, a field inside it and the sliding component on the panel. The
    /// bridge is registered as "platform" before that component is added, so it is there to be
    /// resolved from the component's first moment.
    /// </summary>
    private static (InputfieldSlideScreen Slide, RectTransform Panel) SlidingPanel(DeviceRig rig, float fieldBottomPercent)
    {
        Resolve.RegisterStatic("platform", rig.Bridge);
        var canvas = new SceneObject("canvas");
        var canvasRect = canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var panelObject = new SceneObject("panel", canvasRect);
        var panel = panelObject.AddComponent<RectTransform>();
        // a panel of half the screen's height, at the bottom
        panel.Set(Vector2.Zero, new Vector2(1f, 0.5f), Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var field = new SceneObject("field", panel).AddComponent<RectTransform>();
        float h = rig.Host.Context.Screen.Height;
        // The panel starts at the screen's bottom, so an offset inside it is also a height on the
        // screen: 30 on a screen 1000 high puts the field's lower edge at 300.
        field.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(300, 60), new Vector2(20, h * fieldBottomPercent / 100f));
        var slide = panelObject.AddComponent<InputfieldSlideScreen>();
        slide.childRectTransform = field;
        return (slide, panel);
    }

    /// <summary>
    /// On a screen 1000 high the keyboard reaches 400. A field at 300 is covered by 100, which is
    /// 10 % of the screen, and the panel, 500 high, rises by 10 % of itself, so 50. A field at 500
    /// is clear of the keyboard and nothing moves.
    /// </summary>
    [Theory]
    [InlineData(30f, 10f)] // the keyboard reaches 10 % of the screen above the field: up by 10 % of the panel
    [InlineData(50f, 0f)]
    public void Input_field_panel_rises_above_the_keyboard(float fieldBottom, float risePercentOfPanel)
    {
        using var rig = new DeviceRig();
        var (slide, panel) = SlidingPanel(rig, fieldBottom);
        rig.Plugin.Keyboard.SimulatedHeight = rig.Host.Context.Screen.Height * 0.4f;
        rig.Host.Step();
        // The keyboard has its height already, but without an active input field the panel must
        // stay put.
        Assert.Equal(Vector2.Zero, panel.AnchoredPosition);
        slide.InputFieldActive = true;
        rig.Host.Step();
        Assert.Equal(risePercentOfPanel / 100f * panel.Rect.Height, panel.AnchoredPosition.Y, 2);
        // The keyboard keeps its simulated height here, so it is the flag alone that brings the
        // panel back down.
        slide.InputFieldActive = false;
        rig.Host.Step();
        Assert.Equal(Vector2.Zero, panel.AnchoredPosition);
    }

    [Fact]
    public void The_system_keyboard_shows_while_a_field_that_wants_it_has_the_focus()
    {
        using var rig = new DeviceRig();
        new SceneObject("events").AddComponent<EventSystem>();
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var fieldObject = new SceneObject("field", canvas.Transform);
        fieldObject.AddComponent<RectTransform>();
        var field = fieldObject.AddComponent<InputField>();
        // Gives the new event system and field a frame to start before the focus is asked for.
        rig.Host.Step();
        field.ActivateInputField();
        rig.Host.Step(2);
        // The keyboard's height is a set fraction of the screen's, compared to one decimal; once
        // the field loses the focus the bridge reports zero.
        Assert.Equal(rig.Host.Context.Screen.Height * rig.Plugin.Settings.KeyboardHeightFraction, rig.Bridge.GetKeyboardSize(), 1);
        Assert.NotNull(rig.Host.Scene.FindComponent<SystemKeyboardOverlay>());
        field.DeactivateInputField();
        rig.Host.Step(2);
        Assert.Equal(0f, rig.Bridge.GetKeyboardSize());
    }

    /// <summary>
    /// A null line means that the input line must be switched off. Otherwise the text is shown
    /// after two spaces, or as one star for each character of a password, "pwd" giving "***".
    /// </summary>
    [Theory]
    [InlineData(false, ContentType.Standard, "  ada")]
    [InlineData(false, ContentType.Password, "***")]
    [InlineData(true, ContentType.Standard, null)]
    public void The_keyboard_s_input_line_shows_the_field_s_text_unless_it_was_told_to_hide_it(bool hide, ContentType type, string? line)
    {
        using var rig = new DeviceRig();
        new SceneObject("events").AddComponent<EventSystem>();
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var fieldObject = new SceneObject("field", canvas.Transform);
        fieldObject.AddComponent<RectTransform>();
        var field = fieldObject.AddComponent<InputField>();
        field.ContentType = type;
        rig.Plugin.Keyboard.HideInputLine = hide;
        rig.Host.Step();
        field.ActivateInputField();
        field.Text = type == ContentType.Password ? "pwd" : "ada";
        rig.Host.Step(3);
        // The overlay is there even when its line is hidden; only the child object is inactive,
        // and Find still returns it.
        var shown = rig.Host.Scene.FindComponent<SystemKeyboardOverlay>()!.Transform.Find("Keyboard/Input line")!;
        Assert.Equal(line is not null, shown.SceneObject.ActiveSelf);
        if (line is not null) Assert.Equal(line, shown.Find("Text")!.SceneObject.GetComponent<Text>()!.Content);
    }

    [Fact]
    public void Phone_state_reports_size_and_orientation_changes_but_not_lying_flat()
    {
        using var rig = new DeviceRig();
        var manager = new SceneObject("phone_state").AddComponent<PhoneStateManager>();
        var sizes = new List<Vector2>();
        var turns = new List<DeviceOrientation>();
        manager.OnResolutionChange.Subscribe(sizes.Add);
        manager.OnOrientationChange.Subscribe(turns.Add);
        // Lets the manager take in the starting size and orientation, which must not be reported
        // as changes: the lists below hold only what happened later.
        rig.Host.Step(2);
        Assert.Same(manager, PhoneStateManager.Instance);

        rig.Plugin.SimulatedOrientation = DeviceOrientation.FaceUp;
        rig.Host.Step(3);
        rig.Plugin.SimulatedOrientation = DeviceOrientation.FaceDown;
        rig.Host.Step(3);
        Assert.Empty(turns);

        // With no simulated orientation the window's shape decides, and 960 by 540 is wider than
        // high, hence landscape. Three steps follow, yet each change may be reported only once.
        rig.Plugin.SimulatedOrientation = null;
        rig.Host.Context.Screen.SetSize(960, 540); // the window turned on its side
        rig.Host.Step(3);
        Assert.Equal([new Vector2(960, 540)], sizes);
        Assert.Equal([DeviceOrientation.LandscapeLeft], turns);
    }

    [Fact]
    public void Small_components()
    {
        using var rig = new DeviceRig();
        var shown = new SceneObject("android build");
        shown.AddComponent<MobileObject>();
        Assert.True(shown.ActiveSelf); // isAndroid by default
        var proto = new SceneObject("android only");
        // The object is off while the component is added, so isAndroid can be set before the
        // component acts on it. Switching the object on then makes the component switch it off
        // again.
        proto.SetActive(false);
        proto.AddComponent<MobileObject>().isAndroid = false;
        proto.SetActive(true);
        Assert.False(proto.ActiveSelf);

        var condition = new SceneObject("button").AddComponent<ValidPermissionsCondition>();
        Assert.False(condition.checkCondition());
        Assert.Equal("You have not set up this button properly, please add permissions", condition.errorMessage);
        condition.permissionsToCheck = [ValidPermissionsCondition.permission.Camera];
        // Any text will do here; it shows that a successful check clears an old message.
        condition.delayedErrorMessage = "x";
        Assert.True(condition.checkCondition());
        Assert.Equal("", condition.delayedErrorMessage);

        var t = new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Local);
        // The time is of local kind, so converting it to local time changes nothing, and both
        // checks hold in whatever time zone the tests run.
        Assert.Equal(t, MobileDateTime.ConvertToLocalTime(t));
        Assert.Equal(t.ToUniversalTime(), MobileDateTime.ConvertToUTFTime(t));
    }
}
