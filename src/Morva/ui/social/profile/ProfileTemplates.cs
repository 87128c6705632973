/*
 * Builds the profile pages and the POP row in code and registers each builder under the path it is
 * loaded by. Register is the entry point; the resource tree is handed the builders, and each one
 * lays out a tree of named rects and adds the controller or cell component that drives it. The
 * controllers find their parts by child path, so a name or a nesting changed here must be changed
 * in the controller's lookups as well. Positions are mostly offsets from the top edge, so negative
 * y means further down. The small helpers keep repeated parts such as tabs, form fields and
 * settings buttons alike.
 */
using System.Numerics;
using Morva.Data.Config;
using Morva.Engine;
using Morva.Engine.Media;
using Morva.Engine.Resources;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Ui.Framework.Templates;
using Morva.Ui.Framework.Toolkit;

namespace Morva.Ui.Social.Profile;

/// <summary>
/// The profile header, the POP library and its row, settings, the password form and the other-user header
/// ("views/..." and "viewcells/profile_pop_cell"), with the child names the pages look up.
/// </summary>
public static class ProfileTemplates
{
    public const string HeaderPath = "views/profile_self_header";
    public const string OtherHeaderPath = "views/profile_other_header";
    public const string PopsPath = "views/profile_pops";
    public const string PopCellPath = "viewcells/profile_pop_cell";
    public const string SettingsPath = "views/settings";
    public const string ChangePasswordPath = "views/profile_change_password";
    public const string FriendDeleteSound = "sounds/ui_friend_delete";
    /// <summary>
    /// Shared by the header and the POP library, which starts this far down so that the header page
    /// does not cover it. Change it here only, so that both move together.
    /// </summary>
    public const float HeaderHeight = 560f;
    public const float PopRowHeight = 190f;
    public static readonly Color SelectedTab = AppConfig.AttachmentBlue;
    public static readonly Color UnselectedTab = AppConfig.InactiveGray;
    /// <summary>
    /// Kept between calls, so registering again hands over the same clip instead of computing the
    /// samples once more.
    /// </summary>
    private static AudioClip? _friendDelete;

    public static void Register(ResourceTree resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        resources.Register(HeaderPath, BuildHeader);
        resources.Register(OtherHeaderPath, BuildOtherHeader);
        resources.Register(PopsPath, BuildPops);
        resources.Register(PopCellPath, BuildPopCell);
        resources.Register(SettingsPath, BuildSettings);
        resources.Register(ChangePasswordPath, BuildChangePassword);
        resources.RegisterAsset(FriendDeleteSound, _friendDelete ??= FallingTone("ui_friend_delete"));
    }

