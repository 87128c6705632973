/*
 * Shows a message with an icon and routes two buttons to the callbacks of the current session. The
 * buttons are wired once in Awake, while StartSession refills text and icon each time, so one
 * instance can serve many sessions. Pressing a button only runs its callback; closing the dialog
 * is left to that callback.
 */
using Morva.Engine.Media;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework.Toolkit;

namespace Morva.Ui.Framework.Dialogs;

/// <summary>A plain choice dialog with an icon; each button takes a quick tap or a full hold.</summary>
public class DialogueChoiceViewController : SessionedViewController<DialogueChoiceViewController.Session>
{
    public sealed class Session : FlowSession
    {
        public Session(string? header, string message, Sprite? iconOverride, Action? onAccept, Action? onDismiss)
        {
            Header = header;
            Message = message;
            IconOverride = iconOverride;
            OnAccept = onAccept;
            OnDismiss = onDismiss;
        }

        public string? Header { get; }
        public string Message { get; }
        public Sprite? IconOverride { get; }
        public Action? OnAccept { get; }
        public Action? OnDismiss { get; }
    }

    [ResolveChild] private Text? _messageText = null;
    [ResolveChild] private Image? _iconImage = null;
    [ResolveChild] private HoldableButton? _acceptButton = null;
    [ResolveChild] private HoldableButton? _denyButton = null;
    /// <summary>
    /// Read only in StartSession, so a change made through DefaultIcon shows from the next session
    /// on.
    /// </summary>
    [Serialized] private Sprite? _defaultIcon;

    public Sprite? DefaultIcon
    {
        get => _defaultIcon;
        set => _defaultIcon = value;
    }

    public string MessageText => _messageText?.Content ?? "";
    public Sprite? Icon => _iconImage?.Sprite;
    public HoldableButton? AcceptButton => _acceptButton;
    public HoldableButton? DenyButton => _denyButton;

    /// <summary>
    /// Subscribes here and not in StartSession, as a reused page would otherwise add a handler per
    /// session and run a callback several times per press.
    /// </summary>
    protected override void Awake()
    {
        base.Awake();
        if (_acceptButton is not null)
        {
            _acceptButton.OnQuickClick.Subscribe(Accept);
            _acceptButton.OnHoldFinished.Subscribe(Accept);
        }
        if (_denyButton is not null)
        {
            _denyButton.OnQuickClick.Subscribe(Deny);
            _denyButton.OnHoldFinished.Subscribe(Deny);
        }
    }

    /// <summary>
    /// Looks the session up at the moment of the press, so the handler wired in Awake reaches the
    /// current callback; without a session or callback the press does nothing.
    /// </summary>
    private void Accept() => _activeSession?.OnAccept?.Invoke();

    private void Deny() => _activeSession?.OnDismiss?.Invoke();

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        // without a header the message stands alone, with no blank first line
        if (_messageText is not null) _messageText.Content = DialogText.Compose(s.Header, s.Message);
        // Set on every start, with or without an override, so an icon from the previous session
        // does not linger.
        if (_iconImage is not null) _iconImage.Sprite = s.IconOverride ?? _defaultIcon;
    }
}
