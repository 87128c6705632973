/*
 * Builds in code the object trees that the scene view's pages and dropdown rows run on. Register
 * ties each builder to a resource path; a builder lays out named children and ends in Finish,
 * which adds the controller or cell component to the root. The child names and paths are a
 * contract with the ResolveChild and ResolveResource attributes of those components, so a rename
 * has to be made on both sides. Anchors and insets let many of the parts stretch with their
 * parent, while heights are mostly fixed numbers.
 */
using System.Numerics;
using Morva.Data.Config;
using Morva.Engine;
using Morva.Engine.Media;
using Morva.Engine.Resources;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Ui.Framework.Pooling;
using Morva.Ui.Framework.Templates;
using Morva.Ui.Framework.Toolkit;
using Morva.Ui.Framework.Transitions;

namespace Morva.Ui.Authoring.SceneView;

/// <summary>
/// The scene view's bars and options dropdown ("views/...") and the dropdown rows ("viewcells/..."), on the
/// 1080 x 1920 reference screen with the child names the pages look up.
/// </summary>
public static class SceneViewTemplates
{
    public const string UpperPath = "views/scene_view_upper";
    public const string LowerPath = "views/scene_view_lower";
    public const string OptionsPath = "views/scene_view_options";
    public const float UpperBarHeight = 200f;
    public const float LowerBarHeight = 330f;
    public const float DrawerWidth = 560f;
    public static readonly Color BarColor = new(1f, 1f, 1f, 0.94f);
    public static readonly Color LikeColor = UiStyle.ImpulseButton;

    /// <summary>
    /// Pages and rows are registered as builders, sprites and the sound as finished assets. The
    /// paths have to match what the controllers ask for: the pair "sprites" and "ui_like_yes" in
    /// the lower bar is the asset sprites/ui_like_yes here. A null tree throws before anything is
    /// registered.
    /// </summary>
    public static void Register(ResourceTree resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        resources.Register(UpperPath, BuildUpper);
        resources.Register(LowerPath, BuildLower);
        resources.Register(OptionsPath, BuildOptions);
        resources.Register("viewcells/dropdown_options_header_cell", BuildHeaderCell);
        resources.Register("viewcells/dropdown_options_button_cell", () => BuildButtonCell<DropdownOptionsButtonCell>("dropdown_options_button_cell"));
        resources.Register("viewcells/dropdown_options_button_flagging_cell",
            () => BuildButtonCell<DropdownOptionsButtonFlaggingCell>("dropdown_options_button_flagging_cell"));
        resources.Register("viewcells/dropdown_options_rate_cell", BuildRateCell);
        resources.RegisterAsset("sprites/ui_like_yes", UiSprites.Heart(96, true));
        resources.RegisterAsset("sprites/ui_like_no", UiSprites.Heart(96, false));
        // The clip is kept in a static field, so a second Register reuses it and does not compute
        // the samples again.
        resources.RegisterAsset(PopViewLoadedSound, _popViewLoaded ??= Chime("ui_pop_view_loaded"));
    }

    public const string PopViewLoadedSound = "sounds/ui_pop_view_loaded";
    private static AudioClip? _popViewLoaded;

