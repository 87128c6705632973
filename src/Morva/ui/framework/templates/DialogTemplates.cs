/*
 * Builds the dialog, toast and loading pages in code and registers each builder under its path. A
 * builder starts from Page, a full-screen shade, or from a bare root, adds children under fixed
 * names and ends in Finish, which adds the TransitionSubject and the controller. The child names
 * and their nesting are a contract with the controllers, so renaming or moving a child here needs
 * the same change there. Values that belong to a controller are set after Finish, once it exists.
 */
using System.Numerics;
using Morva.Engine;
using Morva.Engine.Resources;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework.Dialogs;
using Morva.Ui.Framework.Emblems;
using Morva.Ui.Framework.Toolkit;
using Morva.Ui.Framework.Transitions;
using Symbol = Morva.Ui.Framework.Emblems.EmblemArt.Symbol;

namespace Morva.Ui.Framework.Templates;

/// <summary>The dialog pages ("views/..."), laid out on the 1080 x 1920 reference screen with the names the pages look up.</summary>
public static class DialogTemplates
{
    public const string Folder = "views";
    public const string EmblemText = Folder + "/emblem_text";
    public const string EmblemChoice = Folder + "/emblem_choice";
    public const string Emblem = Folder + "/emblem";
    public const string EmblemTextLoadingProgress = Folder + "/emblem_text_loading_progress";
    public const string DialogueChoice = Folder + "/dialogue_choice";
    public const string DialogueDismiss = Folder + "/dialogue_dismiss";
    public const string DialogueToast = Folder + "/dialogue_toast";
    public const string LoadingProgress = Folder + "/loading_progress";

    /// <summary>
    /// Leaves 100 free on each side of the 1080 wide reference screen.
    /// </summary>
    public const float DialogWidth = 880f;
    public const float EmblemSize = 240f;

    /// <summary>The part of the message dialog that is not its text: the emblem above it and the "OK" below.</summary>
    public const float MessageDialogFrame = 490f;

    /// <summary>
    /// Passes the builder methods themselves, so no page is built here.
    /// </summary>
    public static void Register(ResourceTree resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        resources.Register(EmblemText, BuildEmblemText);
        resources.Register(EmblemChoice, BuildEmblemChoice);
        resources.Register(Emblem, BuildEmblem);
        resources.Register(EmblemTextLoadingProgress, BuildLoadingProgressDialog);
        resources.Register(DialogueChoice, BuildDialogueChoice);
        resources.Register(DialogueDismiss, BuildDialogueDismiss);
        resources.Register(DialogueToast, BuildToast);
        resources.Register(LoadingProgress, BuildLoadingProgressPage);
    }

    /// <summary>
    /// Gives a root without a parent, covered by the shade. Pass false for blocksTouches when the
    /// page adds a full-screen dismiss button, which then takes the touches in place of the shade.
    /// </summary>
    private static RectTransform Page(string name, bool blocksTouches = true)
    {
        var root = UiBuilder.Rect(name, null);
        root.Image(UiStyle.Shade, raycast: blocksTouches);
        return root;
    }

    /// <summary>
    /// Call this after the children are made, so that the controller joins a complete page. The
    /// callers that fetch the controller from the result can rely on finding it, as it was just
    /// added.
    /// </summary>
    private static SceneObject Finish<T>(RectTransform root) where T : Component, new()
    {
        root.SceneObject.AddComponent<TransitionSubject>();
        root.SceneObject.AddComponent<T>();
        return root.SceneObject;
    }

    /// <summary>
    /// Makes an empty label in the common message style; it sets no position, so the caller places
    /// it or leaves that to a layout.
    /// </summary>
    private static Text Body(string name, Transform parent, TextAnchor alignment = TextAnchor.MiddleCenter) =>
        UiBuilder.Label(name, parent, "", UiStyle.BodySize, UiStyle.DarkText, alignment);

