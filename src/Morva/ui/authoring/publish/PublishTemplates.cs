/*
 * Builds the publish page and the pin cell of its horizontal list, and registers both under their
 * template paths. The page is a friends list between a tall header and a bottom bar, with a map
 * panel made after the header so that it lies above it. Sizes are tied to one another by hand: a
 * change to the header, the bars or a row usually means changing the insets next to it. The
 * controller and PinSelectionCell are added last, on the roots, when their children are in place.
 */
using System.Numerics;
using Morva.Data.Config;
using Morva.Engine;
using Morva.Engine.Resources;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework.Templates;
using Morva.Ui.Framework.Toolkit;
using Morva.Platforms;
using Morva.Ui.Authoring.Templates;
using Morva.Ui.Social.Templates;
using Morva.Ui.Framework.Transitions;

namespace Morva.Ui.Authoring.Publish;

/// <summary>The publish screen ("views/publish") and its pin row cell ("viewcells/pin_selection_cell").</summary>
public static class PublishTemplates
{
    /// <summary>
    /// Serves both as the cell's own width and as the width it reports to the list; the pin row's
    /// height is derived from it too.
    /// </summary>
    public const float PinCellSize = 180f;
    public const float BottomBarHeight = 200f;
    private static readonly Color Page = Color.White;
    private static readonly Color Band = ColorMore.ColorFromHex("#FAFAFC");
    private static readonly Color Field = ColorMore.ColorFromHex("#F1F1F4");

    public static void Register(ResourceTree resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        resources.Register(PublishViewController.TemplatePath, BuildPage);
        resources.Register("viewcells/pin_selection_cell", BuildPinCell);
    }

    private static SceneObject BuildPage()
    {
        var root = UiBuilder.Rect("publish", null);
        root.Image(Page, raycast: true);

        // Insets run left, bottom, right, top. The list therefore keeps clear of the bottom bar's
        // 200 and the header's 820, which leaves 900 on a page 1920 high.
        var friends = UiBuilder.Rect("friends", root).Inset(0, BottomBarHeight, 0, 820);
        var scroller = UiBuilder.Rect("scroller", friends);
        scroller.Image(Color.Clear, raycast: false);
        scroller.SceneObject.AddComponent<RectMask2D>();
        scroller.SceneObject.AddComponent<RecyclingListView>();

        var header = UiBuilder.TopBand("header", root, 0, 820);
        header.Image(Band, raycast: true);
        header.SceneObject.AddComponent<RectHeightLerper>();
        // Starts 200 down, just under the top bar, and clips its content, so rows that no longer
        // fit a lower header are cut off instead of spilling over the list.
        var mask = UiBuilder.Rect("mask", header).Inset(0, 0, 0, 200);
        mask.SceneObject.AddComponent<RectMask2D>();
        // Rows are measured from the top of the mask, which is 820 - 200 = 620 high: this button
        // takes 20 to 180, the map button 200 to 330 and the pins 360 to 580.
        var drop = UiBuilder.TopBand("drop_at_location_button", mask, 20, 160, 40);
        drop.SceneObject.AddComponent<Button>().TargetGraphic = drop.Box(Field, 30, raycast: true);
        var box = UiBuilder.At("box", drop, new Vector2(0, 0.5f), new Vector2(90, 90), new Vector2(80, 0));
        box.Image(Color.White, SocialArt.CheckboxUnchecked);
        UiBuilder.Rect("check", box).Image(Color.White, SocialArt.CheckboxChecked);
        // The check box ends at 80 + 90 = 170 from the left, so an inset of 175 keeps the text
        // just clear of it.
        UiBuilder.Label("text", drop, "Drop at a place on the map", UiStyle.BodySize, AppConfig.BoldDarkText, TextAnchor.MiddleLeft).RectTransform.Inset(175, 0, 20, 0);
        var showMap = UiBuilder.Button("show_map_button", mask, "Choose the place", AppConfig.AttachmentBlue, Color.White);
        ((RectTransform)showMap.Transform).Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(-80, 130), new Vector2(0, -200));
        var pins = UiBuilder.TopBand("pins_scroller", mask, 360, PinCellSize + 40, 20);
        pins.Image(Color.Clear, raycast: false);
        pins.SceneObject.AddComponent<RectMask2D>();
        pins.SceneObject.AddComponent<RecyclingListView>().ScrollDirection = ListScrollDirection.Horizontal;
        // Begins 380 below the header's top, exactly where the drop button ends (200 + 20 + 160).
        // While shown it whitens the map button and the pins and catches their touches, but leaves
        // the drop button free.
        var blocker = UiBuilder.Rect("cast_blocker", header).Inset(0, 0, 0, 380);
        blocker.Image(new Color(1f, 1f, 1f, 0.6f), raycast: true);

