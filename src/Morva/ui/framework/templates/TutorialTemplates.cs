/*
 * Builds the separate pieces of a tutorial step: an almost empty page, text bubbles, a highlight
 * frame and a decoy button. Register ties each path to a builder, and the four bubble variants
 * share BuildBubble with two flags. Bubbles, frame and decoy carry a PooledBehaviour, while the
 * page carries a TransitionSubject and its controller instead. Bubble texts start blank and are
 * reached through the references handed to SetParts.
 */
using System.Numerics;
using Morva.Engine;
using Morva.Engine.Resources;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework.Pooling;
using Morva.Ui.Framework.Toolkit;
using Morva.Ui.Framework.Transitions;
using Morva.Ui.Framework.Tutorials;

namespace Morva.Ui.Framework.Templates;

/// <summary>The tutorial page ("views/tutorial_display"), its four bubbles, the highlight frame and the decoy button.</summary>
public static class TutorialTemplates
{
    public const string Page = "views/tutorial_display";
    public const string Focus = "templates/ui_tutorial_focus";
    public const string Decoy = "templates/ui_tutorial_decoy_button";
    public const string DefaultText = "templates/tutorial_default_text";
    public const string DefaultTextWithDismiss = "templates/tutorial_default_text_with_dismiss";
    public const string EmblemText = "templates/tutorial_emblem_text";
    public const string EmblemTextWithDismiss = "templates/tutorial_emblem_text_with_dismiss";

    public const float BubbleWidth = 780f;
    /// <summary>
    /// A readonly field and not a constant, because the colour is computed by a call when the class
    /// is initialised.
    /// </summary>
    public static readonly Color Accent = ColorMore.ColorFromHex("#36A1E7");
    public const string TapToContinue = "Tap to continue";

    public static void Register(ResourceTree resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        resources.Register(Page, BuildPage);
        resources.Register(Focus, BuildFocus);
        resources.Register(Decoy, BuildDecoy);
        // The two flags are independent, which gives four combinations. Each object name repeats
        // the last segment of its path by hand, so rename both together.
        resources.Register(DefaultText, () => BuildBubble("tutorial_default_text", emblem: false, dismiss: false));
        resources.Register(DefaultTextWithDismiss, () => BuildBubble("tutorial_default_text_with_dismiss", emblem: false, dismiss: true));
        resources.Register(EmblemText, () => BuildBubble("tutorial_emblem_text", emblem: true, dismiss: false));
        resources.Register(EmblemTextWithDismiss, () => BuildBubble("tutorial_emblem_text_with_dismiss", emblem: true, dismiss: true));
    }

    private static SceneObject BuildPage()
    {
        // no background: the blocking backdrop beneath takes the touches, the decoy above it the one that counts
        var root = UiBuilder.Rect("tutorial_display", null);
        root.SceneObject.AddComponent<TransitionSubject>();
        root.SceneObject.AddComponent<TutorialDisplayViewController>();
        return root.SceneObject;
    }

    /// <summary>
    /// The root carries the pooling, scaling and display components, and the visible bubble is the
    /// message_box child. The emblem flag adds a slot above the text, and the dismiss flag adds a
    /// hint below it.
    /// </summary>
    private static SceneObject BuildBubble(string name, bool emblem, bool dismiss)
    {
        var root = UiBuilder.Rect(name, null);
        var box = UiBuilder.Rect("message_box", root);
        // Centred with a fixed width and a starting height of 200. The side padding of 56 set
        // below leaves 780 - 112 = 668 for the text.
        box.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(BubbleWidth, 200), Vector2.Zero);
        var image = box.Box(UiStyle.Card, 40, raycast: true);
        box.Stack(18, new RectOffset(56, 56, 48, 48), TextAnchor.UpperCenter);
        // Reaches 6 beyond the box on each side. The frame's 46 is the box's corner of 40 plus
        // those 6, so the two curves run parallel.
        var outline = UiBuilder.Rect("outline", box).Inset(-6, -6, -6, -6);
        outline.Image(Accent, UiSprites.RoundedFrame(46, 6));
        // The outline is a child of the stacked box, so without this the stack would place it as a
        // row above the text instead of around the box.
        outline.SceneObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        RectTransform? footprint = null;
        if (emblem)
        {
            var slot = UiBuilder.Rect("emblem_slot", box);
            slot.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 190;
            // The slot takes the row in the stack and reserves its height, while this square is
            // centred inside it. An emblem placed here therefore gets 190 by 190 whatever the
            // width of the row.
            footprint = UiBuilder.At("emblem_footprint", slot, new Vector2(0.5f, 0.5f), new Vector2(190, 190), Vector2.Zero);
        }
        var text = UiBuilder.Label("text", box, "", UiStyle.BodySize, UiStyle.DarkText, TextAnchor.UpperCenter);
        text.LineSpacing = 1.1f;
        // Only this line of text depends on the flag; the button below is added to the box in all
        // variants.
        if (dismiss) UiBuilder.Label("hint", box, TapToContinue, UiStyle.SmallSize, Accent, TextAnchor.UpperCenter, bold: true);
        var button = box.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        // a bubble that waits for its decoy is not clickable, but must not look switched off
        button.Transition = SelectableTransition.None;
        root.SceneObject.AddComponent<PooledBehaviour>();
        root.SceneObject.AddComponent<RectScaleLerper>();
        var bubble = root.SceneObject.AddComponent<DynamicTextTutorialDisplay>();
        // Hands over the parts directly, so the display need not search for them by name. The
        // footprint is null for a bubble without an emblem, and SetParts has to accept that.
        bubble.SetParts(button, text, footprint);
        return root.SceneObject;
    }

    /// <summary>
    /// The size of 100 by 100 is a starting value. Glow and frame are anchored to the root by
    /// insets, so they follow when it is resized.
    /// </summary>
    private static SceneObject BuildFocus()
    {
        var root = UiBuilder.Rect("ui_tutorial_focus", null);
        root.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(100, 100), Vector2.Zero);
        // The glow reaches 34 out and is 16 thick, so it ends 18 out, just where the frame's outer
        // edge begins. Change these numbers together, or a gap or overlap appears.
        UiBuilder.Rect("glow", root).Inset(-34, -34, -34, -34).Image(Accent.WithAlpha(0.25f), UiSprites.RoundedFrame(56, 16));
        UiBuilder.Rect("frame", root).Inset(-18, -18, -18, -18).Image(Accent, UiSprites.RoundedFrame(40, 8));
        root.SceneObject.AddComponent<PooledBehaviour>();
        root.SceneObject.AddComponent<RectScaleLerper>();
        root.SceneObject.AddComponent<TutorialFocus>();
        return root.SceneObject;
    }

    private static SceneObject BuildDecoy()
    {
        var root = UiBuilder.Rect("ui_tutorial_decoy_button", null);
        root.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(100, 100), Vector2.Zero);
        // The image takes part in raycasts so that touches on the rectangle reach the button,
        // which also uses it as its target graphic.
        var image = root.Image(Color.White, raycast: true);
        var button = root.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        root.SceneObject.AddComponent<PooledBehaviour>();
        root.SceneObject.AddComponent<DecoyButton>();
        return root.SceneObject;
    }
}
