using Morva.Ui.Social.Models;
using System.Numerics;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Input;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Pooling;
using Morva.Ui.Framework.Keyboard;
using Morva.Ui.Social;

namespace Morva.Tests.Ui.Keyboard;

/// <summary>
/// A headless phone screen (1080 x 1920) with the resolver, an object pool, a canvas with an event system and a
/// page, and the keyboard taken from the pool under the page, as the chat screen holds it.
/// </summary>
internal sealed class KeyboardRig : IDisposable
{
    public static readonly KeyboardConfig ChatConfig = new("enter message...", true, false, false, false, false, true);
    public static readonly KeyboardConfig CommentConfig = new("enter comment", false, false, false, false, true, true);

    public KeyboardRig(float frameDelta = 1f / 60f)
    {
        Resolve.Clear();
        Host = new HeadlessHost(frameDelta, new EngineOptions { ScreenWidth = 1080, ScreenHeight = 1920 });
        // long frames are taken as they are (the engine caps a frame at a third of a second by default)
        Host.Context.Clock.MaximumDeltaTime = MathF.Max(Host.Context.Clock.MaximumDeltaTime, frameDelta);
        ResolveMonoHost.PutFirstInCreationOrder(Host.Scene);
        using (Host.Scene.BeginCreationBatch())
        {
            var resolver = new SceneObject("resolver");
            Pool = new SceneObject("pool", resolver.Transform).AddComponent<PoolManager>();
            resolver.AddComponent<ResolveMonoHost>();
        }
        KeyboardTemplates.Register(Host.Context.Resources);

        var canvasObject = new SceneObject("canvas");
        CanvasRect = canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<GraphicRaycaster>();
        EventSystem = new SceneObject("event_system").AddComponent<EventSystem>();
        Page = new SceneObject("page", CanvasRect).AddComponent<RectTransform>();
        Page.Stretch();
        // what lies above the keyboard: a tap here is "outside"
        new SceneObject("list", Page).AddComponent<RectTransform>().SceneObject.AddComponent<Image>().RectTransform.Stretch();
        Host.Step();

        var template = Host.Context.Resources.Load<KeyboardDisplay>(KeyboardTemplates.KeyboardPath)
            ?? throw new InvalidOperationException("no keyboard template");
        Keyboard = Pool.Get(template, Page, true) ?? throw new InvalidOperationException("the pool gave no keyboard");
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public PoolManager Pool { get; }
    public RectTransform CanvasRect { get; }
    public RectTransform Page { get; }
    public EventSystem EventSystem { get; }
    public KeyboardDisplay Keyboard { get; }
    public InputState Input => Host.Input;

    public List<FailableRequest> Submits { get; } = new();
    public List<KeyboardDisplay.KeyboardSize> Expands { get; } = new();
    public List<KeyboardDisplay.KeyboardSize> Collapses { get; } = new();
    public int AttachRequests { get; private set; }

    public KeyboardDisplay.Session Start(ChatMessageBuilder composer, KeyboardConfig? config = null, bool withAttachAction = true)
    {
        var c = config ?? ChatConfig;
        var session = new KeyboardDisplay.Session(composer, c, Submits.Add, withAttachAction ? () => AttachRequests++ : null, Expands.Add, Collapses.Add);
        Keyboard.StartSession(session);
        Host.Step();
        return session;
    }

    /// <summary>Starts a chat session on a fresh composer and opens the keyboard.</summary>
    public ChatMessageBuilder StartExpanded(string text = "")
    {
        var composer = new ChatMessageBuilder(text);
        Start(composer);
        Keyboard.ExpandKeyboard(true);
        Host.Step();
        return composer;
    }

    public KeyboardElementDisplay CharacterKey(char lower) =>
        Keyboard.CharacterKeys.Single(k => k.ActiveSession!.Lowercase.Value == lower.ToString());

    public KeyboardCustomElementDisplay FunctionKey(string name) =>
        Keyboard.FunctionKeys.Single(k => k.ActiveSession!.Name == name);

    /// <summary>The screen point at the middle of a key's cap.</summary>
    public static Vector2 Centre(Component key)
    {
        var rect = (RectTransform)key.Transform;
        return RectTransformUtility.WorldToScreenPoint(rect.TransformPoint(new Vector3(rect.Rect.Center, 0)));
    }

    public void Press(Vector2 at) { Input.SetMousePosition(at); Input.PressMouseButton(); Host.Step(); }
    public void MoveTo(Vector2 at) { Input.SetMousePosition(at); Host.Step(); }
    public void Release() { Input.ReleaseMouseButton(); Host.Step(); }

    public void Tap(Vector2 at)
    {
        Press(at);
        Release();
    }

    public void Tap(Component key) => Tap(Centre(key));

    /// <summary>Taps the on-screen keys that type the text (switching to and from the numeric page and caps as needed).</summary>
    public void TapText(string text)
    {
        foreach (var c in text)
        {
            if (c == ' ') { Tap(FunctionKey("space")); continue; }
            if (c == '\n') { Tap(FunctionKey("return")); continue; }
            var key = Keyboard.CharacterKeys.FirstOrDefault(k => k.Protocol.Value == c.ToString())
                ?? throw new InvalidOperationException($"no key shows '{c}' now");
            Tap(key);
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        Resolve.Clear();
    }
}
