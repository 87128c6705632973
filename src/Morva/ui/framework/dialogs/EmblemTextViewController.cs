/*
 * Shows a message with a pooled emblem and fits the box to the text when a session starts.
 * StartSession takes the emblem and writes the text first; SizeMessageBox then lays the text out,
 * measures it and chooses between a box of natural height and a capped one that scrolls. A tap
 * goes to the session's callback, and EndSession returns the emblem. The size is worked out once
 * per session, so a later change of the text or the screen does not alter it.
 */
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework.Emblems;
using Morva.Ui.Framework.Pooling;

namespace Morva.Ui.Framework.Dialogs;

/// <summary>
/// The message dialog: an emblem above a header and message, dismissed by a tap. The box grows with its text up to
/// the screen height less 400 units; a longer text scrolls inside it.
/// </summary>
public class EmblemTextViewController : SessionedViewController<EmblemTextViewController.Session>
{
    public sealed class Session : FlowSession
    {
        public Session(string? header, string message, Emblem? emblemTemplate, Action? onDismiss)
        {
            Header = header;
            Message = message;
            EmblemTemplate = emblemTemplate;
            OnDismiss = onDismiss;
        }

        /// <summary>The pooled emblem on screen; set at the start.</summary>
        public Emblem? Fab { get; set; }

        public string? Header { get; }
        public string Message { get; }
        public Emblem? EmblemTemplate { get; }
        public Action? OnDismiss { get; }
    }

    /// <summary>Room the box keeps free of the text, below and above it.</summary>
    public const float ScreenMargin = 400f;

    [ResolveStatic] private PoolManager? _pool = null;
    [ResolveChild("content/mask/emblem_footprint")] private RectTransform? _emblemFootprint = null;
    [ResolveChild("content/scroller/layout/message_text")] private Text? _messageText = null;
    [ResolveChild("content")] private RectTransform? _content = null;
    [ResolveChild("content/scroller")] private ScrollView? _scroller = null;
    [ResolveChild("content/scroller/scrollbar")] private Scrollbar? _scrollbar = null;
    [ResolveChild("content/scroller/layout")] private RectTransform? _layout = null;
    [ResolveChild] private Button? _dismissButton = null;
    /// <summary>
    /// Height the box needs besides the text, in the same units. It is added to the text height
    /// both for the scroll test and for the final size.
    /// </summary>
    [Serialized] private float _nonPopInfoParentHeight = 520f;

    public float NonPopInfoParentHeight
    {
        get => _nonPopInfoParentHeight;
        set => _nonPopInfoParentHeight = value;
    }

    public string MessageText => _messageText?.Content ?? "";

    protected override void Awake()
    {
        base.Awake();
        _dismissButton?.OnClick.AddListener(OnDismissClicked);
    }

    private void OnDismissClicked()
    {
        if (_activeSession is null) return;
        _activeSession.OnDismiss?.Invoke();
    }

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        s.Fab = EmblemPlacement.Take(_pool, s.EmblemTemplate, _emblemFootprint);
        if (_messageText is not null) _messageText.Content = DialogText.Compose(s.Header, s.Message);
        SizeMessageBox();
    }

    public override void EndSession()
    {
        if (_activeSession is { } s)
        {
            // Comes before base.EndSession because the emblem is reached through the session;
            // clearing Fab keeps the same emblem from being returned twice.
            EmblemPlacement.Return(s.Fab);
            s.Fab = null;
        }
        base.EndSession();
    }

    private void SizeMessageBox()
    {
        if (_layout is null || _content is null) return;
        // The text was written only just now, so without an immediate pass the height read next
        // could still be that of the previous text.
        LayoutRebuilder.ForceRebuildLayoutImmediate(_layout);
        float h = _layout.Rect.Height;
        // the screen height in the page's own units (pixels on the reference phone)
        float cap = ScreenHeightInUnits() - ScreenMargin;
        // On a screen 1920 units high the cap is 1520. A text of 900 plus the default 520 makes
        // 1420 and fits; a text of 1100 makes 1620, so the box stops at 1520 and scrolls. A sum
        // equal to the cap does not scroll.
        bool scrolls = h + _nonPopInfoParentHeight > cap;
        // Scroller and scrollbar are written in both cases, so a short text after a long one
        // switches scrolling off again.
        if (_scroller is not null) _scroller.Enabled = scrolls;
        if (_scrollbar is not null) _scrollbar.SceneObject.SetActive(scrolls);
        _content.SetSizeWithCurrentAnchors(Axis.Vertical, scrolls ? cap : h + _nonPopInfoParentHeight);
        // Drops a scroll offset left by an earlier text, which would otherwise carry over to this
        // one.
        _layout.LocalPosition = System.Numerics.Vector3.Zero;
    }

    private float ScreenHeightInUnits()
    {
        var canvas = SceneObject.GetComponentInParent<Canvas>();
        // The root canvas is measured, not the nearest one, so a smaller nested canvas does not
        // lower the cap. With no canvas above, the engine's screen height is used.
        return canvas is not null ? canvas.RootCanvas.RectTransform.Rect.Height : Morva.Engine.Hosting.Screen.Height;
    }
}
