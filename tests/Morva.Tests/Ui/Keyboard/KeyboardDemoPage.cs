/*
 * Builds a complete chat scene in the current engine context and returns its keyboard. Build first
 * sets up the pool, the resolver and the keyboard templates, then the canvas with message list and
 * top bar, and finally types through the real keys. The order matters: the templates must be
 * registered before the keyboard is loaded, and the session must be started before keys are
 * pressed. The last key is left pressed on return, so the caller gets a keyboard in the middle of
 * a click.
 */
using Morva.Ui.Social.Models;
using System.Numerics;
using Morva.Data.Config;
using Morva.Engine;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Pooling;
using Morva.Ui.Framework.Templates;
using Morva.Ui.Framework.Keyboard;
using Morva.Ui.Social;

namespace Morva.Tests.Ui.Keyboard;

/// <summary>
/// A chat-like page with the app's keyboard expanded at the bottom, a message typed on its keys and one key held
/// down, in 1080 x 1920 units: what the keyboard window test photographs.
/// </summary>
internal static class KeyboardDemoPage
{
    public static readonly Color Background = Color.White;
    public static readonly Color TopBar = ColorMore.ColorFromHex("#FAFAFC");
    /// <summary>
    /// Each character other than a space needs a key with that lowercase value, or the lookup in
    /// Press throws.
    /// </summary>
    public const string Typed = "See you at the pier";
    /// <summary>
    /// Matched against the value the key currently gives, so it has to be lowercase: caps is off
    /// again once the text is typed.
    /// </summary>
    public const char HeldKey = 'h';

    public static KeyboardDisplay Build()
    {
        // Resolve is static, so registrations left by an earlier test would otherwise carry over
        // into this scene.
        Resolve.Clear();
        // An engine context must already be running; without one the next line fails on null.
        var context = EngineContext.Current!;
        ResolveMonoHost.PutFirstInCreationOrder(context.Scene);
        PoolManager pool;
        using (context.Scene.BeginCreationBatch())
        {
            var resolver = new SceneObject("resolver");
            pool = new SceneObject("pool", resolver.Transform).AddComponent<PoolManager>();
            resolver.AddComponent<ResolveMonoHost>();
        }
        KeyboardTemplates.Register(context.Resources);

        var canvasObject = new SceneObject("canvas");
        var canvasRect = canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1080, 1920);
        canvasObject.AddComponent<GraphicRaycaster>();
        new SceneObject("event_system").AddComponent<EventSystem>();

        var page = Rect("chat", canvasRect, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        Paint(page, Background);

        var template = context.Resources.Load<KeyboardDisplay>(KeyboardTemplates.KeyboardPath)!;
        var keyboard = pool.Get(template, page, true)!;

        // the message list ends where the keyboard begins
        var list = Rect("messages", page, Vector2.Zero, Vector2.One, new(0.5f, 1f), Vector2.Zero, Vector2.Zero);
        // The 180 is the height of the top bar built below, so the two must change together.
        list.OffsetMax = new Vector2(0, -180);
        list.OffsetMin = new Vector2(0, KeyboardTemplates.FullHeight);
        // The list is created after the keyboard, so it is moved to the front of the child order
        // to come before it.
        list.Transform.SetSiblingIndex(0);
        // Heights run downwards from the top of the list as negative numbers; each Bubble call
        // returns where the next one starts.
        float y = -40;
        y = Bubble(list, "Are you coming to the harbour tonight?", false, y);
        y = Bubble(list, "Yes! What time?", true, y);
        y = Bubble(list, "The fireworks start at nine. I dropped a POP by the pier", false, y);
        Bubble(list, "On my way after work", true, y);

        var bar = Rect("top_bar", page, new(0, 1), new(1, 1), new(0.5f, 1f), new(0, 180), Vector2.Zero);
        Paint(bar, TopBar);
        var divider = Rect("divider", bar, new(0, 0), new(1, 0), new(0.5f, 0f), new(0, 2), Vector2.Zero);
        Paint(divider, KeyboardTemplates.DividerColor);
        var title = Label("title", bar, "Ann & Bob", 52, AppConfig.BoldDarkText, TextAnchor.MiddleCenter);
        title.FontStyle = FontStyle.Bold;
        var back = Label("back", bar, "<", 64, AppConfig.AttachmentBlue, TextAnchor.MiddleLeft);
        back.RectTransform.OffsetMin = new Vector2(40, 0);

        var composer = new ChatMessageBuilder("");
        // The callbacks do nothing, because the page is only shown and no message leaves it.
        keyboard.StartSession(new KeyboardDisplay.Session(composer, new KeyboardConfig("enter message...", true, false, false, false, false, true),
            _ => { }, () => { }, _ => { }, _ => { }));
        keyboard.OnExpandClicked();
        // Caps is a toggle that stays on, so a capital needs it pressed before and after: "S"
        // becomes caps, s, caps. Without the second press the rest would be typed in capitals.
        foreach (var c in Typed)
        {
            if (char.IsUpper(c)) Press(keyboard, "caps");
            if (c == ' ') Press(keyboard, "space");
            else Press(keyboard, char.ToLowerInvariant(c));
            if (char.IsUpper(c)) Press(keyboard, "caps");
        }
        // The composer ends up holding the text with one space after it.
        Press(keyboard, "space");
        // held down: the key shows its letter on the raised bubble
        keyboard.CharacterKeys.Single(k => k.Protocol.Value == HeldKey.ToString()).Button!.StartClick();
        return keyboard;
    }

