/*
 * Turns taps on the share and attach buttons into callbacks of the active session. Attach calls
 * its callback directly, while share first passes a yes-or-no request to the session's owner and
 * goes on only if the answer is yes. The listeners are added once in Awake and look up the session
 * at each tap, so a tap without one does nothing.
 */
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework;

namespace Morva.Ui.Authoring;

/// <summary>The bottom bar while the scene is composed as a chat attachment: share (after asking) or attach it to the thread.</summary>
public class AttachmentLowerViewController : SessionedViewController<AttachmentLowerViewController.Session>
{
    public sealed class Session : FlowSession
    {
        public Session(Action? onShare, Action<Request<bool>>? onExitAttachmentRequest, Action? onAttach)
        {
            OnShare = onShare;
            OnExitAttachmentRequest = onExitAttachmentRequest;
            OnAttach = onAttach;
        }

        public Action? OnShare { get; }
        public Action<Request<bool>>? OnExitAttachmentRequest { get; }
        public Action? OnAttach { get; }
    }

    [ResolveChild] private Button? _shareButton = null;
    [ResolveChild] private Button? _publishButton = null;

    public Button? ShareButton => _shareButton;
    public Button? PublishButton => _publishButton;

    protected override void Awake()
    {
        base.Awake();
        _shareButton?.OnClick.AddListener(OnShareClicked);
        _publishButton?.OnClick.AddListener(() => _activeSession?.OnAttach?.Invoke());
    }

    private void OnShareClicked()
    {
        if (_activeSession is not { } s) return;
        var request = new Request<bool>(leave =>
        {
            // The answer may come late, so a yes counts only while the session that asked is still
            // the active one.
            if (leave && ReferenceEquals(_activeSession, s)) s.OnShare?.Invoke();
        });
        if (s.OnExitAttachmentRequest is null) request.Respond(true);
        else s.OnExitAttachmentRequest(request);
    }
}
