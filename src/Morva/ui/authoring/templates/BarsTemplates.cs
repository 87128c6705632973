/*
 * Builds the bars around the AR view, the question asked on leaving an attachment, and the saucer
 * emblem. Register paints the emblem straight away but only hands over builders for the pages. A
 * bar's builder makes the root, then its band, then the controls; these are placed through OnBand,
 * which works out from the band's anchors whether it sits at the top or bottom. Finish adds the
 * transition component and the page's controller at the end, once the named children are there.
 */
using System.Numerics;
using Morva.Data.Config;
using Morva.Engine;
using Morva.Engine.Media;
using Morva.Engine.Resources;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework.Emblems;
using Morva.Ui.Framework.Pooling;
using Morva.Ui.Framework.Templates;
using Morva.Ui.Framework.Toolkit;
using Morva.Ui.Framework.Transitions;
using Icon = Morva.Ui.Authoring.Templates.BarsArt.Icon;

namespace Morva.Ui.Authoring.Templates;

/// <summary>
/// The hub's bars ("views/scene_authoring_upper", "views/scene_authoring_lower", "views/attachment_upper",
/// "views/attachment_lower", "views/scene_view_edit_menu", "views/exit_attachment") and the save dialog's
/// emblem ("templates/emblem_ufo"). The pages are see-through but for their bands, so the AR view between them
/// keeps its touches.
/// </summary>
public static class BarsTemplates
{
    /// <summary>
    /// The last part of each path is also the name its builder gives the root object.
    /// </summary>
    public const string SceneAuthoringUpper = "views/scene_authoring_upper";
    public const string SceneAuthoringLower = "views/scene_authoring_lower";
    public const string AttachmentUpper = "views/attachment_upper";
    public const string AttachmentLower = "views/attachment_lower";
    public const string SceneViewEditMenu = "views/scene_view_edit_menu";
    public const string ExitAttachment = "views/exit_attachment";
    /// <summary>
    /// The bare name, without a folder: Register puts the sprite folder or the templates folder in
    /// front of it, and the template's root carries it as it is.
    /// </summary>
    public const string EmblemUfo = "emblem_ufo";
    /// <summary>
    /// OnBand uses half of this as the controls' distance from the page's edge, so a change moves
    /// the controls along with the band.
    /// </summary>
    public const float BandHeight = 230f;
    public const float ButtonSize = 170f;
    /// <summary>The strip at the bottom of the edit bar that holds its title.</summary>
    public const float EditTitleHeight = 60f;
    public const float BadgeSize = 70f;
    public static readonly Color Band = new(0.09f, 0.1f, 0.15f, 0.55f);
    public static readonly Color Plate = new(1f, 1f, 1f, 0.96f);
    public static readonly Color Ink = new(0.13f, 0.15f, 0.2f, 1f);
    public static readonly Color BadgeColor = ColorMore("#E5484D");

    public static void Register(ResourceTree resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        // Painted once and captured below, so the registered sprite and each emblem built from the
        // template show the same image.
        var ufo = BarsArt.Ufo();
        resources.RegisterAsset("sprites/" + EmblemUfo, ufo);
        resources.Register(ResolveResource.TemplatesFolder + "/" + EmblemUfo, () =>
        {
            var root = UiBuilder.Rect(EmblemUfo, null);
            UiBuilder.Rect("image", root).Image(Color.White, ufo).PreserveAspect = true;
            root.SceneObject.AddComponent<PooledBehaviour>();
            root.SceneObject.AddComponent<StaticImageEmblem>();
            return root.SceneObject;
        });
        resources.Register(SceneAuthoringUpper, BuildSceneAuthoringUpper);
        resources.Register(SceneAuthoringLower, BuildSceneAuthoringLower);
        resources.Register(AttachmentUpper, BuildAttachmentUpper);
        resources.Register(AttachmentLower, BuildAttachmentLower);
        resources.Register(SceneViewEditMenu, BuildSceneEdit);
        resources.Register(ExitAttachment, BuildExitAttachment);
    }

    /// <summary>
    /// Inside this class the method's name hides the type of the same name, which is why the call
    /// has to start from Foundation.
    /// </summary>
    private static Color ColorMore(string hex) => Foundation.ColorMore.ColorFromHex(hex);

    private static SceneObject BuildSceneAuthoringUpper()
    {
        var root = UiBuilder.Rect("scene_authoring_upper", null);
        var band = TopBand(root);
        // Five controls stand 200 apart and are 170 wide, which leaves 30 between neighbours. The
        // outermost reach 485 from the middle, within the 540 that half of a 1080 wide page
        // offers.
        HoldButton("undo_button", band, Icon.Undo, new Vector2(-400, 0));
        IconButton("front_page_button", band, Icon.Star, new Vector2(-200, 0));
        // Badge hangs its marker on the button that IconButton returns, so the marker moves and
        // hides with it.
        Badge(IconButton("friends_button", band, Icon.Friends, new Vector2(0, 0)));
        Badge(IconButton("messages_button", band, Icon.Messages, new Vector2(200, 0)));
        IconButton("map_button", band, Icon.Map, new Vector2(400, 0));
        return Finish<SceneAuthoringUpperViewController>(root);
    }

