/*
 * Puts an accept-or-decline question to the user and holds further choices back while one is being
 * handled. StartSession takes a pooled emblem, writes the text and enables both buttons. A tap
 * goes through Choose, which disables them and passes a Request to the matching callback; the
 * lambda given to that request enables them again. EndSession hands the emblem back.
 */
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework.Emblems;
using Morva.Ui.Framework.Pooling;

namespace Morva.Ui.Framework.Dialogs;

/// <summary>
/// The accept/decline dialog. Each choice hands its callback a request; both buttons stay off until that request is
/// answered, so a choice is never made twice.
/// </summary>
public class EmblemChoiceViewController : SessionedViewController<EmblemChoiceViewController.Session>
{
    public sealed class Session : FlowSession
    {
        public Session(string? header, string message, Emblem? emblemTemplate, Action<Request> onAccept, Action<Request> onDecline)
        {
            Header = header;
            Message = message;
            EmblemTemplate = emblemTemplate;
            // Both callbacks are checked here, so Choose can call either one without a null test.
            OnAccept = onAccept ?? throw new ArgumentNullException(nameof(onAccept), "a choice dialog needs both outcomes");
            OnDecline = onDecline ?? throw new ArgumentNullException(nameof(onDecline), "a choice dialog needs both outcomes");
        }

        /// <summary>
        /// Set at the start of the session and cleared at its end; null when the pool, the template
        /// or the footprint is missing.
        /// </summary>
        public Emblem? Fab { get; set; }
        public string? Header { get; }
        public string Message { get; }
        public Emblem? EmblemTemplate { get; }
        public Action<Request> OnAccept { get; }
        public Action<Request> OnDecline { get; }
    }

    [ResolveStatic] private PoolManager? _pool = null;
    [ResolveChild("message_box/emblem_footprint")] private RectTransform? _emblemFootprint = null;
    [ResolveChild("message_box/message_text")] private Text? _messageText = null;
    [ResolveChild("message_box/buttons/accept_button")] private Button? _acceptButton = null;
    [ResolveChild("message_box/buttons/decline_button")] private Button? _declineButton = null;
    /// <summary>
    /// Guards Choose as well as the buttons, because the two click methods are public and can be
    /// called without a button.
    /// </summary>
    private bool _isBusy;

    public bool IsBusy => _isBusy;
    public string MessageText => _messageText?.Content ?? "";
    public Button? AcceptButton => _acceptButton;
    public Button? DeclineButton => _declineButton;

    protected override void Awake()
    {
        base.Awake();
        _acceptButton?.OnClick.AddListener(OnAcceptClicked);
        _declineButton?.OnClick.AddListener(OnDeclineClicked);
    }

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        s.Fab = EmblemPlacement.Take(_pool, s.EmblemTemplate, _emblemFootprint);
        if (_messageText is not null) _messageText.Content = DialogText.Compose(s.Header, s.Message);
        // Clears a busy state left by a session that ended before its request was answered;
        // otherwise the next one would open with dead buttons.
        SetBusy(false);
    }

    public override void EndSession()
    {
        // The emblem hangs on the session, so it is returned before base.EndSession, while
        // _activeSession can still be read.
        if (_activeSession is { } s)
        {
            EmblemPlacement.Return(s.Fab);
            s.Fab = null;
        }
        base.EndSession();
    }

    public void OnAcceptClicked() => Choose(true);

    public void OnDeclineClicked() => Choose(false);

    private void Choose(bool accept)
    {
        var s = _activeSession;
        if (s is null || _isBusy) return;
        // Goes on before the callback, because a callback may answer its request at once. Set
        // afterwards, it would override that answer and leave the buttons off.
        SetBusy(true);
        var request = new Request(() =>
        {
            // With no active session a late answer changes nothing.
            if (_activeSession is not null) SetBusy(false);
        });
        if (accept) s.OnAccept(request);
        else s.OnDecline(request);
    }

    private void SetBusy(bool busy)
    {
        _isBusy = busy;
        if (_acceptButton is not null) _acceptButton.Interactable = !busy;
        if (_declineButton is not null) _declineButton.Interactable = !busy;
    }
}
