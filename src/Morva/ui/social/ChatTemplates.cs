/*
 * Builds the chat screen and its list rows in code and registers the builders under the paths from
 * which ChatViewController resolves its templates. The object names are a contract:
 * ChatViewController and the cell classes find their children by these paths, so a rename here
 * needs the same change in their ResolveChild attributes. Register also computes the two send
 * sounds and stores them as finished clips, while the page and the rows are registered as
 * functions that build them. Row and bubble layout share constants with ChatViewController, which
 * calculates the heights.
 */
using System.Numerics;
using Morva.Data.Config;
using Morva.Engine;
using Morva.Engine.Media;
using Morva.Engine.Resources;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Ui.Framework.Pooling;
using Morva.Ui.Framework.Scrollers;
using Morva.Ui.Framework.Templates;
using Morva.Ui.Framework.Toolkit;

namespace Morva.Ui.Social;

/// <summary>The chat screen ("views/chat") and its rows ("viewcells/chat_..."), with the child names the code looks up.</summary>
public static class ChatTemplates
{
    public const string ChatPath = "views/chat";
    public const float SideMargin = 40f;
    public const float SenderImageSize = 110f;
    public const float TextSize = 42f;
    public const float PullThreshold = 80f;

    public static void Register(ResourceTree resources)
    {
        resources.Register(ChatPath, BuildPage);
        // The four bubble paths match the four template fields among which
        // ChatViewController.CellTemplateFor chooses by side and picture.
        resources.Register("viewcells/chat_cell_other", () => BuildBubble("chat_cell_other", false, false));
        resources.Register("viewcells/chat_cell_self", () => BuildBubble("chat_cell_self", true, false));
        resources.Register("viewcells/chat_cell_other_image", () => BuildBubble("chat_cell_other_image", false, true));
        resources.Register("viewcells/chat_cell_self_image", () => BuildBubble("chat_cell_self_image", true, true));
        resources.Register("viewcells/chat_date_cell_other", () => BuildDate("chat_date_cell_other", false));
        resources.Register("viewcells/chat_date_cell_self", () => BuildDate("chat_date_cell_self", true));
        resources.Register("viewcells/chat_load_more_cell", BuildLoadMore);
        // Equal pitches give a steady tone for a plain message; the attachment sound climbs from
        // 660 to 990.
        resources.RegisterAsset("sounds/ui_message_sent", Chime("ui_message_sent", 880f, 880f));
        resources.RegisterAsset("sounds/ui_message_sent_attachment", Chime("ui_message_sent_attachment", 660f, 990f));
    }

    /// <summary>A short blip rising from one pitch to another, fading out: the send sounds.</summary>
    private static AudioClip Chime(string name, float fromHz, float toHz)
    {
        const int rate = 22050;
        // Multiplying first matters in integer arithmetic: 22050 * 16 / 100 is 3528 samples, or
        // 0.16 seconds, while 16 / 100 alone would be 0.
        int samples = rate * 16 / 100;
        var data = new float[samples];
        double phase = 0;
        for (int i = 0; i < samples; i++)
        {
            float t = i / (float)samples;
            // The pitch changes from sample to sample, so the phase is summed in steps to keep the
            // wave continuous. Halfway from 660 to 990 the pitch is 825, a step of about 0.235
            // radians.
            phase += 2 * Math.PI * (fromHz + (toHz - fromHz) * t) / rate;
            // The volume falls to nearly zero at the end and ramps up over the first 200 samples,
            // about 9 ms, so the sound doesn't start with a click. At sample 100 it is 0.35 * 0.97
            // * 0.5, about 0.17.
            data[i] = (float)Math.Sin(phase) * 0.35f * (1f - t) * MathF.Min(1f, i / 200f);
        }
        var clip = AudioClip.Create(name, samples, 1, rate);
        clip.SetData(data, 0);
        return clip;
    }