    private static SceneObject BuildSceneAuthoringLower()
    {
        var root = UiBuilder.Rect("scene_authoring_lower", null);
        var band = BottomBand(root);
        IconButton("share_button", band, Icon.Share, new Vector2(-380, 0));
        // Built like the share button but switched off below, plate and icon together, so it stays
        // unseen until something activates it.
        var publish = IconButton("publish_button", band, Icon.Publish, new Vector2(380, 0));
        // the plate is the image the bar pulses, so the icon stays readable
        publish.SceneObject.SetActive(false);
        return Finish<SceneAuthoringLowerViewController>(root);
    }

    private static SceneObject BuildAttachmentUpper()
    {
        var root = UiBuilder.Rect("attachment_upper", null);
        var band = TopBand(root);
        IconButton("exit_button", band, Icon.Exit, new Vector2(-400, 0));
        // The title belongs to the band, not the page. Insets of 300 leave 480 of a 1080 wide band
        // and keep the text clear of the buttons, whose inner edges lie 315 from the middle.
        UiBuilder.Label("title", band, "Attachment", UiStyle.HeadingSize, Color.White, TextAnchor.MiddleCenter, bold: true)
            .RectTransform.Inset(300, 0, 300, 0);
        HoldButton("undo_button", band, Icon.Undo, new Vector2(400, 0));
        return Finish<AttachmentUpperViewController>(root);
    }

    private static SceneObject BuildAttachmentLower()
    {
        var root = UiBuilder.Rect("attachment_lower", null);
        var band = BottomBand(root);
        IconButton("share_button", band, Icon.Share, new Vector2(-380, 0));
        // Keeps the name publish_button although it shows the attach icon, and unlike the publish
        // button of the scene bar it starts active. The next line's cast holds because IconButton
        // makes its plate, an Image, the target graphic.
        var attach = IconButton("publish_button", band, Icon.Attach, new Vector2(380, 0));
        ((Image)attach.TargetGraphic!).Color = AppConfig.ActionGreen;
        return Finish<AttachmentLowerViewController>(root);
    }

    /// <summary>
    /// The title's last inset is the one from the top: 230 - 60 = 170, which presses the text into
    /// the lowest 60 of the band.
    /// </summary>
    private static SceneObject BuildSceneEdit()
    {
        var root = UiBuilder.Rect("scene_view_edit_menu", null);
        var band = BottomBand(root);
        IconButton("back_button", band, Icon.Back, new Vector2(-380, 0));
        // under the creation menu's "+", which takes the middle of the band in edit mode
        UiBuilder.Label("title", band, "Editing your POP", UiStyle.SmallSize, Color.White, TextAnchor.MiddleCenter, bold: true)
            .RectTransform.Inset(300, 0, 300, BandHeight - EditTitleHeight);
        // Turning the plate green on the next line leaves the icon dark, since the icon is a
        // separate image.
        var save = IconButton("save_button", band, Icon.Save, new Vector2(380, 0));
        ((Image)save.TargetGraphic!).Color = AppConfig.ActionGreen;
        return Finish<SceneEditViewController>(root);
    }

