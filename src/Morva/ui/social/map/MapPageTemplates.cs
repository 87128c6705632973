/*
 * Builds the object trees of the map's pages and list rows in code. Register ties each resource
 * path to a builder, which lays out named children through UiBuilder and then adds the component
 * that runs the page or row. The names are a contract, since components look their children up by
 * path, for example content/back_button on the options page, so a rename here needs the same
 * change there. RoundButton, BottomCard, Scroller and Finish hold what several builders share.
 */
using System.Numerics;
using Morva.Data.Config;
using Morva.Engine;
using Morva.Engine.Resources;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Ui.Framework.Pooling;
using Morva.Ui.Framework.Templates;
using Morva.Ui.Framework.Toolkit;
using Morva.Ui.Framework.Transitions;

namespace Morva.Ui.Social.Map;

/// <summary>
/// The map's pages ("views/...") and rows ("viewcells/..."), laid out on the 1080 x 1920 reference screen with
/// the child names the pages look up.
/// </summary>
public static class MapPageTemplates
{
    public const string MapUpperMenu = "views/map_upper_menu";
    public const string MapLowerMenu = "views/map_lower_menu";
    public const string PopUpVertexInfo = "views/pop_up_vertex_info";
    public const string PopUpClusterInfo = "views/pop_up_cluster_info";
    public const string PopUpCastBlock = "views/pop_up_cast_block";
    public const string MapOptions = "views/map_options";
    public const string PopUpFrontPage = "views/pop_up_front_page";
    public const string PopInfoCellPath = "viewcells/pop_info_cell";
    public const string FeaturedHeaderCell = "viewcells/pop_up_featured_header_cell";

    /// <summary>
    /// Leaves 40 on each side of a 1080 wide screen, the same as the gap BottomCard keeps below the
    /// card.
    /// </summary>
    public const float CardWidth = 1000f;
    /// <summary>
    /// BuildVertexInfo uses this and ButtonsHeight for the parts themselves, for the scroller's
    /// insets and for NonPopInfoParentHeight, so these stay in step when a value changes.
    /// </summary>
    public const float PreviewHeight = 420f;
    public const float ButtonsHeight = 150f;
    public const float CellHeight = 170f;
    /// <summary>The top bar's card is inset this far from the page's sides.</summary>
    public const float BarMargin = 30f;

    public static void Register(ResourceTree resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        resources.Register(MapUpperMenu, BuildUpperMenu);
        resources.Register(MapLowerMenu, BuildLowerMenu);
        resources.Register(PopUpVertexInfo, BuildVertexInfo);
        resources.Register(PopUpClusterInfo, BuildClusterInfo);
        resources.Register(PopUpCastBlock, BuildCastBlock);
        resources.Register(MapOptions, BuildOptions);
        resources.Register(PopUpFrontPage, BuildFrontPage);
        resources.Register(PopInfoCellPath, BuildPopInfoCell);
        resources.Register(FeaturedHeaderCell, BuildHeaderCell);
    }

    /// <summary>
    /// Each page builder calls this once the children exist, because the page component looks them
    /// up by name. T must be the controller written for the tree just built.
    /// </summary>
    private static SceneObject Finish<T>(RectTransform root) where T : Component, new()
    {
        root.SceneObject.AddComponent<TransitionSubject>();
        root.SceneObject.AddComponent<T>();
        return root.SceneObject;
    }

    private static Button RoundButton(string name, Transform parent, Vector2 anchor, Vector2 position, float size, string label, Color background, Color text)
    {
        var rt = UiBuilder.At(name, parent, anchor, new Vector2(size, size), position);
        // The corner radius is one short of half the size, 59 for a 120 button, which makes the
        // square look like a circle. The image takes raycasts so that the button can be clicked.
        var image = rt.Box(background, size / 2f - 1f, raycast: true);
        var button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        UiBuilder.Label("text", rt, label, UiStyle.HeadingSize, text, TextAnchor.MiddleCenter, bold: true);
        return button;
    }

