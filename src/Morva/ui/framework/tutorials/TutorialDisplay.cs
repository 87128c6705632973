/*
 * Shows one tutorial per session. StartSession fills the bubble with the localized text, takes an
 * emblem from the pool if the tutorial has one, and marks the layout for a rebuild that the next
 * Update carries out. A click locks the button and hands the session's owner a Request; the bubble
 * does not close itself. EndSession gives the emblem back. The template's parts must be set before
 * Awake, which attaches the click listener.
 */
using Morva.Engine;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework.Emblems;
using Morva.Ui.Framework.Pooling;
using Morva.Ui.Framework.Toolkit;

namespace Morva.Ui.Framework.Tutorials;

/// <summary>The speech bubble of a tutorial: its text (and emblem); clicking it asks to dismiss it.</summary>
public class TutorialDisplay : SessionedFlowController<TutorialDisplay.Session>
{
    public sealed class Session : FlowSession
    {
        public Session(Tutorial subject, Action<Request>? onClicked)
        {
            Subject = subject ?? throw new ArgumentNullException(nameof(subject));
            OnClicked = onClicked;
        }

        /// <summary>The pooled emblem in the bubble; set at the start.</summary>
        public Emblem? EmblemFab { get; set; }

        public Tutorial Subject { get; }
        /// <summary>
        /// Without a click handler the bubble cannot be dismissed by tapping, and its button is
        /// made non-interactable.
        /// </summary>
        public bool ClickToDismiss => OnClicked is not null;
        public Action<Request>? OnClicked { get; }
    }

    [ResolveStatic] protected ILocalizationProvider? _localization = null;
    [ResolveStatic] private PoolManager? _pool = null;
    [ResolveChild("message_box")] public VerticalLayoutGroup? MessageLayout;
    [ResolveSelf] public RectScaleLerper? ScaleLerper;
    [Serialized] protected Button? _selectButton;
    [Serialized] protected Text? _text;
    [Serialized] protected RectTransform? _emblemFootprint;
    /// <summary>
    /// Set by StartSession and cleared by the next Update, so each session start costs one rebuild
    /// at most.
    /// </summary>
    private bool _doRebuildLayout;

    public Button? SelectButton => _selectButton;
    public Text? Text => _text;

    /// <summary>Wires the template's parts (while it is built).</summary>
    public void SetParts(Button? selectButton, Text? text, RectTransform? emblemFootprint)
    {
        _selectButton = selectButton;
        _text = text;
        _emblemFootprint = emblemFootprint;
    }

    protected override void Awake()
    {
        base.Awake();
        _selectButton?.OnClick.AddListener(OnSelectClicked);
    }

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        if (_selectButton is not null) _selectButton.Interactable = s.ClickToDismiss;
        if (_text is not null && _localization is not null) _text.Content = _localization.Get(s.Subject.Code.ToLocal());
        if (s.Subject.Emblem is { } emblem)
        {
            if (_emblemFootprint is null) Debug.LogError(GetType().Name + " has emblem request with no emblem footprint!");
            // A missing footprint is logged but does not stop the session; the emblem is then
            // fetched without a parent to sit in.
            s.EmblemFab = _emblemFootprint is null ? _pool?.Get(emblem) : _pool?.Get(emblem, _emblemFootprint, true);
        }
        _doRebuildLayout = true;
    }

    protected override void Update()
    {
        if (!_doRebuildLayout) return;
        _doRebuildLayout = false;
        // Waiting until Update lets a subclass replace the text after the base StartSession, as
        // DynamicTextTutorialDisplay does, and still have the layout measured with the final text.
        if (MessageLayout is not null) LayoutRebuilder.ForceRebuildLayoutImmediate(MessageLayout.RectTransform);
    }

    public void OnSelectClicked()
    {
        var s = _activeSession;
        if (s is null) return;
        // Locked before the owner is told, so a second tap cannot send another request while the
        // first is open.
        if (_selectButton is not null) _selectButton.Interactable = false;
        s.OnClicked?.Invoke(new Request(() =>
        {
            // Runs when the request calls back, and restores the state this session started with
            // instead of simply enabling the button.
            if (_selectButton is not null) _selectButton.Interactable = s.ClickToDismiss;
        }));
    }

    public override void EndSession()
    {
        if (_activeSession is { } s)
        {
            // Done before the base ends the session, because the emblem is reached through
            // _activeSession; clearing the reference keeps the ended session from holding a pooled
            // object.
            s.EmblemFab.TryReturnToPool();
            s.EmblemFab = null;
        }
        base.EndSession();
    }
}