        // Created after the header, so it is drawn over the header's upper 200.
        var top = UiBuilder.TopBand("top_bar", root, 0, 200);
        top.Image(Band, raycast: true);
        UiBuilder.Label("title", top, "Publish your AR POP", 52, AppConfig.BoldDarkText, TextAnchor.MiddleCenter, bold: true).RectTransform.Inset(180, 0, 180, 0);
        // level with the title: the arrow's top-left corner is placed, so it sits 20 under the top of the 200 bar
        var back = UiBuilder.At("back_button", root, new Vector2(0, 1), new Vector2(160, 160), new Vector2(80, -20));
        // The clear image gives the button its full 160 by 160 touch area, while the visible arrow
        // inside is only 80 by 80.
        back.SceneObject.AddComponent<Button>().TargetGraphic = back.Image(Color.Clear, raycast: true);
        UiBuilder.Rect("icon", back).Inset(40, 40, 40, 40).Image(AppConfig.AttachmentBlue, AuthoringArt.Icon(AuthoringArt.Glyph.Back)).PreserveAspect = true;

        // The bottom inset is 720 and the top one 220, so on a page 1920 high the map is 980 high
        // and starts 20 below the top bar.
        var map = UiBuilder.Rect("map", root).Inset(0, 1920 - 1200, 0, 220);
        map.Image(ColorMore.ColorFromHex("#DDE6D5"), raycast: true);
        var control = UiBuilder.Rect("map_control", map).Inset(0, 0, 0, 0);
        // Clips the map tiles to the panel, as tiles at the edge can reach beyond it.
        control.SceneObject.AddComponent<RectMask2D>();
        // the map catches its own drags and wheel; its tiles go under the centre pin
        control.Image(Color.Clear, raycast: true);
        // Raised by half its height of 140, so the middle of its lower edge, where a pin points,
        // lies on the exact centre of the map.
        var marker = UiBuilder.At("marker", control, new Vector2(0.5f, 0.5f), new Vector2(140, 140), new Vector2(0, 70));
        // Without this the marker would catch drags that start on it, and the map underneath would
        // not move.
        marker.SceneObject.AddComponent<RawImage>().RaycastTarget = false;
        control.SceneObject.AddComponent<TileMapView>().SetZoom(PublishViewController.MapZoom);
        var mapBack = UiBuilder.Button("back", map, "Done", AppConfig.AttachmentBlue, Color.White);
        ((RectTransform)mapBack.Transform).Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(200, 100), new Vector2(-30, -30));

        var bottom = UiBuilder.BottomBand("bottom_bar", root, 0, BottomBarHeight);
        bottom.Image(Band, raycast: true);
        // The right inset of 260 makes room for the send button: 200 wide and 40 from the edge,
        // with a gap of 20. The field's height, 200 - 80 = 120, equals the button's.
        var fieldRect = UiBuilder.Rect("input_field", bottom).Inset(40, 40, 260, 40);
        AuthoringFields.SingleLine(fieldRect, "Name your AR POP #tags", Field);
        var send = UiBuilder.Button("send_button", bottom, "Send", AppConfig.ActionGreen, Color.White);
        ((RectTransform)send.Transform).Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(200, 120), new Vector2(-40, 0));

        root.SceneObject.AddComponent<TransitionSubject>();
        root.SceneObject.AddComponent<PublishViewController>();
        return root.SceneObject;
    }

    private static SceneObject BuildPinCell()
    {
        var cell = UiBuilder.Rect("pin_selection_cell", null);
        // Stretches to the list's height and keeps a fixed width, with the pivot at the middle of
        // the left edge.
        cell.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(PinCellSize, 0), Vector2.Zero);
        // Gives the layout the same width as the rect above; the two must change together.
        cell.SceneObject.AddComponent<LayoutElement>().PreferredWidth = PinCellSize;
        var image = UiBuilder.Rect("pin_image", cell).Inset(10, 10, 10, 10);
        image.SceneObject.AddComponent<RawImage>().RaycastTarget = false;
        // The scaler sits on the image and not on the cell, so a pin at half size keeps its full
        // slot in the row and its full touch area. PinSelectionCell looks for both components on
        // "pin_image".
        image.SceneObject.AddComponent<RectScaleLerper>();
        var button = UiBuilder.Rect("select_button", cell);
        var b = button.SceneObject.AddComponent<Button>();
        // An invisible graphic over the whole cell that takes the taps, since the pin image itself
        // ignores them.
        b.TargetGraphic = button.Image(Color.Clear, raycast: true);
        // The graphic is clear, so a tint on press has no use; the pin's size is what shows the
        // choice.
        b.Transition = SelectableTransition.None;
        cell.SceneObject.AddComponent<PinSelectionCell>();
        return cell.SceneObject;
    }
}
