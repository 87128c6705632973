/*
 * Builds full reader pages with fixed texts, and two empty cells for a reader that is filled at
 * run time. Register ties each path to a builder. The six pages go through the generic Build,
 * which lays out a scrolling text under a fixed header and then adds the controller type it was
 * given. The cells have their own builders, which leave the texts blank.
 */
using System.Numerics;
using Morva.Engine;
using Morva.Engine.Resources;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Ui.Framework.Readers;
using Morva.Ui.Framework.Transitions;

namespace Morva.Ui.Framework.Templates;

/// <summary>The reader pages with their texts built in ("views/reader_..."), and the two cells of the scrolling reader.</summary>
public static class ReaderTemplates
{
    public const string Tos = "views/reader_tos";
    public const string PrivacyPolicy = "views/reader_privacy_policy";
    public const string CodeOfConduct = "views/reader_code_of_conduct";
    public const string Credits = "views/reader_credits";
    public const string TosWithContinue = "views/reader_tos_with_continue";
    public const string PrivacyPolicyWithContinue = "views/reader_privacy_policy_with_continue";
    public const string Cell = "templates/reader_cell";
    public const string ContinueCell = "templates/reader_continue_cell";

    /// <summary>
    /// Used for the header band, the scroller's top inset and the back button's height, so the
    /// three stay aligned when it changes.
    /// </summary>
    public const float HeaderHeight = 220f;

    public static void Register(ResourceTree resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        // Joined once and captured by both terms builders, so the page with the continue button
        // shows the same text as the plain one.
        string tos = LegalTexts.TermsOfService0 + "\n\n" + LegalTexts.TermsOfService1;
        resources.Register(Tos, () => Build<BakedReaderViewController>("reader_tos", LegalTexts.TermsOfServiceTitle, tos, false));
        resources.Register(PrivacyPolicy, () => Build<BakedReaderViewController>("reader_privacy_policy", LegalTexts.PrivacyPolicyTitle, LegalTexts.PrivacyPolicy, false));
        resources.Register(CodeOfConduct, () => Build<BakedReaderViewController>("reader_code_of_conduct", LegalTexts.CodeOfConductTitle, LegalTexts.CodeOfConduct, false));
        resources.Register(Credits, () => Build<BakedReaderViewController>("reader_credits", LegalTexts.CreditsTitle, LegalTexts.Credits, false));
        // The controller type and the last argument must be chosen together: the continue
        // controller goes with true, the plain one with false. The compiler does not check this
        // pairing.
        resources.Register(TosWithContinue, () => Build<BakedReaderWithContinueViewController>("reader_tos_with_continue", LegalTexts.TermsOfServiceTitle, tos, true));
        resources.Register(PrivacyPolicyWithContinue, () => Build<BakedReaderWithContinueViewController>("reader_privacy_policy_with_continue", LegalTexts.PrivacyPolicyTitle, LegalTexts.PrivacyPolicy, true));
        resources.Register(Cell, BuildCell);
        resources.Register(ContinueCell, BuildContinueCell);
    }

    /// <summary>
    /// Builds a detached page, children first and controller T last, so the whole hierarchy exists
    /// by the time T is added.
    /// </summary>
    private static SceneObject Build<T>(string name, string title, string text, bool withContinue) where T : Component, new()
    {
        var root = UiBuilder.Rect(name, null);
        root.Image(UiStyle.BrightBackground, raycast: true);

        var scroller = UiBuilder.Rect("scroller", root);
        scroller.Pivot = new Vector2(0.5f, 1f);
        // Only the top is inset, by the header's height, so the text scrolls below the header and
        // is clipped there by the mask.
        scroller.Inset(0, 0, 0, HeaderHeight);
        scroller.SceneObject.AddComponent<RectMask2D>();
        scroller.Blocker();
        var scroll = scroller.SceneObject.AddComponent<ScrollView>();
        scroll.Horizontal = false;
        // Starts with no height, as the length depends on the text. The stack set up on the next
        // line arranges the children inside it.
        var content = UiBuilder.TopBand("content", scroller, 0, 0);
        content.Stack(40, new RectOffset(UiStyle.Margin + 10, UiStyle.Margin + 10, 70, 120));
        scroll.Content = content;
        var body = UiBuilder.Label("text", content, text, UiStyle.BodySize, UiStyle.ThinText, TextAnchor.UpperLeft);
        body.LineSpacing = 1.15f;
        if (withContinue)
        {
            var button = UiBuilder.Button("continue_button", content, "Accept and continue", UiStyle.ActionButton, UiStyle.LightText);
            // Tells the stack how tall the button's row should be. The button sits after the text
            // in the scrolled content, so the reader reaches it at the end.
            button.SceneObject.AddComponent<LayoutElement>().PreferredHeight = UiStyle.ButtonHeight;
        }

        // A child of the root, not of the scroller, so it stays in place while the text moves.
        var header = UiBuilder.TopBand("header", root, 0, HeaderHeight);
        header.Image(UiStyle.Header);
        UiBuilder.Label("title", header, title, UiStyle.TitleSize, UiStyle.LightText, TextAnchor.MiddleCenter, bold: true);
        var back = UiBuilder.Rect("back_button", root);
        // Both anchors and the pivot are the top left corner, giving a touch area 200 wide and as
        // tall as the header, larger than the word "Back" alone needs.
        back.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(200, HeaderHeight), Vector2.Zero);
        back.Blocker();
        back.SceneObject.AddComponent<Button>().Transition = SelectableTransition.None;
        UiBuilder.Label("text", back, "Back", UiStyle.BodySize, UiStyle.LightText, TextAnchor.MiddleCenter, bold: true);

        root.SceneObject.AddComponent<TransitionSubject>();
        root.SceneObject.AddComponent<T>();
        return root.SceneObject;
    }

    private static SceneObject BuildCell()
    {
        var cell = UiBuilder.Rect("reader_cell", null);
        cell.SizeDelta = new Vector2(0, 320);
        // The side margins equal the padding of the built-in pages, so text lines up in both kinds
        // of reader. With 20 off the top and bottom, a cell 320 high leaves 280 for text.
        UiBuilder.Label("content_text", cell, "", UiStyle.BodySize, UiStyle.ThinText, TextAnchor.UpperLeft).RectTransform.Inset(UiStyle.Margin + 10, 20, UiStyle.Margin + 10, 20);
        cell.SceneObject.AddComponent<ReaderCell>();
        return cell.SceneObject;
    }

    private static SceneObject BuildContinueCell()
    {
        var cell = UiBuilder.Rect("reader_continue_cell", null);
        cell.SizeDelta = new Vector2(0, 240);
        // The caption is blank and has to be set on the built cell. Insets of 50 above and below
        // leave a button 140 high in a cell of 240.
        var button = UiBuilder.Button("continue_button", cell, "", UiStyle.ActionButton, UiStyle.LightText);
        ((RectTransform)button.Transform).Inset(UiStyle.Margin, 50, UiStyle.Margin, 50);
        cell.SceneObject.AddComponent<ReaderContinueCell>();
        return cell.SceneObject;
    }
}
