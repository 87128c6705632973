/*
 * Builds the scene objects for the friends tab and its list rows in code. Register ties each
 * resource path to a builder, and the view controller asks for its row templates by those same
 * paths. The builders share PersonRow for rows about a person and RoundButton for the answer
 * buttons. Child names are a contract: the cells look up their parts by name, so a child renamed
 * here has to be renamed in its cell too. Names and titles start empty and are filled in by
 * SetData.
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

namespace Morva.Ui.Social;

/// <summary>The friends tab ("views/profile_friends") and the friend rows ("viewcells/...").</summary>
public static class ProfileFriendsTemplates
{
    public const string FriendsPath = "views/profile_friends";
    public const float PersonRowHeight = 190f;
    public const float HeaderRowHeight = 120f;
    public const float ButtonRowHeight = 170f;
    public static readonly Color HeaderBackground = ColorMore.ColorFromHex("#F1F2F6");

    public static void Register(ResourceTree resources)
    {
        resources.Register(FriendsPath, BuildPage);
        resources.Register("viewcells/profile_friend_header_cell", BuildHeader);
        resources.Register("viewcells/profile_friend_header_expand_cell", BuildExpandHeader);
        // Requests and suggestions use the same builder and the same cell class; the flag only
        // moves the accept button.
        resources.Register("viewcells/profile_friend_request_cell", () => BuildChoice("profile_friend_request_cell", true));
        resources.Register("viewcells/profile_friend_suggestion_cell", () => BuildChoice("profile_friend_suggestion_cell", false));
        resources.Register("viewcells/profile_friend_cell", BuildFriend);
        resources.Register("viewcells/profile_friend_one_button_cell", BuildOneButton);
        resources.Register("viewcells/profile_friend_toggle_cell", BuildToggle);
        resources.Register("viewcells/loading_cell", BuildLoading);
    }

    private static SceneObject BuildPage()
    {
        // under the profile header, which is a page of its own shown beneath this one
        var root = UiBuilder.Rect("profile_friends", null);
        var list = UiBuilder.Rect("list", root).Inset(0, 0, 0, Profile.ProfileTemplates.HeaderHeight);
        // Raycast is on so that touches in the gaps between rows still land on the list.
        list.Image(SocialUi.Page, raycast: true);
        // Cuts off rows that scroll past the list's edge, which would otherwise be drawn over the
        // profile header.
        list.SceneObject.AddComponent<RectMask2D>();
        list.SceneObject.AddComponent<RecyclingListView>().Padding = new RectOffset(0, 0, 10, 40);
        return SocialUi.Finish<ProfileFriendsViewController>(root);
    }

    private static RectTransform PersonRow(string name)
    {
        var row = SocialUi.Row(name, PersonRowHeight);
        UiBuilder.BottomBand("divider", row, 0, 2, SocialUi.RowMargin).Image(SocialUi.Divider);
        SocialUi.MugshotFootprint(row, new Vector2(0, 0.5f), 130, new Vector2(SocialUi.RowMargin, 0));
        // The right inset of 330 keeps a long name clear of the round buttons, the inner of which
        // sits at -170.
        UiBuilder.Label("name", row, "", UiStyle.BodySize, AppConfig.BoldDarkText, TextAnchor.MiddleLeft, bold: true).RectTransform.Inset(210, 0, 330, 0);
        return row;
    }

    private static Button RoundButton(string name, Transform parent, float x, Color color, string label)
    {
        // Anchored to the middle of the row's right edge, so x is negative and counts inwards.
        var rt = UiBuilder.At(name, parent, new Vector2(1, 0.5f), new Vector2(120, 120), new Vector2(x, 0));
        var button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = rt.Image(color, UiSprites.Disc(120), raycast: true);
        UiBuilder.Label("text", rt, label, 56, Color.White, TextAnchor.MiddleCenter, bold: true);
        return button;
    }

    private static SceneObject BuildChoice(string name, bool withDecline)
    {
        var row = PersonRow(name);
        // a suggestion has no decline: its add button takes the outer place
        RoundButton("accept_button", row, withDecline ? -170 : -SocialUi.RowMargin, AppConfig.ActionGreen, "+");
        // Built for suggestions as well, in the same place as their accept button; the cell hides
        // it when the session has no decline callback, as is the case for suggestions.
        RoundButton("decline_button", row, -SocialUi.RowMargin, UiStyle.ImpulseButton, "x");
        // Hidden from the start; the cell shows it while an answer is awaited.
        SocialUi.Spinner("loading", row, new Vector2(1, 0.5f), 70, new Vector2(-300, 0)).SceneObject.SetActive(false);
        row.SceneObject.AddComponent<ProfileFriendChoiceCell>();
        return row.SceneObject;
    }

    private static SceneObject BuildFriend()
    {
        var row = PersonRow("profile_friend_cell");
        var hold = UiBuilder.Rect("hold_area", row);
        // Fully transparent, but needed: the image gives the touch something to hit.
        hold.Image(Color.Clear, raycast: true);
        var button = hold.SceneObject.AddComponent<HoldableButton>();
        button._considerFailedHoldAsQuickClick = false;
        var chat = UiBuilder.At("chat_button", row, new Vector2(1, 0.5f), new Vector2(120, 120), new Vector2(-SocialUi.RowMargin, 0));
        chat.SceneObject.AddComponent<Button>().TargetGraphic = chat.Image(AppConfig.AttachmentBlue, UiSprites.Disc(120), raycast: true);
        UiBuilder.Rect("icon", chat).Inset(26, 26, 26, 26).Image(Color.White, MugshotArt.ChatIcon);
        row.SceneObject.AddComponent<ProfileFriendCell>();
        return row.SceneObject;
    }

    private static SceneObject BuildHeader()
    {
        var row = SocialUi.Row("profile_friend_header_cell", HeaderRowHeight);
        UiBuilder.Label("text", row, "", UiStyle.BodySize, UiStyle.ThinText, TextAnchor.MiddleCenter).RectTransform.Inset(SocialUi.RowMargin, 0, SocialUi.RowMargin, 0);
        row.SceneObject.AddComponent<ProfileFriendHeaderCell>();
        return row.SceneObject;
    }

    private static SceneObject BuildExpandHeader()
    {
        var row = SocialUi.Row("profile_friend_header_expand_cell", HeaderRowHeight);
        UiBuilder.Rect("background", row).Image(HeaderBackground);
        // The right inset of 160 ends the title before the arrow, whose left side is at 120.
        UiBuilder.Label("text", row, "", UiStyle.BodySize, AppConfig.BoldDarkText, TextAnchor.MiddleLeft, bold: true).RectTransform.Inset(SocialUi.RowMargin, 0, 160, 0);
        var arrow = UiBuilder.At("arrow", row, new Vector2(1, 0.5f), new Vector2(60, 60), new Vector2(-60, 0));
        // The arrow has to turn about its centre, hence the middle pivot. Moving the pivot changes
        // what the position means, so that is set again: 60 wide and centred at -90, the arrow
        // spans -120 to -60 from the right edge.
        arrow.Pivot = new Vector2(0.5f, 0.5f);
        arrow.AnchoredPosition = new Vector2(-90, 0);
        arrow.Image(AppConfig.BoldDarkText, MugshotArt.Arrow);
        arrow.SceneObject.AddComponent<RectRotationLerper>();
        SocialUi.ClearButton("toggle_button", row);
        row.SceneObject.AddComponent<ProfileFriendHeaderExpandCell>();
        return row.SceneObject;
    }

    private static SceneObject BuildOneButton()
    {
        var row = SocialUi.Row("profile_friend_one_button_cell", ButtonRowHeight);
        // The colour and empty text are replaced by the cell, which finds this child as button and
        // its label as button/text.
        var button = UiBuilder.Button("button", row, "", UiStyle.ActionButton, Color.White);
        ((RectTransform)button.Transform).Inset(SocialUi.RowMargin + 40, 20, SocialUi.RowMargin + 40, 20);
        row.SceneObject.AddComponent<ProfileFriendOneButtonCell>();
        return row.SceneObject;
    }

    private static SceneObject BuildToggle()
    {
        var row = PersonRow("profile_friend_toggle_cell");
        // The picture is only a start value; the cell swaps in the session's active or inactive
        // image.
        UiBuilder.At("toggle_icon", row, new Vector2(1, 0.5f), new Vector2(80, 80), new Vector2(-SocialUi.RowMargin - 20, 0)).Image(AppConfig.AttachmentBlue, MugshotArt.ToggleOff);
        SocialUi.ClearButton("toggle_button", row);
        SocialUi.Spinner("loading", row, new Vector2(1, 0.5f), 70, new Vector2(-180, 0)).SceneObject.SetActive(false);
        row.SceneObject.AddComponent<ProfileFriendToggleCell>();
        return row.SceneObject;
    }

    private static SceneObject BuildLoading()
    {
        var row = SocialUi.Row("loading_cell", 160);
        var spinner = SocialUi.Spinner("spinner", row, new Vector2(0.5f, 0.5f), 90, Vector2.Zero);
        // The scaling goes on the spinner alone, so the row keeps its height in the list.
        spinner.SceneObject.AddComponent<RectScaleLerper>();
        row.SceneObject.AddComponent<LoadingCell>();
        return row.SceneObject;
    }
}
