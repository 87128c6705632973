/*
 * Builds the bottom panel from which content is picked, in one form with a row of categories and
 * one without, plus the cells for both lists. BuildPalette makes both forms: its flag decides the
 * panel's height, whether the category row exists and which controller type finishes the screen.
 * The lists are built empty, and the content and category cells are registered as templates of
 * their own. The shared size constants tie the cells to the height of the bands they scroll in.
 */
using System.Numerics;
using Morva.Ar.Authoring;
using Morva.Data.Config;
using Morva.Engine;
using Morva.Engine.Rendering;
using Morva.Engine.Resources;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Ui.Framework.Templates;

namespace Morva.Ui.Authoring.Templates;

public static partial class AuthoringTemplates
{
    public const string ContentSelection = "views/content_selection";
    public const string ContentSelectionNoCategory = "views/content_selection_no_category";
    public const string ContentCellPath = "viewcells/content_cell";
    public const string ContentCategoryCellPath = "viewcells/content_category_cell";
    public const float ContentCellSize = 280f;
    public const float CategoryCellWidth = 300f;
    /// <summary>
    /// Covers the whole category strip. The scroller and its cells are 20 lower, at 110, so both
    /// places that subtract 20 must agree.
    /// </summary>
    public const float CategoryRowHeight = 130f;

    private static void RegisterPalette(ResourceTree resources)
    {
        // Both keys lead to the same builder through a lambda, so a layout change in BuildPalette
        // reaches both screens.
        resources.Register(ContentSelection, () => BuildPalette("content_selection", true));
        resources.Register(ContentSelectionNoCategory, () => BuildPalette("content_selection_no_category", false));
        resources.Register(ContentCellPath, BuildContentCell);
        resources.Register(ContentCategoryCellPath, BuildCategoryCell);
    }

    private static SceneObject BuildPalette(string name, bool withCategories)
    {
        var root = OverlayRoot(name);
        // Comes to 280 + 60 + 130 = 470 with categories and 340 without. The content row covers 20
        // to 300 from the bottom in both, so the extra height is added above it.
        float height = ContentCellSize + 60 + (withCategories ? CategoryRowHeight : 0);
        var panel = UiBuilder.BottomBand("panel", root, 0, height);
        panel.Image(Bar, raycast: true);
        var content = UiBuilder.BottomBand("content_scroller", panel, 20, ContentCellSize);
        content.SceneObject.AddComponent<RectMask2D>();
        // The image is invisible but takes raycasts, so a drag that begins in a gap between cells
        // still lands on the list.
        content.Image(Color.Clear, raycast: true);
        var list = content.SceneObject.AddComponent<RecyclingListView>();
        list.ScrollDirection = ListScrollDirection.Horizontal;
        list.Spacing = 20;
        list.Padding = new RectOffset(30, 30, 0, 0);
        if (withCategories)
        {
            var categories = UiBuilder.TopBand("category_scroller", panel, 10, CategoryRowHeight - 20);
            categories.SceneObject.AddComponent<RectMask2D>();
            categories.Image(Color.Clear, raycast: true);
            var row = categories.SceneObject.AddComponent<RecyclingListView>();
            row.ScrollDirection = ListScrollDirection.Horizontal;
            row.Spacing = 10;
            row.Padding = new RectOffset(30, 30, 0, 0);
            // The line lies 130 below the panel's top, 10 under the end of the category scroller
            // and about 37 above the content row.
            UiBuilder.TopBand("divider", panel, CategoryRowHeight, 3, 30).Image(UiStyle.Divider);
        }
        // The controller type has to match the widgets built above: only the form with categories
        // contains a category_scroller.
        return withCategories ? Finish<ContentSelectionViewController>(root) : Finish<ContentSelectionNoCategoryViewController>(root);
    }

    private static SceneObject BuildContentCell()
    {
        var cell = UiBuilder.Rect("content_cell", null);
        cell.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(ContentCellSize), Vector2.Zero);
        var button = UiBuilder.Rect("selection_button", cell).Inset(6, 6, 6, 6);
        var face = button.Box(ContentCell.FaceColor, 36, raycast: true);
        button.SceneObject.AddComponent<Button>().TargetGraphic = face;
        var thumbnail = UiBuilder.Rect("thumbnail", cell).Inset(30, 30, 30, 30);
        // in front of the cell's face, so the model is not cut by it
        thumbnail.LocalPosition = new Vector3(thumbnail.LocalPosition.X, thumbnail.LocalPosition.Y, -ContentCellSize);
        var picture = UiBuilder.Rect("2d_thumbnail", thumbnail).SceneObject.AddComponent<RawImage>();
        // The picture lies over the selection button as a sibling, not a child. Turning its
        // raycasts off lets a tap on it reach the button.
        picture.RaycastTarget = false;
        // The cell carries a flat picture and a mesh preview side by side under the thumbnail.
        // This object is made without UiBuilder, so its layer is set by hand to match the UI.
        var preview = new SceneObject("model_preview", thumbnail.Transform);
        preview.Layer = Morva.Engine.Scenes.Layers.UI;
        preview.AddComponent<MeshFilter>();
        preview.AddComponent<MeshRenderer>();
        preview.AddComponent<Thumbnail3D>();
        cell.SceneObject.AddComponent<ContentCell>();
        return cell.SceneObject;
    }

    private static SceneObject BuildCategoryCell()
    {
        var cell = UiBuilder.Rect("content_category_cell", null);
        cell.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(CategoryCellWidth, CategoryRowHeight - 20), Vector2.Zero);
        var button = UiBuilder.Rect("selection_button", cell).Inset(4, 8, 4, 8);
        var face = button.Box(Color.White, 40, raycast: true);
        var b = button.SceneObject.AddComponent<Button>();
        b.TargetGraphic = face;
        // A disabled category turns pale green instead of grey, so here the disabled look reads as
        // a highlight.
        b.Colors = b.Colors with { DisabledColor = new Color(0.85f, 0.95f, 0.85f, 1f) };
        UiBuilder.Label("category_text", cell, "", UiStyle.BodySize, AppConfig.BoldDarkText, TextAnchor.MiddleCenter);
        cell.SceneObject.AddComponent<ContentCategoryCell>();
        return cell.SceneObject;
    }
}