    // Two falling notes, softer than the POP deletion.
    private static AudioClip FallingTone(string name)
    {
        const int rate = 44100;
        // A quarter of a second: 44100 / 4 = 11025 samples.
        int n = rate / 4;
        var clip = AudioClip.Create(name, n, 1, rate);
        var data = new float[n];
        // The phase is summed sample by sample rather than computed from t, so the wave stays
        // continuous when the frequency changes and the step between the notes does not click.
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / rate;
            // 520 Hz for the first 0.1 s, samples 0 to 4409, then 390 Hz for the remaining 0.15 s.
            double f = t < 0.1 ? 520 : 390;
            phase += 2 * Math.PI * f / rate;
            // Time since the current note began, so the envelope below starts afresh for the
            // second note.
            double local = t < 0.1 ? t : t - 0.1;
            // Each note rises linearly to full level in 1/300 s, about 147 samples, which avoids a
            // click at its start. The exponential then lets it fade: after 0.1 s it is down to
            // e^-1.6, about 0.2. The factor 0.45 keeps the peak below full scale.
            data[i] = (float)(Math.Sin(phase) * Math.Min(1, local * 300) * Math.Exp(-local * 16) * 0.45);
        }
        clip.SetData(data, 0);
        return clip;
    }

    /// <summary>
    /// Returns the rect instead of the component, because the callers go on to place it with Set.
    /// </summary>
    private static RectTransform Button(string name, Transform parent, string label, Color background, Color text)
    {
        var b = UiBuilder.Button(name, parent, label, background, text);
        return (RectTransform)b.Transform;
    }

    private static SceneObject BuildHeader()
    {
        // the pool stretches every page over the screen: the header is a band at the top of a see-through page
        var root = UiBuilder.Rect("profile_self_header", null);
        // This image catches touches within the band only; the rest of the page has no image, so
        // the page beneath can still be touched there.
        UiBuilder.TopBand("background", root, 0, HeaderHeight).Image(SocialUi.TopBar, raycast: true);
        var back = UiBuilder.At("back_button", root, new Vector2(0, 1), new Vector2(160, 160), new Vector2(80, -100));
        // A clear image draws nothing but still takes raycasts, which makes the whole square
        // clickable and not just the arrow glyph.
        back.SceneObject.AddComponent<Button>().TargetGraphic = back.Image(Color.Clear, raycast: true);
        UiBuilder.Label("text", back, "<", 80, AppConfig.AttachmentBlue, TextAnchor.MiddleCenter, bold: true);
        var settings = UiBuilder.At("settings_button", root, new Vector2(1, 1), new Vector2(200, 110), new Vector2(-130, -100));
        settings.SceneObject.AddComponent<Button>().TargetGraphic = settings.Box(SocialUi.Divider, 40, raycast: true);
        UiBuilder.Label("text", settings, "Settings", UiStyle.SmallSize, AppConfig.BoldDarkText, TextAnchor.MiddleCenter, bold: true);
        SocialUi.MugshotFootprint(root, new Vector2(0.5f, 1), 200, new Vector2(0, -140));
        UiBuilder.Label("name_text", root, "", 56, AppConfig.BoldDarkText, TextAnchor.MiddleCenter, bold: true)
            .RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, 80), new Vector2(0, -385));
        // The tabs fill the bottom of the band: they start at 560 - 140 = 420 and end at 560,
        // where the POP library begins.
        var tabs = UiBuilder.TopBand("tabs", root, HeaderHeight - 140, 140);
        UiBuilder.BottomBand("divider", tabs, 0, 3).Image(SocialUi.Divider);
        Tab("friends_tab_button", tabs, "FRIENDS", 0f);
        Tab("pops_tab_button", tabs, "MY AR POPs", 0.5f);
        // The tabs each take half the width, so their centres are at 0.25 and 0.75. The targets
        // are empty rects that only mark where the marker should go.
        Target("friends_marker_target", tabs, 0.25f);
        Target("pops_marker_target", tabs, 0.75f);
        // A sibling of the two targets with the same bottom offset of 6. The controller copies a
        // target's local position to it, so moving it under another parent would misplace it.
        var marker = UiBuilder.At("marker", tabs, new Vector2(0.5f, 0), new Vector2(300, 12), new Vector2(0, 6));
        marker.Box(SelectedTab, 6);
        marker.SceneObject.AddComponent<RectPositionLerper>();
        var page = SocialUi.Finish<ProfileSelfHeaderViewController>(root);
        // The colours belong to the controller, so they can only be set once Finish has returned a
        // page that carries it.
        var header = page.GetComponent<ProfileSelfHeaderViewController>()!;
        header._selectedTabTextColor = SelectedTab;
        header._unselectedTabTextColor = UnselectedTab;
        return page;
    }

    /// <summary>
    /// Stretches the tab over half of the bar, from left to left + 0.5 of its width: 0 to 0.5 for
    /// friends, 0.5 to 1 for POPs.
    /// </summary>
    private static void Tab(string name, RectTransform tabs, string label, float left)
    {
        var tab = UiBuilder.Rect(name, tabs);
        tab.Set(new Vector2(left, 0), new Vector2(left + 0.5f, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var button = tab.SceneObject.AddComponent<Button>();
        button.TargetGraphic = tab.Image(Color.Clear, raycast: true);
        // Selection is shown by the text colour and the marker. The controller disables the
        // selected tab's button, and without a transition this does not change the button's own
        // look.
        button.Transition = SelectableTransition.None;
        var text = UiBuilder.Label("text", tab, label, UiStyle.BodySize, UnselectedTab, TextAnchor.MiddleCenter, bold: true);
        // ProfileSelfHeaderViewController looks for the lerper on the "text" child, so it has to
        // sit on the label and not on the tab.
        text.SceneObject.AddComponent<TextColorLerper>();
    }

    /// <summary>
    /// Anchors a small rect to one point at the fraction x of the bar's width. On a bar 1000 wide,
    /// 0.25 and 0.75 give 250 and 750, and the points follow when the width changes.
    /// </summary>
    private static void Target(string name, RectTransform tabs, float x)
    {
        var t = UiBuilder.Rect(name, tabs);
        t.Set(new Vector2(x, 0), new Vector2(x, 0), new Vector2(0.5f, 0), new Vector2(10, 10), new Vector2(0, 6));
    }

    private static SceneObject BuildOtherHeader()
    {
        var root = UiBuilder.Rect("profile_other_header", null);
        // The height is that of the self header without its tabs: 560 - 140 = 420.
        UiBuilder.TopBand("background", root, 0, 420).Image(SocialUi.TopBar, raycast: true);
        var back = UiBuilder.At("back_button", root, new Vector2(0, 1), new Vector2(160, 160), new Vector2(80, -100));
        back.SceneObject.AddComponent<Button>().TargetGraphic = back.Image(Color.Clear, raycast: true);
        UiBuilder.Label("text", back, "<", 80, AppConfig.AttachmentBlue, TextAnchor.MiddleCenter, bold: true);
        var mask = UiBuilder.At("profile_mask", root, new Vector2(0.5f, 1), new Vector2(200, 200), new Vector2(0, -140));
        // The mask clips to its rectangle; the round shape comes from the disc sprite on the image
        // inside.
        mask.SceneObject.AddComponent<RectMask2D>();
        UiBuilder.Rect("profile_image", mask).Image(SocialUi.Divider, UiSprites.Disc(200));
        UiBuilder.Label("name_text", root, "", 56, AppConfig.BoldDarkText, TextAnchor.MiddleCenter, bold: true)
            .RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, 80), new Vector2(0, -310));
        return SocialUi.Finish<ProfileOtherHeaderViewController>(root);
    }

    private static SceneObject BuildPops()
    {
        // under the header, which is a page of its own
        var root = UiBuilder.Rect("profile_pops", null);
        // The last inset is the top one, so the list area leaves the header's height free above
        // it.
        var pops = UiBuilder.Rect("pops", root).Inset(0, 0, 0, HeaderHeight);
        pops.Image(SocialUi.Page, raycast: true);
        var list = UiBuilder.Rect("scroller", pops);
        list.Image(Color.Clear, raycast: true);
        list.SceneObject.AddComponent<RectMask2D>();
        list.SceneObject.AddComponent<RecyclingListView>();
        // Half the header's height below the page centre is the middle of the list area. On a page
        // 1920 high that area is 1360 high with its middle at 680, which is 960 - 280. The spinner
        // hangs on the root, so it is not clipped by the scroller's mask.
        var loading = SocialUi.Spinner("loading_image", root, new Vector2(0.5f, 0.5f), 90, new Vector2(0, -HeaderHeight / 2f));
        // Hidden until Reload switches it on.
        loading.SceneObject.SetActive(false);
        return SocialUi.Finish<ProfilePopsViewController>(root);
    }

    private static SceneObject BuildPopCell()
    {
        var row = SocialUi.Row("profile_pop_cell", PopRowHeight);
        // Gives a layout group the row's height; it has to agree with the height passed to Row
        // above.
        row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = PopRowHeight;
        UiBuilder.BottomBand("divider", row, 0, 2, SocialUi.RowMargin).Image(SocialUi.Divider);
        // the hold covers the row; the two buttons sit above it
        var hold = UiBuilder.Rect("hold_button", row);
        hold.Image(Color.Clear, raycast: true);
        var progress = UiBuilder.BottomBand("progress", hold, 0, 8).Image(UiStyle.ImpulseButton);
        // A filled image shows part of its width, so the bar can grow sideways along the bottom of
        // the row as the hold goes on.
        progress.Type = ImageType.Filled;
        progress.FillMethod = FillMethod.Horizontal;
        var holdable = hold.SceneObject.AddComponent<HoldableButton>();
        // The button has to be given its bar, because the progress image is a separate child
        // object.
        holdable._progressImage = progress;
        holdable.TimeToComplete = 2f;
        // the pin from the row margin, a gap short of the name
        var pin = UiBuilder.At("pin_image", row, new Vector2(0, 0.5f), new Vector2(90, 135), new Vector2(SocialUi.RowMargin, 0));
        // Must not take raycasts: the pin lies above the hold area and would otherwise block a
        // hold that starts on it.
        pin.SceneObject.AddComponent<RawImage>().RaycastTarget = false;
        // Leaves 170 at the left for the pin and 420 at the right for the buttons, whose outer
        // edge is RowMargin + 190 + 170 from the row's right side.
        var text = UiBuilder.Rect("text", row).Inset(170, 20, 420, 20);
        // The row is 190 high, so the text area is 190 - 20 - 20 = 150. The name takes 10 to 90
        // from its top and the date 90 to 140, so the two lines meet without overlapping.
        UiBuilder.Label("name_text", text, "", UiStyle.BodySize, AppConfig.BoldDarkText, TextAnchor.UpperLeft, bold: true).RectTransform.Inset(0, 60, 0, 10);
        UiBuilder.Label("date_text", text, "", UiStyle.SmallSize, AppConfig.ThinDarkText, TextAnchor.LowerLeft).RectTransform.Inset(0, 10, 0, 90);
        var view = Button("view_button", row, "View", AppConfig.AttachmentBlue, UiStyle.LightText);
        view.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(170, 100), new Vector2(-SocialUi.RowMargin, 0));
        var edit = Button("edit_button", row, "Edit", SocialUi.Divider, AppConfig.BoldDarkText);
        // Shifted 190 further left than the view button, which is 170 wide, so a gap of 20 stays
        // between them.
        edit.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(170, 100), new Vector2(-SocialUi.RowMargin - 190, 0));
        row.SceneObject.AddComponent<ProfilePopCell>();
        return row.SceneObject;
    }

    private static SceneObject BuildSettings()
    {
        var root = SocialUi.PageRoot("settings");
        SocialUi.TopBarWithBack(root, "Settings");
        LiftBackButton(root);
        // the picture's top edge: the name goes under it, the buttons under the name
        SocialUi.MugshotFootprint(root, new Vector2(0.5f, 1), 200, new Vector2(0, -SocialUi.TopBarHeight - 30));
        // Measured below the top bar, the picture spans 30 to 230, the name 250 to 330, and the
        // scroller starts at 360.
        UiBuilder.Label("name_text", root, "", 52, AppConfig.BoldDarkText, TextAnchor.MiddleCenter, bold: true)
            .RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, 80), new Vector2(0, -SocialUi.TopBarHeight - 250));
        var scroller = UiBuilder.Rect("scroller", root).Inset(60, 120, 60, SocialUi.TopBarHeight + 360);
        scroller.SceneObject.AddComponent<RectMask2D>();
        var scroll = scroller.SceneObject.AddComponent<ScrollView>();
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;
        // Starts with no height: the size fitter grows it to the preferred height of its children,
        // so the scroll range follows the buttons that are shown.
        var content = UiBuilder.TopBand("content", scroller, 0, 0);
        content.Stack(16);
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = content;
        // The order of these calls is the order on screen. Each name is part of a path that
        // SettingsViewController looks up under "scroller/content".
        SettingsButton("change_photo_button", content, "Change photo");
        SettingsButton("set_password_button", content, "Change password");
        var toggle = UiBuilder.Rect("toggle_ui_sounds_setting", content);
        toggle.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 120;
        toggle.Box(SocialUi.Divider, 40);
        UiBuilder.Label("text", toggle, "Interface sounds", UiStyle.BodySize, AppConfig.BoldDarkText, TextAnchor.MiddleLeft).RectTransform.Inset(50, 0, 200, 0);
        UiBuilder.At("toggle_icon_image", toggle, new Vector2(1, 0.5f), new Vector2(80, 80), new Vector2(-80, 0)).Image(Color.White);
        // Created after the label and the icon, so its clear image lies on top and the whole row
        // acts as one button.
        var toggleButton = UiBuilder.Rect("button", toggle);
        toggleButton.SceneObject.AddComponent<Button>().TargetGraphic = toggleButton.Image(Color.Clear, raycast: true);
        SettingsButton("code_of_conduct_button", content, "Code of conduct");
        SettingsButton("credits_button", content, "Credits");
        SettingsButton("tos_button", content, "Terms of service");
        SettingsButton("privacy_policy_button", content, "Privacy policy");
        var logout = UiBuilder.Button("logout_button", content, "Log out", UiStyle.ImpulseButton, UiStyle.LightText);
        logout.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 120;
        // The text stays as it is when no build time can be read; otherwise the controller
        // replaces it at the start of a session.
        UiBuilder.Label("build_text", root, "MORVA", UiStyle.SmallSize, AppConfig.InactiveGray, TextAnchor.MiddleCenter)
            .RectTransform.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(0, 30));
        return SocialUi.Finish<SettingsViewController>(root);
    }

    /// <summary>
    /// Makes the bar's back arrow a child of the page (where the page looks it up), at the same place over the bar.
    /// The template has no size yet, so the arrow is placed again rather than keeping a world position.
    /// </summary>
    private static void LiftBackButton(RectTransform root)
    {
        // TopBarWithBack has to run first, because it creates the bar and the arrow this path
        // leads to.
        var back = (RectTransform)root.Transform.Find("top_bar/back_button")!;
        back.SetParent(root.Transform, false);
        back.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(160, 160), new Vector2(80, -SocialUi.TopBarHeight / 2f));
    }

    /// <summary>
    /// The 120 matches the sound toggle and the log-out button, so the rows of the settings list
    /// are equally high.
    /// </summary>
    private static void SettingsButton(string name, Transform parent, string label)
    {
        var button = UiBuilder.Button(name, parent, label, SocialUi.Divider, AppConfig.BoldDarkText);
        button.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 120;
    }

    private static SceneObject BuildChangePassword()
    {
        var root = SocialUi.PageRoot("profile_change_password");
        SocialUi.TopBarWithBack(root, "New password");
        LiftBackButton(root);
        // A running position from the page top, moved on by each helper through ref. Below the top
        // bar the parts start at 120, 260, 350 and 490; y then stands at 580, and the button goes
        // 40 further down, at 620.
        float y = -SocialUi.TopBarHeight - 120;
        FormField("password_field", root, "new password", ref y);
        Warning("password_warning_text", root, ref y);
        FormField("password_confirmation_field", root, "confirm the new password", ref y);
        Warning("password_confirmation_warning_text", root, ref y);
        var go = Button("continue_button", root, "CONTINUE", AppConfig.AttachmentBlue, UiStyle.LightText);
        go.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(600, 130), new Vector2(0, y - 40));
        return SocialUi.Finish<ProfileChangePasswordViewController>(root);
    }

    /// <summary>
    /// Places the field at y and moves y on by 140, its height of 130 plus a gap of 10. It
    /// stretches with the page and is 160 narrower, 80 on each side.
    /// </summary>
    private static void FormField(string name, RectTransform root, string placeholder, ref float y)
    {
        var field = SocialUi.Field(name, root, placeholder);
        field.ContentType = ContentType.Password;
        ((RectTransform)field.Transform).Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(-160, 130), new Vector2(0, y));
        y -= 140;
    }

    /// <summary>
    /// Starts empty but always takes its 90, a height of 70 plus a gap of 20, so the parts below do
    /// not jump when a warning appears.
    /// </summary>
    private static void Warning(string name, RectTransform root, ref float y)
    {
        UiBuilder.Label(name, root, "", UiStyle.SmallSize, UiStyle.ImpulseButton, TextAnchor.UpperLeft)
            .RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(-200, 70), new Vector2(0, y));
        y -= 90;
    }
}