    private static SceneObject BuildPage()
    {
        var root = SocialUi.PageRoot("chat");
        var list = UiBuilder.Rect("list", root).Inset(0, 0, 0, SocialUi.TopBarHeight);
        // Invisible, but it takes touches, so a drag can also start on the empty space between
        // bubbles.
        list.Image(Color.Clear, raycast: true);
        list.SceneObject.AddComponent<RectMask2D>();
        // revealed above the messages while the list is pulled down
        var pullMore = UiBuilder.TopBand("pull_more", list, 0, 0);
        // ChatViewController drives this height between 0 and its pull size; the mask hides the
        // label while the band is closed.
        pullMore.SceneObject.AddComponent<RectHeightLerper>();
        pullMore.SceneObject.AddComponent<RectMask2D>();
        UiBuilder.Label("text", pullMore, "Release for older messages", UiStyle.SmallSize, UiStyle.ThinText, TextAnchor.MiddleCenter);
        var view = list.SceneObject.AddComponent<RecyclingListView>();
        view.Padding = new RectOffset(0, 0, 20, 20);
        list.SceneObject.AddComponent<ScrollerPullDownCrier>().pullDownThreshold = PullThreshold;

        var bar = SocialUi.TopBarWithBack(root, "");
        SocialUi.MugshotFootprint(bar, new Vector2(1, 0.5f), 130, new Vector2(-100, 0));
        // the two measuring rows live out of sight
        UiBuilder.At("sizing", root, new Vector2(0, 0), new Vector2(1080, 400), new Vector2(-6000, 0));
        return SocialUi.Finish<ChatViewController>(root);
    }

    private static SceneObject BuildBubble(string name, bool self, bool withImage)
    {
        // 40 + 110 + 16 = 166 from the row's edge. It applies to rows without a picture too, so
        // the bubbles of one run line up.
        const float side = SideMargin + SenderImageSize + 16;
        var row = SocialUi.Row(name, 200);
        var anchor = self ? new Vector2(1, 1) : new Vector2(0, 1);
        // The size is a start value that ChatCell.SetData replaces with the measured text plus
        // padding.
        var message = UiBuilder.At("message", row, anchor, new Vector2(300, 100), new Vector2(self ? -side : side, -10));
        var background = UiBuilder.Rect("background", message);
        background.Image(AppConfig.MessageGray, MugshotArt.PlainBubble);
        var text = UiBuilder.Label("text", message, "", TextSize, AppConfig.ThinDarkText, TextAnchor.UpperLeft);
        text.RectTransform.Inset(ChatViewController.BubblePadding, ChatViewController.BubblePadding, ChatViewController.BubblePadding - 4, ChatViewController.BubblePadding);
        SocialUi.ClearButton("select_button", message);
        // the tail hangs off the bubble's lower corner towards the sender's picture
        var tailAnchor = self ? new Vector2(1, 0) : new Vector2(0, 0);
        var tail = UiBuilder.At("tail", message, tailAnchor, new Vector2(40, 40), new Vector2(self ? 20 : -20, -14));
        tail.Image(AppConfig.MessageGray, MugshotArt.Tail);
        // The tail art is used as it is on the local user's side and mirrored for the others.
        if (!self) tail.LocalScale = new Vector3(-1, 1, 1);
        tail.SceneObject.SetActive(false);
        SocialUi.MugshotFootprint(row, self ? new Vector2(1, 0) : new Vector2(0, 0), SenderImageSize,
            new Vector2(self ? -SideMargin : SideMargin, 12));
        row.SceneObject.AddComponent<PooledBehaviour>();
        // Added last so that the children it looks up in Awake are already in place.
        row.SceneObject.AddComponent<ChatCell>();
        return row.SceneObject;
    }

    private static SceneObject BuildDate(string name, bool self)
    {
        // 50 + 20 = 70, the same sum that ChatViewController gives the list as a date row's
        // height; change both together.
        var row = SocialUi.Row(name, ChatViewController.ChatDateSize + ChatViewController.CellSpacing);
        var text = UiBuilder.Label("text", row, "", 30, AppConfig.InactiveGray, self ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft);
        // The same 166 as in BuildBubble, so the date lines up with the bubbles' edge.
        text.RectTransform.Inset(SideMargin + SenderImageSize + 16, 0, SideMargin + SenderImageSize + 16, 0);
        row.SceneObject.AddComponent<ChatDateCell>();
        return row.SceneObject;
    }

    private static SceneObject BuildLoadMore()
    {
        var row = SocialUi.Row("chat_load_more_cell", 120);
        var button = UiBuilder.Button("button", row, "Load more", UiStyle.Divider, UiStyle.DarkText);
        ((RectTransform)button.Transform).Inset(300, 10, 300, 10);
        SocialUi.Spinner("loading", row, new Vector2(0.5f, 0.5f), 60, Vector2.Zero).SceneObject.SetActive(false);
        row.SceneObject.AddComponent<ChatLoadMoreCell>();
        return row.SceneObject;
    }
}
