/*
 * Builds the object trees of the friend search page and of one result row, and registers both
 * builders under their resource paths. The builders only lay out and style the parts;
 * FindFriendsViewController and ProfileFindFriendCell are attached to the roots as the last step.
 * Offsets of neighbouring parts depend on each other, so a changed width or height usually means
 * adjusting the parts beside it.
 */
using System.Numerics;
using Morva.Data.Config;
using Morva.Engine;
using Morva.Engine.Resources;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Ui.Framework.Templates;
using Morva.Ui.Framework.Toolkit;

namespace Morva.Ui.Social;

/// <summary>The friend search ("views/find_friends") and its result row ("viewcells/profile_find_friend_cell").</summary>
public static class FindFriendsTemplates
{
    public const string FindFriendsPath = "views/find_friends";
    /// <summary>
    /// Used both for the height of the search band and for the list's top offset, which keeps the
    /// two flush.
    /// </summary>
    public const float SearchHeight = 160f;

    /// <summary>
    /// Passes the methods themselves, so registering builds nothing yet.
    /// </summary>
    public static void Register(ResourceTree resources)
    {
        resources.Register(FindFriendsPath, BuildPage);
        resources.Register("viewcells/profile_find_friend_cell", BuildCell);
    }

    private static SceneObject BuildPage()
    {
        var root = SocialUi.PageRoot("find_friends");
        // The list begins below the top bar and the search band together.
        const float listTop = SocialUi.TopBarHeight + SearchHeight;
        var picture = UiBuilder.At("hint_picture", root, new Vector2(0.5f, 0.5f), new Vector2(260, 260), new Vector2(0, 240));
        picture.Image(UiStyle.Sky, UiSprites.Ring(260, 26));
        picture.SceneObject.AddComponent<RectScaleLerper>();
        // Anchors span the full width, so the size of -120 leaves 60 units free on each side.
        UiBuilder.Label("title", root, "Find your friends", UiStyle.TitleSize, AppConfig.BoldDarkText, TextAnchor.MiddleCenter, bold: true)
            .RectTransform.Set(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-120, 120), new Vector2(0, 20));
        UiBuilder.Label("hint", root, "Type at least three letters of a name", UiStyle.BodySize, UiStyle.ThinText, TextAnchor.MiddleCenter)
            .RectTransform.Set(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-120, 120), new Vector2(0, -90));
        var list = UiBuilder.Rect("list", root).Inset(0, 0, 0, listTop);
        list.Image(Color.Clear, raycast: false);
        // Clips rows that scroll past the list's edges, such as under the search band.
        list.SceneObject.AddComponent<RectMask2D>();
        list.SceneObject.AddComponent<RecyclingListView>();
        var search = UiBuilder.TopBand("search", root, SocialUi.TopBarHeight, SearchHeight);
        search.Image(SocialUi.Page);
        // The right inset of 140 keeps the text clear of the 64-unit spinner placed at that end.
        var field = SocialUi.Field("input_field", search, "search by name");
        ((RectTransform)field.Transform).Inset(SocialUi.RowMargin, 25, 140, 25);
        // Starts hidden, as nothing is being searched when the page is built.
        SocialUi.Spinner("loading", search, new Vector2(1, 0.5f), 64, new Vector2(-70, 0)).SceneObject.SetActive(false);
        SocialUi.TopBarWithBack(root, "Add Friends");
        return SocialUi.Finish<FindFriendsViewController>(root);
    }

    private static SceneObject BuildCell()
    {
        var row = SocialUi.Row("profile_find_friend_cell", ProfileFriendsTemplates.PersonRowHeight);
        UiBuilder.BottomBand("divider", row, 0, 2, SocialUi.RowMargin).Image(SocialUi.Divider);
        SocialUi.MugshotFootprint(row, new Vector2(0, 0.5f), 130, new Vector2(SocialUi.RowMargin, 0));
        // Name and state are built empty because one template serves every result.
        UiBuilder.Label("name", row, "", UiStyle.BodySize, AppConfig.BoldDarkText, TextAnchor.MiddleLeft, bold: true).RectTransform.Inset(210, 0, 330, 0);
        // The right inset is the margin plus 220: the 200-unit Add button and a gap of 20.
        UiBuilder.Label("state", row, "", UiStyle.SmallSize, UiStyle.ThinText, TextAnchor.MiddleRight).RectTransform.Inset(560, 0, SocialUi.RowMargin + 220, 0);
        var add = UiBuilder.Button("add_button", row, "Add", AppConfig.ActionGreen, Color.White);
        ((RectTransform)add.Transform).Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(200, 110), new Vector2(-SocialUi.RowMargin, 0));
        // Sits left of the Add button and starts hidden.
        SocialUi.Spinner("loading", row, new Vector2(1, 0.5f), 64, new Vector2(-280, 0)).SceneObject.SetActive(false);
        row.SceneObject.AddComponent<ProfileFindFriendCell>();
        return row.SceneObject;
    }
}
