/*
 * Builds the property editors, the object connecting screen and the link text screen, and
 * registers them with the badge sprites of the triggers and behaviours. Each build method starts
 * from OverlayRoot, adds its widgets and ends in Finish with the controller type for that screen.
 * The float, vector and trigger editors stand on a card just above the property menu, while the
 * connecting and link screens use a bar at the top. TriggerArt and BehaviourArt feed both the
 * registered sprites and the trigger editor's buttons, so their names, order and length matter in
 * both places.
 */
using System.Numerics;
using Morva.Data.Config;
using Morva.Engine;
using Morva.Engine.Resources;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Ui.Framework.Templates;
using Morva.Ui.Framework.Toolkit;
using Glyph = Morva.Ui.Authoring.Templates.AuthoringArt.Glyph;

namespace Morva.Ui.Authoring.Templates;

public static partial class AuthoringTemplates
{
    public const string EditFloatProperty = "views/edit_float_property";
    public const string EditStringProperty = "views/edit_string_property";
    public const string EditVector3Property = "views/edit_vector_3_property";
    public const string EditTriggerProperty = "views/edit_trigger_property";
    public const string SelectBehaviourConnections = "views/select_behaviour_connections";
    public const string EditBehaviourText = "views/edit_behaviour_text";
    public const float EditorHeight = 300f;
    /// <summary>
    /// Height of one pair slot in the trigger editor; the band that holds the slots is 20 higher,
    /// leaving 10 above and below.
    /// </summary>
    public const float PairPanelHeight = 120f;

    /// <summary>The glyph of each trigger and behaviour, for their buttons and for the pair panels' sprites.</summary>
    public static readonly IReadOnlyList<(string Name, Glyph Glyph, Color Color)> TriggerArt =
    [
        ("OnLookTrigger", Glyph.Look, Morva.Ui.Framework.Emblems.EmblemArt.Sky),
        ("OnProximityTrigger", Glyph.Near, Morva.Ui.Framework.Emblems.EmblemArt.Teal),
        ("OnTouchTrigger", Glyph.Touch, Morva.Ui.Framework.Emblems.EmblemArt.Blue),
    ];

    /// <summary>
    /// The order here is the order of the buttons from left to right. The trigger editor's layout
    /// is centred for nine entries, so a change in length needs new spacing there.
    /// </summary>
    public static readonly IReadOnlyList<(string Name, Glyph Glyph, Color Color)> BehaviourArt =
    [
        ("HideBehaviour", Glyph.Hide, Morva.Ui.Framework.Emblems.EmblemArt.Plum),
        ("HideManyBehaviour", Glyph.Many, Morva.Ui.Framework.Emblems.EmblemArt.Plum),
        ("AddHyperlinkBehaviour", Glyph.Link, Morva.Ui.Framework.Emblems.EmblemArt.Amber),
        ("RevealManyBehaviour", Glyph.Reveal, Morva.Ui.Framework.Emblems.EmblemArt.Green),
        ("OrbitUserBehaviour", Glyph.Orbit, Morva.Ui.Framework.Emblems.EmblemArt.Orange),
        ("RotateXBehaviour", Glyph.AxisX, Morva.Ui.Framework.Emblems.EmblemArt.Red),
        ("RotateYBehaviour", Glyph.AxisY, Morva.Ui.Framework.Emblems.EmblemArt.Green),
        ("RotateZBehaviour", Glyph.AxisZ, Morva.Ui.Framework.Emblems.EmblemArt.Blue),
        ("ExplodeOnHideBehaviour", Glyph.Burst, Morva.Ui.Framework.Emblems.EmblemArt.Orange),
    ];