    // Two rising notes: the scene has arrived.
    private static AudioClip Chime(string name)
    {
        const int rate = 44100;
        // Gives 44100 * 3 / 10 = 13230 samples, three tenths of a second; the multiplication comes
        // first because 3 / 10 alone is zero in integers.
        int n = rate * 3 / 10;
        var clip = AudioClip.Create(name, n, 1, rate);
        var data = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / rate;
            double f = t < 0.12 ? 660 : 990;
            // The phase is summed sample by sample and not computed as frequency times time, so
            // the wave runs on without a jump where 660 Hz changes to 990 Hz.
            phase += 2 * Math.PI * f / rate;
            // Time since the start of the current note, so the second note gets a rise and fade of
            // its own: at t = 0.15 it is 0.03.
            double local = t < 0.12 ? t : t - 0.12;
            // The linear rise takes 1/300 of a second and keeps a note from starting with a hard
            // edge. The exponential then lets it die away, to about 0.24 at the end of the first
            // note. With the factor 0.5 below, samples stay between -0.5 and 0.5.
            double env = Math.Min(1, local * 300) * Math.Exp(-local * 12);
            data[i] = (float)(Math.Sin(phase) * env * 0.5);
        }
        clip.SetData(data, 0);
        return clip;
    }

    /// <summary>
    /// Has to come last in a builder, after the children exist, because T finds its buttons and
    /// texts by their child paths.
    /// </summary>
    private static SceneObject Finish<T>(RectTransform root) where T : Component, new()
    {
        root.SceneObject.AddComponent<TransitionSubject>();
        root.SceneObject.AddComponent<T>();
        return root.SceneObject;
    }

    private static Button RoundButton(string name, Transform parent, Vector2 anchor, Vector2 position, float size, string label, Color background, Color text)
    {
        // centred on the position, so a button sits in the middle of its bar
        var rt = UiBuilder.Rect(name, parent);
        // Both anchors are the same point, so the button keeps its size whatever the parent
        // measures. A size of 120 gets a corner radius of 59, close to a full circle.
        rt.Set(anchor, anchor, new Vector2(0.5f, 0.5f), new Vector2(size, size), position);
        var image = rt.Box(background, size / 2f - 1f, raycast: true);
        var button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        UiBuilder.Label("text", rt, label, UiStyle.HeadingSize, text, TextAnchor.MiddleCenter, bold: true);
        return button;
    }

    // The pool stretches every page over the screen: the bars are bands at the top and bottom of a see-through page.
    private static SceneObject BuildUpper()
    {
        var root = UiBuilder.Rect("scene_view_upper", null);
        UiBuilder.TopBand("bar", root, 40, UpperBarHeight - 40, 30).Box(BarColor, 60);
        // The centre lies 200 / 2 + 20 = 120 below the top edge, the middle of a band that starts
        // at 40 and is 160 tall.
        RoundButton("back_button", root, new Vector2(0, 1), new Vector2(130, -UpperBarHeight / 2f - 20), 120, "<", UiStyle.Header, UiStyle.LightText);
        // The title is 400 narrower than the page, which leaves 200 on each side; the round
        // buttons reach to 190 from their edge, so the text box stays clear of them.
        UiBuilder.Label("title_text", root, "AR POP", UiStyle.HeadingSize, UiStyle.DarkText, TextAnchor.MiddleCenter, bold: true)
            .RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(-400, 160), new Vector2(0, -40));
        RoundButton("options_button", root, new Vector2(1, 1), new Vector2(-130, -UpperBarHeight / 2f - 20), 120, "...", UiStyle.Header, UiStyle.LightText);
        // the drawer hangs under the bar's right end; its height opens and closes it
        var mask = UiBuilder.Rect("options_mask", root);
        // Anchors and pivot are all the top right corner, so a change of height moves only the
        // lower edge. The top sits 200 + 10 = 210 below the page's top, and the height starts at
        // 0, which is closed.
        mask.Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(DrawerWidth, 0), new Vector2(-30, -UpperBarHeight - 10));
        mask.Box(UiStyle.Card, 40);
        mask.SceneObject.AddComponent<RectMask2D>();
        mask.SceneObject.AddComponent<RectHeightLerper>();
        var layout = UiBuilder.TopBand("layout", mask, 0, 0);
        layout.Stack(5, new RectOffset(20, 20, 20, 20));
        DrawerButton("flag_inappropriate_button", layout, "Flag as inappropriate", UiStyle.DarkText);
        DrawerButton("flag_spam_button", layout, "Flag as spam", UiStyle.DarkText);
        DrawerButton("pop_info_button", layout, "AR POP info", UiStyle.DarkText);
        DrawerButton("delete_button", layout, "Delete AR POP", UiStyle.ImpulseButton);
        return Finish<SceneViewUpperViewController>(root);
    }

    private static void DrawerButton(string name, Transform parent, string label, Color text)
    {
        var button = UiBuilder.Button(name, parent, label, UiStyle.BrightBackground, text);
        var element = button.SceneObject.GetComponent<LayoutElement>() ?? button.SceneObject.AddComponent<LayoutElement>();
        // Preferred and minimum height are equal, so a row keeps its 90 even when the layout has
        // less room than its rows ask for.
        element.PreferredHeight = 90;
        element.MinHeight = 90;
    }

    private static SceneObject BuildLower()
    {
        var root = UiBuilder.Rect("scene_view_lower", null);
        UiBuilder.BottomBand("bar", root, 40, LowerBarHeight - 60, 30).Box(BarColor, 60);
        var details = UiBuilder.BottomBand("details_layout", root, 190, 130, 80);
        var title = UiBuilder.Rect("title_layout", details).Inset(0, 0, 260, 0);
        // The insets of 55 and 75 divide the band's height of 130 between the two texts: 75 for
        // the title and 55 for the creator, without overlap.
        UiBuilder.Label("title_text", title, "", UiStyle.HeadingSize, UiStyle.DarkText, TextAnchor.UpperLeft, bold: true).RectTransform.Inset(0, 55, 0, 0);
        UiBuilder.Label("creator_text", title, "", UiStyle.BodySize, UiStyle.ThinText, TextAnchor.LowerLeft).RectTransform.Inset(0, 0, 0, 75);
        var likes = UiBuilder.Label("likes_text", details, "0", UiStyle.HeadingSize, UiStyle.DarkText, TextAnchor.MiddleRight, bold: true);
        likes.RectTransform.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(160, 90), new Vector2(-130, 0));
        var alt = UiBuilder.At("alt_like_button", details, new Vector2(1, 0.5f), new Vector2(90, 90), new Vector2(-45, 0));
        // The clear image is invisible but catches presses over 90 by 90, a larger target than the
        // heart of 60 by 60 drawn inside it.
        alt.SceneObject.AddComponent<Button>().TargetGraphic = alt.Image(Color.Clear, raycast: true);
        UiBuilder.At("heart", alt, new Vector2(0.5f, 0.5f), new Vector2(60, 60), Vector2.Zero).Image(LikeColor, UiSprites.Heart(96, true));
        var actions = UiBuilder.BottomBand("actions_layout", root, 65, 110, 80);
        var row = actions.SceneObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 30;
        row.ChildControlWidth = row.ChildControlHeight = true;
        row.ChildForceExpandWidth = row.ChildForceExpandHeight = true;
        var like = UiBuilder.Button("like_button", actions, "    Like", UiStyle.BrightBackground, UiStyle.DarkText);
        // The controller finds this child as like_button/image and swaps its sprite; the heart set
        // here shows until a session starts.
        UiBuilder.At("image", like.Transform, new Vector2(0, 0.5f), new Vector2(56, 56), new Vector2(60, 0)).Image(LikeColor, UiSprites.Heart(96, false));
        UiBuilder.Button("comment_button", actions, "Comment", UiStyle.BrightBackground, UiStyle.DarkText);
        UiBuilder.Button("share_button", actions, "Share", UiStyle.Header, UiStyle.LightText);
        return Finish<SceneViewLowerViewController>(root);
    }

    private static SceneObject BuildOptions()
    {
        var root = UiBuilder.Rect("scene_view_options", null);
        root.Image(UiStyle.Shade, raycast: true);
        var background = UiBuilder.Rect("background_image", root);
        // The panel is 60 narrower than the page and hangs 220 below its top. Its height of 120
        // equals the controller's default InitialHeight, so it is already folded when it first
        // appears.
        background.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(-60, 120), new Vector2(0, -220));
        background.Box(UiStyle.Card, 40);
        background.SceneObject.AddComponent<RectMask2D>();
        background.SceneObject.AddComponent<RectHeightLerper>();
        var layout = UiBuilder.TopBand("layout", background, 0, 0);
        layout.Stack(10, new RectOffset(30, 30, 30, 30));
        var fitter = layout.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        RoundButton("back_button", root, new Vector2(0, 1), new Vector2(130, -UpperBarHeight / 2f - 20), 120, "<", UiStyle.Header, UiStyle.LightText);
        return Finish<SceneViewOptionsViewController>(root);
    }

    private static RectTransform CellRoot(string name, float height)
    {
        var root = UiBuilder.Rect(name, null);
        root.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, height), Vector2.Zero);
        // The row stretches across its parent, so only its height is fixed; the LayoutElement
        // reports that height to the group that stacks the rows.
        root.SceneObject.AddComponent<LayoutElement>().PreferredHeight = height;
        return root;
    }

    private static SceneObject BuildHeaderCell()
    {
        var root = CellRoot("dropdown_options_header_cell", 90);
        UiBuilder.Label("text", root, "", UiStyle.HeadingSize, UiStyle.Header, TextAnchor.MiddleLeft, bold: true);
        root.SceneObject.AddComponent<PooledBehaviour>();
        return Finish<DropdownOptionsHeaderCell>(root);
    }

    private static SceneObject BuildButtonCell<T>(string name) where T : Component, new()
    {
        var root = CellRoot(name, 120);
        var button = UiBuilder.Rect("button", root);
        button.SceneObject.AddComponent<Button>().TargetGraphic = button.Box(UiStyle.BrightBackground, 30, raycast: true);
        var image = UiBuilder.At("image", button, new Vector2(0, 0.5f), new Vector2(70, 70), new Vector2(60, 0));
        image.Image(Color.White).RaycastTarget = false;
        UiBuilder.Label("text", button, "", UiStyle.BodySize, UiStyle.DarkText, TextAnchor.MiddleLeft).RectTransform.Inset(120, 0, 20, 0);
        root.SceneObject.AddComponent<PooledBehaviour>();
        return Finish<T>(root);
    }

    private static SceneObject BuildRateCell()
    {
        var root = CellRoot("dropdown_options_rate_cell", 200);
        // Of the cell's height of 200 the slider takes 200 - 110 - 30 = 60 and the submit button
        // 200 - 10 - 110 = 80, which leaves 20 between them.
        var sliderRect = UiBuilder.Rect("slider", root).Inset(30, 110, 230, 30);
        sliderRect.Box(UiStyle.Divider, 20, raycast: true);
        var fill = UiBuilder.Rect("fill", sliderRect).Box(UiStyle.Header, 20);
        var slider = sliderRect.SceneObject.AddComponent<Slider>();
        slider.MaxValue = 5;
        slider.FillRect = fill.RectTransform;
        UiBuilder.Label("rating_text", root, "", UiStyle.BodySize, UiStyle.DarkText, TextAnchor.MiddleRight).RectTransform.Inset(860, 110, 30, 30);
        var submit = UiBuilder.Button("submit_button", root, "Rate", UiStyle.Header, UiStyle.LightText);
        ((RectTransform)submit.Transform).Inset(30, 10, 30, 110);
        root.SceneObject.AddComponent<PooledBehaviour>();
        return Finish<DropdownOptionsRateCell>(root);
    }
}
