/*
 * Builds the scene objects for the message thread page and its rows in code and registers them as
 * resources under the paths by which they are looked up. Register only hands over the builder
 * methods; BuildPage and BuildCell make the objects. The child names given here are a contract:
 * MessageThreadsViewController and MessageThreadCell find their parts by paths such as
 * "top_bar/search/input_field" or "icon", so a renamed child must be renamed there too.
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

/// <summary>The thread list ("views/message_threads") and its row ("viewcells/message_thread_cell").</summary>
public static class MessageThreadsTemplates
{
    public const string ThreadsPath = "views/message_threads";
    /// <summary>
    /// Also decides the spacing of the list, as MessageThreadsViewController.GetCellSize reads the
    /// height from the row template.
    /// </summary>
    public const float RowHeight = 200f;
    public static readonly Color ReadColor = AppConfig.InactiveGray;
    public static readonly Color UnreadColor = AppConfig.AttachmentBlue;

    public static void Register(ResourceTree resources)
    {
        resources.Register(ThreadsPath, BuildPage);
        resources.Register("viewcells/message_thread_cell", BuildCell);
    }

    private static SceneObject BuildPage()
    {
        var root = SocialUi.PageRoot("message_threads");
        var noThreads = UiBuilder.Rect("no_threads", root).Inset(80, 0, 80, SocialUi.TopBarHeight);
        UiBuilder.Label("text", noThreads, "No messages yet: open a friend to start a chat", UiStyle.BodySize, UiStyle.ThinText, TextAnchor.MiddleCenter);
        var list = UiBuilder.Rect("list", root).Inset(0, 0, 0, SocialUi.TopBarHeight);
        // Draws nothing, but takes raycasts, so that touches between and beside the rows still
        // land on the list.
        list.Image(Color.Clear, raycast: true);
        list.SceneObject.AddComponent<RectMask2D>();
        list.SceneObject.AddComponent<RecyclingListView>();

        var bar = SocialUi.TopBarWithBack(root, "Messages");
        var open = UiBuilder.At("open_search_button", bar, new Vector2(1, 0.5f), new Vector2(140, 140), new Vector2(-90, 0));
        open.SceneObject.AddComponent<Button>().TargetGraphic = open.Image(Color.Clear, raycast: true);
        UiBuilder.At("lens", open, new Vector2(0.5f, 0.5f), new Vector2(76, 76), Vector2.Zero).Image(AppConfig.AttachmentBlue, MugshotArt.SearchIcon);
        // slides in from the right over the bar
        var search = UiBuilder.Rect("search", bar);
        // Starts with no width, pinned to the right edge of the bar over its full height. The
        // pivot is on that edge as well, so the area grows to the left when RectWidthLerper widens
        // it.
        search.Set(new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(0, 0), Vector2.Zero);
        search.Image(SocialUi.TopBar, raycast: true);
        // Cuts off the field and the close button while the area is narrower than they are;
        // without it they would show with the search closed.
        search.SceneObject.AddComponent<RectMask2D>();
        search.SceneObject.AddComponent<RectWidthLerper>();
        var field = SocialUi.Field("input_field", search, "search by name");
        ((RectTransform)field.Transform).Inset(40, 40, 200, 40);
        // Sits in the 200 units that the field's inset leaves free on the right.
        var close = UiBuilder.At("close_search_button", search, new Vector2(1, 0.5f), new Vector2(140, 140), new Vector2(-30, 0));
        close.SceneObject.AddComponent<Button>().TargetGraphic = close.Image(Color.Clear, raycast: true);
        UiBuilder.Label("text", close, "x", 60, AppConfig.AttachmentBlue, TextAnchor.MiddleCenter, bold: true);
        return SocialUi.Finish<MessageThreadsViewController>(root);
    }

    private static SceneObject BuildCell()
    {
        var row = SocialUi.Row("message_thread_cell", RowHeight);
        UiBuilder.BottomBand("divider", row, 0, 2, SocialUi.RowMargin).Image(SocialUi.Divider);
        SocialUi.MugshotFootprint(row, new Vector2(0, 0.5f), 140, new Vector2(SocialUi.RowMargin, 0));
        UiBuilder.Label("name", row, "", UiStyle.BodySize, AppConfig.BoldDarkText, TextAnchor.MiddleLeft, bold: true).RectTransform.Inset(220, 0, 160, 0);
        UiBuilder.At("icon", row, new Vector2(1, 0.5f), new Vector2(40, 40), new Vector2(-60, 0)).Image(UnreadColor, MugshotArt.Dot);
        SocialUi.ClearButton("button", row);
        var cell = row.SceneObject.AddComponent<MessageThreadCell>();
        // Both colours default to clear in the cell, so without these two lines the dot would
        // vanish on the row's first fill.
        cell._readColor = ReadColor;
        cell._unreadColor = UnreadColor;
        return row.SceneObject;
    }
}