    private static void RegisterEditors(ResourceTree resources)
    {
        // The entry's name completes the sprite key, giving for example
        // "sprites/ui_trigger_OnLookTrigger". The trigger editor uses the same name for the
        // button's scene object, so renaming an entry changes both.
        foreach (var (name, glyph, color) in TriggerArt) resources.RegisterAsset("sprites/ui_trigger_" + name, AuthoringArt.Badge(glyph, color));
        foreach (var (name, glyph, color) in BehaviourArt) resources.RegisterAsset("sprites/ui_behaviour_" + name, AuthoringArt.Badge(glyph, color));
        resources.Register(EditFloatProperty, BuildFloatEditor);
        resources.Register(EditStringProperty, BuildStringEditor);
        resources.Register(EditVector3Property, BuildVector3Editor);
        resources.Register(EditTriggerProperty, BuildTriggerEditor);
        resources.Register(SelectBehaviourConnections, BuildConnector);
        resources.Register(EditBehaviourText, BuildLinkEditor);
    }

    /// <summary>The editors' card above the property menu.</summary>
    private static RectTransform EditorCard(RectTransform root, float height)
    {
        // The card starts at 40 + 180 + 20 = 240: the property list's own bottom offset, its
        // height and a gap. The 40 repeats the offset used in BuildObjectEditing, so the two must
        // move together or the card will overlap the list.
        var card = UiBuilder.BottomBand("content", root, 40 + PropertyCellSize + 20, height, 40);
        card.Card(40, Bar);
        return card;
    }

