/*
 * Builds the comment page and its row in code and registers them under the paths by which they are
 * loaded. Register hands the two builder methods to the resource tree, together with two finished
 * heart sprites. BuildPage lays out the header, the pull-down strip, the list and an invisible
 * place for measuring rows, then attaches the page's controller. BuildCell lays out one pooled row
 * around fixed offsets that have to agree with each other.
 */
using System.Numerics;
using Morva.Engine;
using Morva.Engine.Media;
using Morva.Engine.Resources;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework.Pooling;
using Morva.Ui.Framework.Scrollers;
using Morva.Ui.Framework.Templates;
using Morva.Ui.Framework.Toolkit;
using Morva.Ui.Framework.Transitions;

namespace Morva.Ui.Social.Comments;

/// <summary>The comment page ("views/pop_up_comment"), its row ("viewcells/pop_up_comment_cell") and the like hearts.</summary>
public static class CommentTemplates
{
    public const string PopUpComment = "views/pop_up_comment";
    public const string PopUpCommentCellPath = "viewcells/pop_up_comment_cell";
    public const float HeaderHeight = 200f;
    public const float MugshotSize = 150f;
    public const string NoCommentsText = "No comments yet";

    public static void Register(ResourceTree resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        // The page and row are passed as methods, whereas the hearts below are created during this
        // call.
        resources.Register(PopUpComment, BuildPage);
        resources.Register(PopUpCommentCellPath, BuildCell);
        resources.RegisterAsset("sprites/ui_like_yes", UiSprites.Heart(96, true));
        resources.RegisterAsset("sprites/ui_like_no", UiSprites.Heart(96, false));
    }

    private static SceneObject BuildPage()
    {
        var root = UiBuilder.Rect("pop_up_comment", null);
        var slide = UiBuilder.Rect("slide_screen", root);
        slide.Image(UiStyle.BrightBackground, raycast: true);
        var header = UiBuilder.TopBand("header", slide, 0, HeaderHeight);
        header.Image(UiStyle.Header);
        UiBuilder.Label("title_text", header, "Comments", UiStyle.TitleSize, UiStyle.LightText, TextAnchor.MiddleCenter, bold: true);
        // The strip starts right under the header with height 0, and the mask clips its label, so
        // nothing of it shows until its height grows.
        var pull = UiBuilder.TopBand("pull_more_text", slide, HeaderHeight, 0);
        pull.SceneObject.AddComponent<RectHeightLerper>();
        pull.SceneObject.AddComponent<RectMask2D>();
        UiBuilder.Label("text", pull, "Release for older comments", UiStyle.BodySize, UiStyle.ThinText, TextAnchor.MiddleCenter, bold: true);
        // The top inset equals the header's height, so the list begins where the header ends. A
        // change to HeaderHeight moves both.
        var comments = UiBuilder.Rect("comments", slide).Inset(0, 0, 0, HeaderHeight);
        // behind the list, centred in the space the keyboard leaves
        var noComments = UiBuilder.Rect("no_comments", comments).Inset(80, 0, 80, 0);
        UiBuilder.Label("text", noComments, NoCommentsText, UiStyle.BodySize, UiStyle.ThinText, TextAnchor.MiddleCenter);
        var list = UiBuilder.Rect("scroller", comments);
        // The clear image takes raycasts, so a drag that starts between or below the rows still
        // reaches the list.
        list.Image(Color.Clear, raycast: true);
        list.SceneObject.AddComponent<RectMask2D>();
        list.SceneObject.AddComponent<RecyclingListView>();
        // Sits on the same object as the list view; a pull counts from 80 units.
        list.SceneObject.AddComponent<ScrollerPullDownCrier>().pullDownThreshold = 80f;
        var back = UiBuilder.At("back_button", header, new Vector2(0, 0.5f), new Vector2(120, 120), new Vector2(90, 0));
        back.Box(UiStyle.Card, 59, raycast: true);
        back.SceneObject.AddComponent<Button>();
        UiBuilder.Label("text", back, "<", UiStyle.HeadingSize, UiStyle.Header, TextAnchor.MiddleCenter, bold: true);
        // rows measured here, out of sight
        var footprint = UiBuilder.At("size_test_footprint", root, new Vector2(0.5f, 0.5f), new Vector2(1080, 400), new Vector2(0, 5000));
        // The group's alpha hides everything placed under the footprint, in addition to its
        // position 5000 units off centre.
        footprint.SceneObject.AddComponent<CanvasGroup>().Alpha = 0f;
        root.SceneObject.AddComponent<TransitionSubject>();
        root.SceneObject.AddComponent<PopUpCommentViewController>();
        return root.SceneObject;
    }