    private static SceneObject BuildExitAttachment()
    {
        var root = UiBuilder.Rect("exit_attachment", null);
        // Unlike the bars, this page covers everything and takes touches, so the AR view gets none
        // while the question is open.
        root.Image(UiStyle.Shade, raycast: true);
        var question = UiBuilder.At("question", root, new Vector2(0.5f, 0.5f), new Vector2(860, 560), Vector2.Zero);
        question.Card();
        // The lower inset of 240 keeps the text above the two buttons; on a card 560 high it
        // leaves 560 - 240 - 60 = 260 for the question.
        UiBuilder.Label("text", question, "Leave this attachment?", UiStyle.HeadingSize, UiStyle.DarkText, TextAnchor.MiddleCenter, bold: true)
            .RectTransform.Inset(60, 240, 60, 60);
        // Yes spans 30 to 350 right of the middle and No mirrors it on the left, so 60 lies
        // between them and both stay within the card's half width of 430.
        var yes = UiBuilder.Button("yes", question, "Yes", UiStyle.ActionButton, UiStyle.LightText);
        ((RectTransform)yes.Transform).Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(320, UiStyle.ButtonHeight), new Vector2(190, 60));
        var no = UiBuilder.Button("no", question, "No", UiStyle.Divider, UiStyle.DarkText);
        ((RectTransform)no.Transform).Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(320, UiStyle.ButtonHeight), new Vector2(-190, 60));
        return Finish<ExitAttachmentViewController>(root);
    }

    // ---- parts ----

    private static RectTransform TopBand(RectTransform root)
    {
        var band = UiBuilder.TopBand("band", root, 0, BandHeight);
        // The band takes touches itself, so a press that misses a button doesn't reach the AR view
        // behind it. The root has no image and lets the rest through.
        band.Image(Band, raycast: true);
        return band;
    }

    private static RectTransform BottomBand(RectTransform root)
    {
        var band = UiBuilder.BottomBand("band", root, 0, BandHeight);
        band.Image(Band, raycast: true);
        return band;
    }

    // Controls are direct children of the page (the pages look them up by name), laid over their band.
    private static RectTransform OnBand(string name, RectTransform band, Vector2 position)
    {
        // Needs a band created directly under the page's root; the cast and the lookup by name
        // both depend on that. As the band is made first, controls added to the same parent are
        // drawn over it.
        var root = (RectTransform)band.Parent!;
        // A band fixed to the top has its lower anchor at 1, one at the bottom has it at 0, so the
        // middle value tells them apart.
        bool top = band.AnchorMin.Y > 0.5f;
        // The control is tied to the same page edge as its band and moved inward by half the band,
        // 115. With the top band, a position of (-400, 0) becomes (-400, -115); with the bottom
        // band, (-400, 115).
        var anchor = new Vector2(0.5f, top ? 1f : 0f);
        return UiBuilder.At(name, root, anchor, new Vector2(ButtonSize, ButtonSize), position + new Vector2(0, top ? -BandHeight / 2f : BandHeight / 2f));
    }

    private static Button IconButton(string name, RectTransform band, Icon icon, Vector2 position)
    {
        var rt = OnBand(name, band, position);
        var plate = rt.Image(Plate, UiSprites.Disc((int)ButtonSize), raycast: true);
        var button = rt.SceneObject.AddComponent<Button>();
        // Callers rely on this: the attach and save buttons reach the plate through TargetGraphic
        // to colour it.
        button.TargetGraphic = plate;
        // A child of its own, so tinting the plate leaves the icon's colour alone.
        UiBuilder.At("icon", rt, new Vector2(0.5f, 0.5f), new Vector2(96, 96), Vector2.Zero).Image(Ink, BarsArt.Get(icon));
        return button;
    }

    private static HoldableButton HoldButton(string name, RectTransform band, Icon icon, Vector2 position)
    {
        var rt = OnBand(name, band, position);
        rt.Image(Plate, UiSprites.Disc((int)ButtonSize), raycast: true);
        // Created after the plate and before the icon, so the progress colour covers the plate but
        // not the icon.
        var fill = UiBuilder.Rect("progress", rt).Image(new Color(0.9f, 0.28f, 0.3f, 0.55f), UiSprites.Disc((int)ButtonSize));
        // Filled and radial together make the image show as a growing sector of the disc instead
        // of a whole one.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Radial360;
        UiBuilder.At("icon", rt, new Vector2(0.5f, 0.5f), new Vector2(96, 96), Vector2.Zero).Image(Ink, BarsArt.Get(icon));
        var button = rt.SceneObject.AddComponent<HoldableButton>();
        // The button has to be given the image here, as this method creates it; the name alone
        // isn't what connects them.
        button._progressImage = fill;
        button.TimeToComplete = 2f;
        return button;
    }

    private static void Badge(Button owner)
    {
        // Dot and number are siblings under the button, so each can be switched on without the
        // other. Both are tied to its upper right corner, and the number is created second so that
        // it is drawn over the dot.
        var image = UiBuilder.At("pending_image", owner.Transform, new Vector2(1, 1), new Vector2(BadgeSize, BadgeSize), new Vector2(-6, -6))
            .Image(BadgeColor, UiSprites.Disc((int)BadgeSize));
        // Both start hidden, so no empty marker shows before there is something to report.
        image.SceneObject.SetActive(false);
        var text = UiBuilder.Label("pending_text", owner.Transform, "", UiStyle.SmallSize, Color.White, TextAnchor.MiddleCenter, bold: true);
        // Repeats the dot's anchor, size and offset, so the number sits right on it; change the
        // two together.
        text.RectTransform.Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(BadgeSize, BadgeSize), new Vector2(-6, -6));
        text.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Call this last in a builder: the controller finds its controls by name and needs them to be
    /// in place when it is added.
    /// </summary>
    private static SceneObject Finish<T>(RectTransform root) where T : Component, new()
    {
        root.SceneObject.AddComponent<TransitionSubject>();
        root.SceneObject.AddComponent<T>();
        return root.SceneObject;
    }
}