    private static SceneObject BuildFloatEditor()
    {
        var root = OverlayRoot("edit_float_property");
        var card = EditorCard(root, 220);
        // In the 220 high card this label covers 130 to 210 from the bottom and the slider 40 to
        // 110, so 20 stays free between them.
        UiBuilder.Label("value_text", card, "size: 1", UiStyle.BodySize, AppConfig.BoldDarkText, TextAnchor.MiddleCenter, bold: true)
            .RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, 80), new Vector2(0, -10));
        var track = UiBuilder.BottomBand("slider", card, 40, 70, 60);
        track.Box(UiStyle.Divider, 20, raycast: true);
        var fillArea = UiBuilder.Rect("fill_area", track);
        var fill = UiBuilder.Rect("fill", fillArea);
        fill.Box(AppConfig.ActionGreen, 20);
        var handleArea = UiBuilder.Rect("handle_slide_area", track);
        var handle = UiBuilder.Rect("handle", handleArea);
        handle.SizeDelta = new Vector2(70, 30);
        handle.Image(Color.White, UiSprites.Disc(128));
        var slider = track.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        // The slider's range is centred on 0, so it can yield zero and negative values. Code that
        // turns its value into a property has to cope with both.
        slider.MinValue = -1f;
        slider.MaxValue = 1f;
        return Finish<EditFloatPropertyViewController>(root);
    }

    private static SceneObject BuildStringEditor()
    {
        // Has no card: the field floats in the middle of the screen, clear of the property menu at
        // the bottom.
        var root = OverlayRoot("edit_string_property");
        var field = UiBuilder.At("input_field", root, new Vector2(0.5f, 0.5f), new Vector2(800, 120), Vector2.Zero);
        field.Box(Color.White, 20, raycast: true);
        var text = UiBuilder.Label("text", field, "", UiStyle.BodySize, AppConfig.BoldDarkText, TextAnchor.MiddleLeft);
        text.RectTransform.Inset(20, 0, 20, 0);
        // The input field writes into the label made above, so the label must exist first. Its
        // side insets of 20 keep the text off the rounded edge.
        field.SceneObject.AddComponent<InputField>().TextComponent = text;
        return Finish<EditStringPropertyViewController>(root);
    }

    private static SceneObject BuildVector3Editor()
    {
        var root = OverlayRoot("edit_vector_3_property");
        var card = EditorCard(root, 110);
        // The card carries only this hint and no widget for the value, since the turning is done
        // on the object itself.
        UiBuilder.Label("hint", card, "Drag a ring to turn the object", UiStyle.BodySize, AppConfig.BoldDarkText, TextAnchor.MiddleCenter);
        return Finish<EditVector3PropertyViewController>(root);
    }

    /// <summary>
    /// Makes the sprite itself the touch target and the graphic the button tints. The white base
    /// colour leaves the badge's own colours unchanged.
    /// </summary>
    private static ButtonExtention IconButton(string name, Transform parent, Vector2 anchor, float size, Vector2 position, Morva.Engine.Media.Sprite sprite)
    {
        var rt = UiBuilder.At(name, parent, anchor, new Vector2(size), position);
        var image = rt.Image(Color.White, sprite, raycast: true);
        image.PreserveAspect = true;
        var b = rt.SceneObject.AddComponent<ButtonExtention>();
        b.TargetGraphic = image;
        // The with expression replaces only the disabled colour and keeps the button's other state
        // colours, so a disabled badge turns grey and half transparent.
        b.Colors = b.Colors with { DisabledColor = new Color(0.6f, 0.6f, 0.6f, 0.5f) };
        return b;
    }

    private static SceneObject BuildTriggerEditor()
    {
        var root = OverlayRoot("edit_trigger_property");
        // The rows are children of the root, not of the card, so each one adds this 240 itself.
        // Measured from the card's bottom, the pairs cover 20 to 160, the behaviours 170 to 310,
        // the triggers 330 to 470 and the tool tip 480 to 550, inside a card 560 high. Changing
        // one row's height means shifting the rows above it.
        const float bottom = 40 + PropertyCellSize + 20;
        var card = UiBuilder.BottomBand("card_area", root, bottom, 560, 40);
        card.Card(40, Bar);
        card.Blocker();
        UiBuilder.Label("tool_tip", root, "", UiStyle.SmallSize, AppConfig.BoldDarkText, TextAnchor.MiddleCenter)
            .RectTransform.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(-140, 70), new Vector2(0, bottom + 480));
        var triggers = UiBuilder.BottomBand("trigger_panel", root, bottom + 330, 140, 70);
        // Subtracting 1 centres exactly three buttons, at -200, 0 and 200. A fourth entry would
        // land at 400 and leave the row off centre.
        for (int i = 0; i < TriggerArt.Count; i++)
        {
            var (name, glyph, color) = TriggerArt[i];
            IconButton(name, triggers, new Vector2(0.5f, 0.5f), 130, new Vector2((i - 1) * 200, 0), AuthoringArt.Badge(glyph, color));
        }
        var attached = UiBuilder.BottomBand("attached_panel", root, bottom + 20, PairPanelHeight + 20, 60);
        // Five fixed slots are built up front, named behaviour_set_1 to behaviour_set_5, so the
        // names count from 1 while i counts from 0. With a step of 192 and a width of 180 they sit
        // 12 apart, from -384 to 384.
        for (int i = 0; i < 5; i++)
        {
            var rt = UiBuilder.At("behaviour_set_" + (i + 1), attached, new Vector2(0.5f, 0.5f), new Vector2(180, PairPanelHeight), new Vector2((i - 2) * 192, 0));
            rt.Box(Color.White, 30, raycast: true);
            UiBuilder.Rect("frame", rt).Image(UiStyle.Divider, UiSprites.RoundedFrame(30, 3));
            // Takes the controller's RemoveTint with zero alpha, so the slot looks plain at first.
            // This overlay, not the white box, is the button's target graphic, while the box below
            // is what receives touches.
            var tint = UiBuilder.Rect("tint", rt).Box(EditTriggerPropertyViewController.RemoveTint with { A = 0f }, 30);
            rt.SceneObject.AddComponent<ButtonExtention>().TargetGraphic = tint;
            // Trigger on the left, behaviour on the right: 10 + 80 + 80 + 10 fills the slot's 180
            // exactly, so larger icons would overlap.
            UiBuilder.At("trigger", rt, new Vector2(0, 0.5f), new Vector2(80), new Vector2(10, 0)).Image(Color.White).PreserveAspect = true;
            UiBuilder.At("behaviour", rt, new Vector2(1, 0.5f), new Vector2(80), new Vector2(-10, 0)).Image(Color.White).PreserveAspect = true;
        }
        // the behaviours open between the triggers and the pairs
        var behaviours = UiBuilder.BottomBand("behaviour_panel", root, bottom + 170, 140, 50);
        behaviours.Box(new Color(0.93f, 0.95f, 0.98f, 1f), 30, raycast: true);
        var content = UiBuilder.Rect("Content", behaviours);
        // Subtracting 4 centres nine buttons, from -424 to 424. The step of 106 leaves 10 between
        // buttons 96 wide.
        for (int i = 0; i < BehaviourArt.Count; i++)
        {
            var (name, glyph, color) = BehaviourArt[i];
            IconButton(name, content, new Vector2(0.5f, 0.5f), 96, new Vector2((i - 4) * 106, 0), AuthoringArt.Badge(glyph, color));
        }
        // The panel starts closed but is already filled, so opening it only takes activating this
        // object.
        behaviours.SceneObject.SetActive(false);
        return Finish<EditTriggerPropertyViewController>(root);
    }

    private static SceneObject BuildConnector()
    {
        var root = OverlayRoot("select_behaviour_connections");
        var bar = UiBuilder.TopBand("bar", root, 0, 200);
        bar.Image(Bar, raycast: true);
        RoundButton("back_button", bar, new Vector2(0, 0.5f), 140, new Vector2(40, 0), Ink, Glyph.Back);
        RoundButton("confirm_button", bar, new Vector2(1, 0.5f), 140, new Vector2(-40, 0), AppConfig.ActionGreen, Glyph.Check);
        // Each button takes 40 + 140 = 180 from its side of the bar, so insets of 200 keep the
        // hint 20 clear of both.
        UiBuilder.Label("hint", bar, "Tap the objects to connect", UiStyle.BodySize, AppConfig.BoldDarkText, TextAnchor.MiddleCenter).RectTransform.Inset(200, 0, 200, 0);
        return Finish<BehaviourConnectorViewController>(root);
    }

    private static SceneObject BuildLinkEditor()
    {
        var root = OverlayRoot("edit_behaviour_text");
        var bar = UiBuilder.TopBand("bar", root, 0, 420);
        bar.Image(Bar, raycast: true);
        RoundButton("back_button", bar, new Vector2(0, 1), 140, new Vector2(40, -40), Ink, Glyph.Back);
        RoundButton("accept_button", bar, new Vector2(1, 1), 140, new Vector2(-40, -40), AppConfig.ActionGreen, Glyph.Check);
        // The width of -400 means 200 less on each side than the bar, which keeps the title clear
        // of the round buttons that end at 180.
        UiBuilder.Label("title", bar, "Link", UiStyle.TitleSize, AppConfig.BoldDarkText, TextAnchor.MiddleCenter, bold: true)
            .RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(-400, 140), new Vector2(0, -40));
        // Measured from the top of the 420 high bar, the buttons and title end at 180, the field
        // covers 210 to 320 and the warning 330 to 410. A higher field would run into the warning.
        var field = UiBuilder.TopBand("input_field", bar, 210, 110, 40);
        field.Box(Color.White, 20, raycast: true);
        var text = UiBuilder.Label("text", field, "", UiStyle.BodySize, AppConfig.BoldDarkText, TextAnchor.MiddleLeft);
        text.RectTransform.Inset(24, 0, 24, 0);
        field.SceneObject.AddComponent<InputField>().TextComponent = text;
        UiBuilder.Label("warning_text", bar, "", UiStyle.SmallSize, Morva.Ui.Framework.Emblems.EmblemArt.Red, TextAnchor.MiddleCenter)
            .RectTransform.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(-80, 80), new Vector2(0, 10));
        return Finish<BehaviourTextViewController>(root);
    }
}