    /// <summary>
    /// Finds the key by its lowercase letter, which works whatever case the keyboard shows. Single
    /// throws if no key or more than one matches, and no frame passes between start and finish, so
    /// the key is not held.
    /// </summary>
    private static void Press(KeyboardDisplay keyboard, char key)
    {
        var button = keyboard.CharacterKeys.Single(k => k.ActiveSession!.Lowercase.Value == key.ToString()).Button!;
        button.StartClick();
        button.FinishClick();
    }

    /// <summary>
    /// The argument type picks the overload: a char means a character key, a string the name of a
    /// function key such as "caps" or "space".
    /// </summary>
    private static void Press(KeyboardDisplay keyboard, string functionKey)
    {
        var button = keyboard.FunctionKeys.Single(k => k.ActiveSession!.Name == functionKey).Button!;
        button.StartClick();
        button.FinishClick();
    }

    /// <summary>
    /// Sizes a bubble to its text, hangs it at the given top and returns the top for the next one,
    /// 28 units below its lower edge. A bubble 100 high at -40 gives -168.
    /// </summary>
    private static float Bubble(RectTransform list, string message, bool self, float top)
    {
        const float maxWidth = 700, pad = 34, size = 42;
        // A temporary label measures the wrapped text, because the bubble's size must be known
        // before it is built. It is destroyed at once so that it does not stay in the list.
        var probe = Label("probe", list, message, size, Color.Black, TextAnchor.UpperLeft);
        // The text may be 700 - 2 * 34 = 632 wide before it wraps.
        var needed = probe.GetPreferredValues(message, maxWidth - 2 * pad);
        EngineObject.DestroyImmediate(probe.SceneObject);
        var w = MathF.Min(maxWidth, needed.X + 2 * pad);
        // Vertical padding is 0.7 of the horizontal: 2 * 34 * 0.7 = 47.6 in total.
        var h = needed.Y + 2 * pad * 0.7f;
        // One corner serves as both anchors and as pivot, so the position is an inset from that
        // corner: 40 units in from the right for own messages, from the left for others.
        var anchor = self ? new Vector2(1, 1) : new Vector2(0, 1);
        var rect = Rect(self ? "self" : "other", list, anchor, anchor, anchor, new(w, h), new(self ? -40 : 40, top));
        var image = Paint(rect, self ? AppConfig.AttachmentBlue : AppConfig.MessageGray);
        image.Sprite = UiSprites.RoundedBox(40);
        image.Type = ImageType.Sliced;
        var text = Label("text", rect, message, size, self ? Color.White : AppConfig.BoldDarkText, TextAnchor.MiddleLeft);
        // The label fills the bubble, so the side padding is put back through its offsets; the
        // height needs none because the text is centred vertically.
        text.RectTransform.OffsetMin = new Vector2(pad, 0);
        text.RectTransform.OffsetMax = new Vector2(-pad, 0);
        return top - h - 28;
    }

    /// <summary>
    /// Where the anchors span the parent, size is added to that span, so zero fills it; where they
    /// coincide, size is the rectangle's own.
    /// </summary>
    private static RectTransform Rect(string name, RectTransform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size, Vector2 position)
    {
        var rect = new SceneObject(name, parent).AddComponent<RectTransform>();
        rect.Set(anchorMin, anchorMax, pivot, size, position);
        return rect;
    }

    private static Image Paint(RectTransform rect, Color color)
    {
        var image = rect.SceneObject.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    /// <summary>
    /// Fills its parent, and callers inset it through the offsets. It is no raycast target, so it
    /// does not catch touches meant for what lies under it.
    /// </summary>
    private static Text Label(string name, RectTransform parent, string content, float size, Color color, TextAnchor alignment)
    {
        var rect = Rect(name, parent, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var text = rect.SceneObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        text.RaycastTarget = false;
        return text;
    }
}