    private static SceneObject BuildCell()
    {
        var root = UiBuilder.Rect("pop_up_comment_cell", null);
        // Full width, hanging from the top edge. The 400 is only the template's starting height;
        // with it the text below has 400 - 40 - 120 = 240 units.
        root.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, 400), Vector2.Zero);
        // Made first, so the like buttons, added later, lie above it and receive their own
        // presses. The rest of the row falls to this one.
        var select = UiBuilder.Rect("select_button", root);
        select.Blocker();
        select.SceneObject.AddComponent<Button>().Transition = SelectableTransition.None;
        // the picture's top on the first line's top, clear of the text to its right
        UiBuilder.At("mugshot_footprint", root, new Vector2(0, 1), new Vector2(MugshotSize, MugshotSize), new Vector2(40, -40));
        var text = UiBuilder.Label("comment_text", root, "", PopUpCommentCell.FontSize, UiStyle.DarkText, TextAnchor.UpperLeft);
        text.SupportRichText = true;
        // The left inset clears the picture, which ends at 40 + 150 = 190, by 20 units. The bottom
        // inset of 120 leaves room for the likes, so a row's height has to allow for both 40 and
        // 120 around the text.
        text.RectTransform.Inset(210, 120, 60, 40);
        var like = UiBuilder.At("like_button", root, new Vector2(1, 0), new Vector2(110, 110), new Vector2(-80, 70));
        like.Box(UiStyle.Header, 54, raycast: true);
        like.SceneObject.AddComponent<Button>();
        // The heart's place is 110 - 2 * 18 = 74 units square. No sprite is chosen here, as it
        // depends on whether the comment is liked.
        UiBuilder.Rect("image", like).Inset(18, 18, 18, 18).Image(Color.White);
        // the count stands left of the like button, on its middle line
        var details = UiBuilder.BottomBand("details_layout", root, 20, 100, 0);
        // The button's middle is at 70 + 110 / 2 = 125 from the bottom, and the strip's at 75 +
        // 100 / 2 = 125. On the right the button reaches in to 80 + 110 = 190, so an inset of 205
        // leaves a gap of 15.
        details.Inset(210, 75, 205, 0);
        // Insetting also alters the height, so 100 is put back afterwards; X is carried over to
        // keep the width the insets gave.
        details.SizeDelta = new Vector2(details.SizeDelta.X, 100);
        UiBuilder.Label("likes_text", details, "0", UiStyle.SmallSize, UiStyle.ThinText, TextAnchor.MiddleRight, bold: true);
        // An invisible button over the whole strip, which makes the count pressable as well as the
        // heart.
        var alt = UiBuilder.Rect("alt_like_button", details);
        alt.Blocker();
        alt.SceneObject.AddComponent<Button>().Transition = SelectableTransition.None;
        UiBuilder.BottomBand("divider", root, 0, 3, 40).Image(UiStyle.Divider);
        // Marks the row as a pooled object, which fits a list that reuses its rows.
        root.SceneObject.AddComponent<PooledBehaviour>();
        root.SceneObject.AddComponent<PopUpCommentCell>();
        return root.SceneObject;
    }
}