    private static SceneObject BuildUpperMenu()
    {
        // the page fills the screen (a slide ends with the page at the screen's centre); its band sits at the top
        var root = UiBuilder.Rect("map_upper_menu", null);
        var band = UiBuilder.Rect("band", root);
        // A strip 200 high across the top. With insets of 30 below and 40 above, the bar in it is
        // 130 high and its middle lies 5 under the band's, hence the -5 in the positions of the
        // buttons.
        band.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, 200), Vector2.Zero);
        UiBuilder.Rect("bar", band).Inset(30, 30, 30, 40).Box(new Color(1, 1, 1, 0.94f), 60);
        RoundButton("back_button", band, new Vector2(0, 0.5f), new Vector2(110, -5), 120, "<", UiStyle.Header, UiStyle.LightText);
        UiBuilder.Label("title_text", band, "AR POPs near you", UiStyle.HeadingSize, UiStyle.DarkText, TextAnchor.MiddleCenter, bold: true)
            .RectTransform.Inset(200, 30, 200, 40);
        RoundButton("start_search_button", band, new Vector2(1, 0.5f), new Vector2(-110, -5), 120, "#", UiStyle.Header, UiStyle.LightText);
        // Starts with no width at the band's right edge, 130 high and 5 below the middle, so that
        // once widened to the page its card covers the bar exactly.
        var search = UiBuilder.Rect("search_layout", band);
        // the box opens to the page's width: its card keeps the bar's side margins inside it
        search.Set(new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(0, -70), new Vector2(0, -5));
        UiBuilder.Rect("background", search).Inset(BarMargin, 0, BarMargin, 0).Box(UiStyle.Card, 60);
        // Clips the field and buttons while the box is narrower than they need.
        search.SceneObject.AddComponent<RectMask2D>();
        search.SceneObject.AddComponent<RectWidthLerper>();
        // the round buttons sit 75 in from the card's sides (their outer edge there) and are 110 wide
        var fieldRect = UiBuilder.Rect("search_field", search).Inset(75 + 110 + 20 + BarMargin, 10, 75 + 110 + 20 + BarMargin, 10);
        // An invisible image, so that taps on the empty field have something to hit.
        fieldRect.Image(Color.Clear, raycast: true);
        var text = UiBuilder.Label("text", fieldRect, "", UiStyle.BodySize, UiStyle.DarkText, TextAnchor.MiddleLeft);
        var placeholder = UiBuilder.Label("placeholder", fieldRect, "#hashtag", UiStyle.BodySize, UiStyle.Inactive, TextAnchor.MiddleLeft);
        var field = fieldRect.SceneObject.AddComponent<InputField>();
        field.TextComponent = text;
        field.Placeholder = placeholder;
        RoundButton("end_search_button", search, new Vector2(1, 0.5f), new Vector2(-75 - BarMargin, 0), 110, "x", UiStyle.Divider, UiStyle.DarkText);
        RoundButton("filters_button", search, new Vector2(0, 0.5f), new Vector2(75 + BarMargin, 0), 110, "=", UiStyle.Divider, UiStyle.DarkText);
        return Finish<MapUpperMenuViewController>(root);
    }

    private static SceneObject BuildLowerMenu()
    {
        var root = UiBuilder.Rect("map_lower_menu", null);
        var band = UiBuilder.Rect("band", root);
        band.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 240), Vector2.Zero);
        RoundButton("recenter_button", band, new Vector2(1, 0.5f), new Vector2(-120, 0), 150, "o", UiStyle.Card, UiStyle.Header);
        return Finish<MapLowerMenuViewController>(root);
    }

    /// <summary>
    /// A centred card standing 40 above the screen's bottom edge. Its top is therefore at height
    /// plus 40, which BuildVertexInfo relies on to place its back button.
    /// </summary>
    private static RectTransform BottomCard(string name, RectTransform root, float height)
    {
        var content = UiBuilder.Rect(name, root);
        content.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(CardWidth, height), new Vector2(0, 40));
        content.Card(48);
        return content;
    }

    /// <summary>
    /// A vertical list inside a card, 50 in from each side; top and bottom are the space left free
    /// for what stands above and below it. The caller gets the scroll view and the layout that the
    /// rows belong in.
    /// </summary>
    private static (ScrollView Scroll, RectTransform Layout) Scroller(RectTransform parent, float top, float bottom)
    {
        var scroller = UiBuilder.Rect("scroller", parent).Inset(50, bottom, 50, top);
        scroller.SceneObject.AddComponent<RectMask2D>();
        var scroll = scroller.SceneObject.AddComponent<ScrollView>();
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;
        var layout = UiBuilder.TopBand("layout", scroller, 0, 0);
        layout.Stack(12);
        var bar = UiBuilder.Rect("scrollbar", scroller);
        bar.Set(new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(10, 0), new Vector2(0, 0));
        bar.Box(UiStyle.Divider, 5, raycast: true);
        var handle = UiBuilder.Rect("handle", bar).Box(UiStyle.Inactive, 5);
        var scrollbar = bar.SceneObject.AddComponent<Scrollbar>();
        scrollbar.Direction = ScrollbarDirection.BottomToTop;
        scrollbar.HandleRect = handle.RectTransform;
        scroll.Content = layout;
        scroll.VerticalScrollbar = scrollbar;
        return (scroll, layout);
    }

    private static SceneObject BuildVertexInfo()
    {
        var root = UiBuilder.Rect("pop_up_vertex_info", null);
        var content = BottomCard("content", root, 1100);
        var mask = UiBuilder.TopBand("mask", content, 0, PreviewHeight);
        mask.SceneObject.AddComponent<RectMask2D>();
        UiBuilder.Rect("backdrop", mask).Image(UiStyle.BrightBackground);
        // Inset 20 above and below, so the picture has 380 of the 420 to fit into, and the fitter
        // keeps its proportions within that. The backdrop shows around it.
        var preview = UiBuilder.Rect("preview_image", mask).Inset(0, 20, 0, 20);
        preview.SceneObject.AddComponent<RawImage>().RaycastTarget = false;
        preview.SceneObject.AddComponent<AspectRatioFitter>().AspectMode = AspectMode.FitInParent;
        // Leaves 440 above and 150 below, so 510 of the card's 1100 is for the text.
        var (_, layout) = Scroller(content, PreviewHeight + 20, ButtonsHeight);
        UiBuilder.Label("title_text", layout, "", UiStyle.TitleSize, UiStyle.DarkText, TextAnchor.UpperLeft, bold: true);
        UiBuilder.Label("creator_text", layout, "", UiStyle.BodySize, UiStyle.ThinText, TextAnchor.UpperLeft);
        var spacer = UiBuilder.Rect("description_spacer", layout);
        spacer.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 16;
        UiBuilder.Label("description_text", layout, "", UiStyle.BodySize, UiStyle.DarkText, TextAnchor.UpperLeft);
        UiBuilder.Label("date_distance_text", layout, "", UiStyle.SmallSize, UiStyle.ThinText, TextAnchor.UpperLeft, bold: true);
        RoundButton("trash_button", content, new Vector2(1, 1), new Vector2(-80, -80), 110, "x", UiStyle.ImpulseButton, UiStyle.LightText);
        // the row's own height is the scroller's bottom inset: it reaches the card's edge, its buttons padded in
        var buttons = UiBuilder.BottomBand("buttons", content, 0, ButtonsHeight, 40);
        var row = buttons.SceneObject.AddComponent<HorizontalLayoutGroup>();
        // Of the row's 150, 30 goes to this padding, which leaves 120 for the buttons; the group
        // controls their size and stretches them to fill it.
        row.Padding = new RectOffset(0, 0, 10, 20);
        row.Spacing = 30;
        row.ChildControlWidth = row.ChildControlHeight = true;
        row.ChildForceExpandWidth = row.ChildForceExpandHeight = true;
        UiBuilder.Button("comments_button", buttons, "Comments", UiStyle.Divider, AppConfig.ThinDarkText);
        UiBuilder.Button("launch_button", buttons, "Launch", UiStyle.Sky, AppConfig.ThinDarkText);
        // Placed on root, not on the card, so it can stand above it. The card's top is at 1100 +
        // 40 = 1140 and the button is set 80 higher; sideways it is 70 in from the card's left
        // edge, at -430 from the centre. A change to the height given to BottomCard must be
        // repeated here.
        RoundButton("back_button", root, new Vector2(0.5f, 0), new Vector2(-CardWidth / 2f + 70, 1100 + 40 + 80), 110, "<", UiStyle.Card, UiStyle.Header);
        // The controller exists only once Finish has added it, so its height is set afterwards:
        // 420 + 20 + 150 = 590, and 1100 - 590 is the scroller's 510.
        var card = Finish<PopUpVertexInfoViewController>(root);
        // the preview above the scroller and the button row below it
        card.GetComponent<PopUpVertexInfoViewController>()!.NonPopInfoParentHeight = PreviewHeight + 20 + ButtonsHeight;
        return card;
    }

    private static SceneObject BuildClusterInfo()
    {
        var root = UiBuilder.Rect("pop_up_cluster_info", null);
        // The title runs from 20 to 140 below the card's top and the list starts at 150; with 40
        // free below, the list gets 710 of the 900.
        var content = BottomCard("content", root, 900);
        UiBuilder.Label("title_text", content, "AR POPs here", UiStyle.HeadingSize, UiStyle.DarkText, TextAnchor.MiddleCenter, bold: true)
            .RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, 120), new Vector2(0, -20));
        Scroller(content, 150, 40);
        RoundButton("back_button", content, new Vector2(0, 1), new Vector2(80, -80), 110, "<", UiStyle.Header, UiStyle.LightText);
        return Finish<PopUpClusterInfoViewController>(root);
    }

    private static SceneObject BuildCastBlock()
    {
        var root = UiBuilder.Rect("pop_up_cast_block", null);
        // Black at a quarter strength over the whole page; as it takes raycasts, it catches taps
        // meant for what lies behind it.
        root.Image(new Color(0, 0, 0, 0.25f), raycast: true);
        return Finish<PopUpCastBlockViewController>(root);
    }

    private static SceneObject BuildOptions()
    {
        var root = UiBuilder.Rect("map_options", null);
        root.Image(UiStyle.Shade, raycast: true);
        // Down the 600 high box, the toggles lie at 60 to 190 and 230 to 360, and Back at 430 to
        // 550. MapOptionsViewController swaps the sprite of the image on each toggle's own object.
        var box = UiBuilder.At("content", root, new Vector2(0.5f, 0.5f), new Vector2(880, 600), Vector2.Zero).Card();
        var friends = UiBuilder.Button("show_friends_button", box, "Show friends", UiStyle.Divider, UiStyle.DarkText);
        ((RectTransform)friends.Transform).Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(700, 130), new Vector2(0, -60));
        var sponsored = UiBuilder.Button("show_sponsored_button", box, "Show sponsored", UiStyle.Divider, UiStyle.DarkText);
        ((RectTransform)sponsored.Transform).Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(700, 130), new Vector2(0, -230));
        var back = UiBuilder.Button("back_button", box, "Back", UiStyle.ActionButton, UiStyle.LightText);
        ((RectTransform)back.Transform).Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(400, 120), new Vector2(0, 50));
        return Finish<MapOptionsViewController>(root);
    }

    private static SceneObject BuildFrontPage()
    {
        var root = UiBuilder.Rect("pop_up_front_page", null);
        root.Image(UiStyle.Shade, raycast: true);
        // On the 1080 x 1920 screen this leaves a box of 960 x 1520.
        var box = UiBuilder.Rect("content", root).Inset(60, 200, 60, 200);
        box.Card();
        UiBuilder.Label("welcome_text", box, "", UiStyle.BodySize, UiStyle.DarkText, TextAnchor.UpperCenter).RectTransform.Inset(60, 1100, 60, 60);
        // The free 220 at the bottom holds the two buttons, which reach from 60 to 180. Each is
        // 400 wide and set 220 off the centre, so a gap of 40 lies between them.
        UiBuilder.Rect("layout", box).Inset(60, 220, 60, 400).Stack(10);
        var map = UiBuilder.Button("map_button", box, "Map", UiStyle.ActionButton, UiStyle.LightText);
        ((RectTransform)map.Transform).Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(400, 120), new Vector2(-220, 60));
        var dismiss = UiBuilder.Button("dismiss_button", box, "Close", UiStyle.Divider, UiStyle.DarkText);
        ((RectTransform)dismiss.Transform).Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(400, 120), new Vector2(220, 60));
        return Finish<PopUpFrontPageViewController>(root);
    }

    private static SceneObject BuildPopInfoCell()
    {
        var root = UiBuilder.Rect("pop_info_cell", null);
        root.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, CellHeight), Vector2.Zero);
        // The rect gives the row its height on its own, the preferred height does so inside a
        // layout group; both use CellHeight so that they agree.
        root.SceneObject.AddComponent<LayoutElement>().PreferredHeight = CellHeight;
        root.Box(UiStyle.BrightBackground, 30);
        var pin = UiBuilder.At("pin_image", root, new Vector2(0, 0.5f), new Vector2(90, 135), new Vector2(70, 0));
        pin.SceneObject.AddComponent<RawImage>().RaycastTarget = false;
        // This area is 150 high. The name takes 10 to 90 from its top and the date 90 to 140, so
        // the two lines do not overlap.
        var text = UiBuilder.Rect("text", root).Inset(150, 10, 30, 10);
        UiBuilder.Label("name_text", text, "", UiStyle.BodySize, UiStyle.DarkText, TextAnchor.UpperLeft, bold: true).RectTransform.Inset(0, 60, 0, 10);
        UiBuilder.Label("date_text", text, "", UiStyle.SmallSize, UiStyle.ThinText, TextAnchor.LowerLeft).RectTransform.Inset(0, 10, 0, 90);
        // Added after the pin and the text, so it lies over them and the whole row is the tap
        // target.
        var select = UiBuilder.Rect("select_button", root);
        select.Blocker();
        select.SceneObject.AddComponent<Button>().Transition = SelectableTransition.None;
        root.SceneObject.AddComponent<PooledBehaviour>();
        root.SceneObject.AddComponent<PopInfoCell>();
        return root.SceneObject;
    }

    private static SceneObject BuildHeaderCell()
    {
        var root = UiBuilder.Rect("pop_up_featured_header_cell", null);
        root.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, 100), Vector2.Zero);
        // Repeats the 100 from the rect above; the two must change together.
        root.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 100;
        UiBuilder.Label("header_text", root, "", UiStyle.BodySize, UiStyle.Header, TextAnchor.MiddleLeft, bold: true);
        root.SceneObject.AddComponent<PooledBehaviour>();
        root.SceneObject.AddComponent<PopUpFeaturedHeaderCell>();
        return root.SceneObject;
    }
}