    private static SceneObject BuildEmblemText()
    {
        var root = Page("emblem_text", blocksTouches: false);
        // a tap anywhere closes the message
        UiBuilder.Rect("dismiss_button", root).Blocker().SceneObject.AddComponent<Button>().Transition = SelectableTransition.None;
        var content = UiBuilder.At("content", root, new Vector2(0.5f, 0.5f), new Vector2(DialogWidth, 900), Vector2.Zero).Card();
        // The band starts 40 below the card's top and is 260 high, so the 240 emblem has 10 to
        // spare above and below. It clips anything that moves or grows beyond it.
        var mask = UiBuilder.TopBand("mask", content, 40, 260);
        mask.SceneObject.AddComponent<RectMask2D>();
        UiBuilder.At("emblem_footprint", mask, new Vector2(0.5f, 0.5f), new Vector2(EmblemSize, EmblemSize), Vector2.Zero);

        var scroller = UiBuilder.Rect("scroller", content);
        // With the pivot on the top edge, a change of height moves the lower edge and keeps the
        // first line in place.
        scroller.Pivot = new Vector2(0.5f, 1f);
        // The insets run left, bottom, right, top. The 320 at the top clears the emblem band,
        // which ends at 300, and the 170 at the bottom clears the OK bar, which ends at 50 + 110 =
        // 160. Together they are the 490 of MessageDialogFrame, so change all three at once.
        scroller.Inset(60, 170, 60, 320);
        scroller.SceneObject.AddComponent<RectMask2D>();
        var scroll = scroller.SceneObject.AddComponent<ScrollView>();
        scroll.Horizontal = false;
        // Clamped stops the text at its ends instead of letting it be dragged past them.
        scroll.MovementType = MovementType.Clamped;
        // This band is the scroll content, so its height, compared with the scroller's, decides
        // how far the text can move. The message text is not placed by hand because it sits in
        // this stack.
        var layout = UiBuilder.TopBand("layout", scroller, 0, 0);
        layout.Stack(0);
        var text = Body("message_text", layout);
        text.LineSpacing = 1.1f;
        var bar = UiBuilder.Rect("scrollbar", scroller);
        bar.Set(new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(10, 0), new Vector2(30, 0));
        bar.Box(UiStyle.Divider, 5, raycast: true);
        var handle = UiBuilder.Rect("handle", bar).Box(UiStyle.Inactive, 5);
        var scrollbar = bar.SceneObject.AddComponent<Scrollbar>();
        scrollbar.Direction = ScrollbarDirection.BottomToTop;
        scrollbar.HandleRect = handle.RectTransform;
        // Linked only now, as the content and the scrollbar with its handle have to exist first.
        scroll.Content = layout;
        scroll.VerticalScrollbar = scrollbar;

        // Only a drawn bar with a label, without a Button of its own: the full-screen
        // dismiss_button is what reacts to taps. Its radius of 55 is half its height, which rounds
        // the ends fully.
        var ok = UiBuilder.BottomBand("ok", content, 50, 110, 250);
        ok.Box(UiStyle.ActionButton, 55);
        UiBuilder.Label("text", ok, "OK", UiStyle.BodySize, UiStyle.LightText, TextAnchor.MiddleCenter, bold: true);
        var page = Finish<EmblemTextViewController>(root);
        // Tells the controller how much height the dialog needs besides its text. At the built
        // height of 900 that leaves 900 - 490 = 410 for the text.
        page.GetComponent<EmblemTextViewController>()!.NonPopInfoParentHeight = MessageDialogFrame;
        return page;
    }

    private static SceneObject BuildEmblemChoice()
    {
        // The shade takes touches here and there is no dismiss button, so the user has to pick one
        // of the two answers.
        var root = Page("emblem_choice");
        var box = UiBuilder.At("message_box", root, new Vector2(0.5f, 0.5f), new Vector2(DialogWidth, 880), Vector2.Zero).Card();
        UiBuilder.At("emblem_footprint", box, new Vector2(0.5f, 1f), new Vector2(EmblemSize, EmblemSize), new Vector2(0, -50));
        // Leaves 880 - 320 - 230 = 330 for the message, between the emblem and the buttons.
        Body("message_text", box).RectTransform.Inset(60, 230, 60, 320);
        var buttons = UiBuilder.BottomBand("buttons", box, 60, UiStyle.ButtonHeight, 60);
        var row = buttons.SceneObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 40;
        // The group sizes the buttons, so they need no size of their own. The row is 880 - 2 * 60
        // = 760 wide, and the spacing of 40 leaves 720 for the two of them.
        row.ChildControlWidth = row.ChildControlHeight = true;
        row.ChildForceExpandWidth = row.ChildForceExpandHeight = true;
        // The group places children in the order they are made, so decline comes to the left of
        // accept.
        UiBuilder.Button("decline_button", buttons, "No", UiStyle.Divider, UiStyle.DarkText);
        UiBuilder.Button("accept_button", buttons, "Yes", UiStyle.ActionButton, UiStyle.LightText);
        return Finish<EmblemChoiceViewController>(root);
    }

