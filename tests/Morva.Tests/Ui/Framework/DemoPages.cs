/*
 * Builds two static pages, an explore feed and a settings page, out of UiBuilder calls, for tests
 * that need realistic content on screen. Feed and Settings each pass a callback to Page, which
 * makes the root, background and header band, then runs the callback to fill the rest. The
 * callbacks place their content from HeaderHeight downwards, so header and content move together
 * when that constant changes.
 */
using System.Numerics;
using Morva.Engine;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Ui.Framework.Templates;
using Morva.Ui.Framework.Transitions;

namespace Morva.Tests.Ui.Framework;

/// <summary>Two finished-looking pages for the window tests: an explore feed and a settings page.</summary>
internal static class DemoPages
{
    public static readonly Color FeedHeader = UiStyle.Header;
    public static readonly Color SettingsHeader = UiStyle.DarkBackground;
    public static readonly Color SettingsBackground = UiStyle.BrightBackground;
    public const float HeaderHeight = 220f;

    public static SamplePage Feed() => Page("explore_page", FeedHeader, "Explore", root =>
    {
        var list = UiBuilder.Rect("cards", root).Inset(UiStyle.Margin, 40, UiStyle.Margin, HeaderHeight + 40);
        string[] titles = ["Harbour lights", "Old town mural", "Rooftop garden", "Market square"];
        string[] places = ["120 m away · 14 likes", "340 m away · 8 likes", "1.2 km away · 31 likes", "2.5 km away · 5 likes"];
        Color[] dots = [UiStyle.ImpulseButton, UiStyle.ActionButton, UiStyle.Sky, UiStyle.Header];
        // The three arrays are read by the same index, so a new card needs an entry in each; a
        // shorter places or dots would throw here.
        for (int i = 0; i < titles.Length; i++)
        {
            // Cards are 260 tall on a 300 step, which leaves 40 between them: card_1 spans 300 to
            // 560 and card_2 starts at 600.
            var card = UiBuilder.TopBand("card_" + i, list, i * 300f, 260f);
            card.Box(UiStyle.Card);
            var dot = UiBuilder.At("pin", card, new Vector2(0, 0.5f), new Vector2(140, 140), new Vector2(50, 0));
            dot.Image(dots[i], UiSprites.Disc(140));
            UiBuilder.Label("title", card, titles[i], UiStyle.HeadingSize, UiStyle.DarkText, TextAnchor.UpperLeft, bold: true)
                .RectTransform.Inset(230, 120, 40, 50);
            UiBuilder.Label("place", card, places[i], UiStyle.SmallSize, UiStyle.ThinText, TextAnchor.UpperLeft)
                .RectTransform.Inset(230, 40, 40, 140);
        }
    });

    public static SamplePage Settings() => Page("settings_page", SettingsHeader, "Settings", root =>
    {
        string[] rows = ["Interface sounds", "Notifications", "Friend requests", "Privacy policy", "Terms of service"];
        for (int i = 0; i < rows.Length; i++)
        {
            // Rows start 40 below the header and step by 170 with a height of 150, so row_0 spans
            // 260 to 410 and row_1 starts at 430.
            var row = UiBuilder.TopBand("row_" + i, root, HeaderHeight + 40 + i * 170f, 150f, UiStyle.Margin);
            row.Box(UiStyle.Card, 28);
            UiBuilder.Label("label", row, rows[i], UiStyle.BodySize, UiStyle.DarkText, TextAnchor.MiddleLeft).RectTransform.Inset(50, 0, 200, 0);
            var toggle = UiBuilder.At("switch", row, new Vector2(1, 0.5f), new Vector2(130, 76), new Vector2(-40, 0));
            // The first three switches are drawn on. The same test picks the colour, the knob's
            // side and the sign of its offset, so change all of them together.
            toggle.Box(i < 3 ? UiStyle.ActionButton : UiStyle.Divider, 38);
            var knob = UiBuilder.At("knob", toggle, new Vector2(i < 3 ? 1 : 0, 0.5f), new Vector2(64, 64), new Vector2(i < 3 ? -6 : 6, 0));
            knob.Image(Color.White, UiSprites.Disc(64));
        }
        var save = UiBuilder.Button("save_button", root, "Save changes", UiStyle.ActionButton, UiStyle.LightText);
        var rt = (RectTransform)save.Transform;
        // The anchors span the parent's width, so the negative width takes one margin off each
        // side.
        rt.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(-2 * UiStyle.Margin, UiStyle.ButtonHeight), new Vector2(0, 80));
    });

    private static SamplePage Page(string name, Color header, string title, Action<RectTransform> content)
    {
        // The return expression runs before the scope is disposed, so both components are still
        // added inside it.
        using (TemplateScope.Begin())
        {
            var root = UiBuilder.Rect(name, null);
            root.Image(name == "settings_page" ? SettingsBackground : UiStyle.BrightBackground, raycast: true);
            var band = UiBuilder.TopBand("header", root, 0, HeaderHeight);
            band.Image(header);
            UiBuilder.Label("title", band, title, UiStyle.TitleSize, UiStyle.LightText, TextAnchor.MiddleCenter, bold: true);
            content(root);
            root.SceneObject.AddComponent<TransitionSubject>();
            return root.SceneObject.AddComponent<SamplePage>();
        }
    }
}
