/*
 * Shows a composed message and an icon for the length of a session and passes a dismiss tap to the
 * session's callback. Awake attaches one listener that looks the session up at tap time, so the
 * view can be started again with another session without rewiring the button. StartSession fills
 * the text and the icon; closing the dialog is left to the callback.
 */
using Morva.Engine.Media;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;

namespace Morva.Ui.Framework.Dialogs;

/// <summary>A plain message dialog with an icon and one dismiss button.</summary>
public class DialogueDismissViewController : SessionedViewController<DialogueDismissViewController.Session>
{
    public sealed class Session : FlowSession
    {
        public Session(string? header, string message, Sprite? iconOverride, Action? onDismiss)
        {
            Header = header;
            Message = message;
            IconOverride = iconOverride;
            OnDismiss = onDismiss;
        }

        public string? Header { get; }
        public string Message { get; }
        public Sprite? IconOverride { get; }
        public Action? OnDismiss { get; }
    }

    [ResolveChild] private Image? _iconImage = null;
    [ResolveChild] private Text? _messageText = null;
    [ResolveChild] private Button? _dismissButton = null;
    [Serialized] private Sprite? _defaultIcon;

    public Sprite? DefaultIcon
    {
        get => _defaultIcon;
        set => _defaultIcon = value;
    }

    public string MessageText => _messageText?.Content ?? "";
    public Sprite? Icon => _iconImage?.Sprite;

    protected override void Awake()
    {
        base.Awake();
        _dismissButton?.OnClick.AddListener(() => _activeSession?.OnDismiss?.Invoke());
    }

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        if (_messageText is not null) _messageText.Content = DialogText.Compose(s.Header, s.Message);
        // A null override falls back to the serialized default. If that is null too, the image is
        // given null, so no icon stays behind from an earlier session.
        if (_iconImage is not null) _iconImage.Sprite = s.IconOverride ?? _defaultIcon;
    }
}