    private static SceneObject BuildEmblem()
    {
        var root = Page("emblem", blocksTouches: false);
        UiBuilder.Rect("dismiss_button", root).Blocker().SceneObject.AddComponent<Button>().Transition = SelectableTransition.None;
        // A corner radius of half the side turns the 520 square card into a circle.
        var content = UiBuilder.At("content", root, new Vector2(0.5f, 0.5f), new Vector2(520, 520), Vector2.Zero).Card(260);
        UiBuilder.Rect("emblem_footprint", content).Inset(60, 60, 60, 60);
        return Finish<EmblemViewController>(root);
    }

    private static SceneObject BuildLoadingProgressDialog()
    {
        // Starts from a bare root instead of Page: the blocker takes the touches, and the
        // wallpaper image is fully transparent until it is given another colour.
        var root = UiBuilder.Rect("emblem_text_loading_progress", null);
        root.Blocker();
        UiBuilder.Rect("wallpaper_image", root).Image(Color.Clear);
        // Negative insets push the glow 200 past each edge, to 1480 x 2320 on the reference
        // screen. Keeping the aspect makes it a round disc 1480 across instead of an ellipse.
        UiBuilder.Rect("glow", root).Inset(-200, -200, -200, -200).Image(new Color(1, 1, 1, 0.08f), UiSprites.Disc(256)).PreserveAspect = true;
        var box = UiBuilder.At("message_box", root, new Vector2(0.5f, 0.5f), new Vector2(DialogWidth, 860), new Vector2(0, 60)).Card();
        UiBuilder.At("emblem_footprint", box, new Vector2(0.5f, 1f), new Vector2(EmblemSize, EmblemSize), new Vector2(0, -50));
        var message = UiBuilder.Label("message_text", box, "", UiStyle.HeadingSize, UiStyle.DarkText, TextAnchor.MiddleCenter, bold: true);
        message.RectTransform.Inset(60, 300, 60, 320);
        // The track is 880 - 2 * 90 = 700 wide and lies from 200 to 240 above the card's bottom,
        // under the message area that starts at 300.
        var track = UiBuilder.BottomBand("progress", box, 200, 40, 90);
        track.Box(UiStyle.Divider, 20);
        var fill = UiBuilder.Rect("fill_image", track).Inset(6, 6, 6, 6).Image(UiStyle.ActionButton);
        // A filled image draws only the share given by FillAmount, so progress needs no resizing:
        // 0.5 shows half of the 688 wide bar. It is set to 0 so that the bar starts out empty.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        // The insets leave a strip 860 - 660 - 90 = 110 high that ends at 200, right below the
        // track.
        UiBuilder.Label("progress_text", box, "", UiStyle.HeadingSize, UiStyle.ThinText, TextAnchor.MiddleCenter, bold: true)
            .RectTransform.Inset(60, 90, 60, 660);
        var dismiss = UiBuilder.Button("dismiss_button", root, "Continue", UiStyle.BrightButton, UiStyle.DarkText);
        ((RectTransform)dismiss.Transform).Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(-2 * 200, UiStyle.ButtonHeight), new Vector2(0, 190));
        return Finish<EmblemTextLoadingProgressViewController>(root);
    }

    /// <summary>
    /// Builds a button that carries its own progress image and hands that image to the
    /// HoldableButton. The position counts from the centre of the parent.
    /// </summary>
    private static HoldableButton HoldButton(string name, Transform parent, string label, Color background, Color textColor, Vector2 position)
    {
        var rt = UiBuilder.At(name, parent, new Vector2(0.5f, 0.5f), new Vector2(360, UiStyle.ButtonHeight), position);
        rt.Box(background, UiStyle.ButtonHeight / 2f - 2f, raycast: true);
        // The sprite is made at the button's full size with the same corner radius as its
        // background, so the progress overlay follows the button's outline.
        var fill = UiBuilder.Rect("progress", rt).Image(new Color(1, 1, 1, 0.35f), UiSprites.RoundedRect(360, (int)UiStyle.ButtonHeight, (int)(UiStyle.ButtonHeight / 2f - 2f)));
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        UiBuilder.Label("text", rt, label, UiStyle.BodySize, textColor, TextAnchor.MiddleCenter, bold: true);
        var button = rt.SceneObject.AddComponent<HoldableButton>();
        button._progressImage = fill;
        return button;
    }

    private static SceneObject BuildDialogueChoice()
    {
        var root = Page("dialogue_choice");
        // The card is only a background here: icon, text and buttons are its siblings under the
        // root, each placed from the screen's centre, so moving the card means moving them too.
        UiBuilder.At("card_area", root, new Vector2(0.5f, 0.5f), new Vector2(DialogWidth, 900), Vector2.Zero).Card();
        UiBuilder.At("icon_image", root, new Vector2(0.5f, 0.5f), new Vector2(EmblemSize, EmblemSize), new Vector2(0, 240)).Image(Color.White).PreserveAspect = true;
        Body("message_text", root).RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(760, 300), new Vector2(0, -20));
        // At 360 wide and centred on -200 and 200, the buttons run from -380 to -20 and from 20 to
        // 380. That leaves 40 between them and 60 to the card's edges at 440.
        HoldButton("deny_button", root, "No", UiStyle.Divider, UiStyle.DarkText, new Vector2(-200, -320));
        HoldButton("accept_button", root, "Yes", UiStyle.ActionButton, UiStyle.LightText, new Vector2(200, -320));
        var page = Finish<DialogueChoiceViewController>(root);
        // Set through the controller, which exists only after Finish.
        page.GetComponent<DialogueChoiceViewController>()!.DefaultIcon = EmblemArt.Badge(Symbol.Question, EmblemArt.Amber);
        return page;
    }

    private static SceneObject BuildDialogueDismiss()
    {
        // Same arrangement as the choice page, with one ordinary button in the place of the two
        // that are held; a change to the card or icon there probably belongs here too.
        var root = Page("dialogue_dismiss");
        UiBuilder.At("card_area", root, new Vector2(0.5f, 0.5f), new Vector2(DialogWidth, 900), Vector2.Zero).Card();
        UiBuilder.At("icon_image", root, new Vector2(0.5f, 0.5f), new Vector2(EmblemSize, EmblemSize), new Vector2(0, 240)).Image(Color.White).PreserveAspect = true;
        Body("message_text", root).RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(760, 300), new Vector2(0, -20));
        var dismiss = UiBuilder.Button("dismiss_button", root, "OK", UiStyle.ActionButton, UiStyle.LightText);
        ((RectTransform)dismiss.Transform).Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(560, UiStyle.ButtonHeight), new Vector2(0, -320));
        var page = Finish<DialogueDismissViewController>(root);
        page.GetComponent<DialogueDismissViewController>()!.DefaultIcon = EmblemArt.Badge(Symbol.Info, EmblemArt.Sky);
        return page;
    }

    private static SceneObject BuildToast()
    {
        // No shade and no blocker, as a toast should leave the page beneath it usable.
        var root = UiBuilder.Rect("dialogue_toast", null);
        var box = UiBuilder.BottomBand("toast_box", root, 160, 130, 90);
        box.Box(UiStyle.DarkBackground.WithAlpha(0.92f), 65);
        var text = UiBuilder.Label("toast_text", root, "", UiStyle.SmallSize + 4, UiStyle.LightText, TextAnchor.MiddleCenter);
        // The text is a sibling of the box, not its child, so both repeat the bottom distance of
        // 160 and the height of 130. The side margins of 130 against 90 give the text 40 of
        // padding; keep them in step.
        text.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(-2 * 130, 130), new Vector2(0, 160));
        return Finish<DialogueToastViewController>(root);
    }

    private static SceneObject BuildLoadingProgressPage()
    {
        var root = UiBuilder.Rect("loading_progress", null);
        root.Image(UiStyle.DarkBackground, raycast: true);
        UiBuilder.At("icon_image", root, new Vector2(0.5f, 0.5f), new Vector2(300, 300), new Vector2(0, 220)).Image(Color.White).PreserveAspect = true;
        UiBuilder.Label("description_text", root, "", UiStyle.HeadingSize, UiStyle.LightText, TextAnchor.MiddleCenter, bold: true)
            .RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(900, 140), new Vector2(0, -20));
        UiBuilder.At("loading_progress_track", root, new Vector2(0.5f, 0.5f), new Vector2(700, 36), new Vector2(0, -170)).Box(UiStyle.LightText.WithAlpha(0.2f), 18);
        // Shares its centre with the track made just before it and is 12 smaller each way, so the
        // track shows as a rim of 6 around the fill. They are siblings, so move both together.
        var fill = UiBuilder.At("loading_progress_image", root, new Vector2(0.5f, 0.5f), new Vector2(688, 24), new Vector2(0, -170)).Image(UiStyle.ActionButton);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        UiBuilder.Label("loading_progress_text", root, "", UiStyle.BodySize, UiStyle.LightText.WithAlpha(0.8f), TextAnchor.MiddleCenter)
            .RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(700, 80), new Vector2(0, -250));
        var page = Finish<LoadingProgressViewController>(root);
        page.GetComponent<LoadingProgressViewController>()!.DefaultIcon = EmblemArt.Badge(Symbol.UpArrow, EmblemArt.Blue);
        return page;
    }
}
