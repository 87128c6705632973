/*
 * Builds in code the screen for working on one object, and the cell used for its property list.
 * RegisterEditing puts both into the ResourceTree as build methods under path keys, together with
 * two sprites per property. The screen has a horizontal list along the bottom and a duplicate and
 * delete column at the top right, and is finished with ObjectEditingViewController. The list is
 * built empty; the cell is a separate template under its own key.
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
using Glyph = Morva.Ui.Authoring.Templates.AuthoringArt.Glyph;

namespace Morva.Ui.Authoring.Templates;

public static partial class AuthoringTemplates
{
    public const string ObjectEditing = "views/object_editing";
    public const string EditObjectPropertyCell = "viewcells/edit_object_property_cell";
    /// <summary>
    /// Sets the cell's width and height and the height of the list band. The editor cards are
    /// placed from it too, so raising it by 20 also lifts them by 20.
    /// </summary>
    public const float PropertyCellSize = 180f;
    public static readonly Color HoldFill = new(0.95f, 0.35f, 0.3f, 0.9f);

    /// <summary>The property menu's icons: the property's own glyph, and the glyph of its reset (or its "off" look for a toggle).</summary>
    public static readonly IReadOnlyList<(string Property, Glyph Icon, Glyph Hold)> PropertyIcons =
    [
        ("orientation", Glyph.Rotate, Glyph.Rotate),
        ("size", Glyph.Resize, Glyph.Resize),
        ("behaviours", Glyph.Spark, Glyph.Spark),
        ("visibility", Glyph.Eye, Glyph.EyeClosed),
        ("text", Glyph.Letter, Glyph.Letter),
    ];

    private static void RegisterEditing(ResourceTree resources)
    {
        // The key prefixes come from the view controller, so both sides share one spelling.
        // "visibility" gets Eye under the edit prefix and EyeClosed under the hold prefix; the
        // other properties register the same glyph under both.
        foreach (var (property, icon, hold) in PropertyIcons)
        {
            resources.RegisterAsset("sprites/" + ObjectEditingViewController.PropertyEditSpritePrefix + property, AuthoringArt.Icon(icon));
            resources.RegisterAsset("sprites/" + ObjectEditingViewController.PropertyEditHoldSpritePrefix + property, AuthoringArt.Icon(hold));
        }
        resources.Register(ObjectEditing, BuildObjectEditing);
        resources.Register(EditObjectPropertyCell, BuildPropertyCell);
    }

    private static SceneObject BuildObjectEditing()
    {
        var root = OverlayRoot("object_editing");
        var list = UiBuilder.BottomBand("properties_scroller", root, 40, PropertyCellSize, 40);
        list.SceneObject.AddComponent<RectMask2D>();
        var view = list.SceneObject.AddComponent<RecyclingListView>();
        view.ScrollDirection = ListScrollDirection.Horizontal;
        view.Spacing = 16;
        // the hub's top bar stays while an object is edited: the column starts below the bar's buttons (which hang
        // half out of the band), so duplicate never covers the map button
        float belowBar = BarsTemplates.BandHeight / 2f + BarsTemplates.ButtonSize + 40f;
        // The column is 360 high with a 150 button at each end, which leaves 60 between duplicate
        // and delete.
        var actions = UiBuilder.At("actions_layout", root, new Vector2(1, 1), new Vector2(170, 360), new Vector2(-40, -belowBar));
        RoundButton("duplicate_button", actions, new Vector2(0.5f, 1), 150, Vector2.Zero, Ink, Glyph.Copy);
        RoundButton("delete_button", actions, new Vector2(0.5f, 0), 150, Vector2.Zero, EmblemRed, Glyph.Trash);
        return Finish<ObjectEditingViewController>(root);
    }

    private static readonly Color EmblemRed = Morva.Ui.Framework.Emblems.EmblemArt.Red;

    private static SceneObject BuildPropertyCell()
    {
        var cell = UiBuilder.Rect("edit_object_property_cell", null);
        // Anchored to the left middle of its parent with a centred pivot and a fixed size, so the
        // cell doesn't stretch with the list.
        cell.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(PropertyCellSize), Vector2.Zero);
        var button = UiBuilder.Rect("button", cell).Inset(10, 10, 10, 10);
        button.Image(Ink, UiSprites.Disc(256), raycast: true);
        var hold = UiBuilder.Rect("hold_icon", button);
        var holdImage = hold.Image(HoldFill, UiSprites.Disc(256));
        // The fill starts at 0, so the disc in HoldFill stays unseen until its amount is raised.
        // The same image is handed to HoldableButton below as its progress image.
        holdImage.Type = ImageType.Filled;
        holdImage.FillAmount = 0f;
        UiBuilder.Rect("icon", button).Inset(36, 36, 36, 36).Image(Color.White).PreserveAspect = true;
        var holdable = button.SceneObject.AddComponent<HoldableButton>();
        holdable._progressImage = holdImage;
        var c = cell.SceneObject.AddComponent<EditOptionCell>();
        c._fallbackIconSprite = AuthoringArt.Icon(Glyph.Blank);
        c._fallbackHoldIconSprite = AuthoringArt.Icon(Glyph.Blank);
        return cell.SceneObject;
    }
}
