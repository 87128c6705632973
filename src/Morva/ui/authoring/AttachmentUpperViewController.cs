/*
 * Routes the exit, undo and clear gestures of the bar to callbacks of the active session. Undo and
 * clear act directly, but exit sends a yes-or-no request to the session's owner and leaves only on
 * a yes. The exit button is switched off while that request is open and on again by its answer or
 * by the next session.
 */
using Morva.Foundation;
using Morva.Engine.Ui;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Toolkit;

namespace Morva.Ui.Authoring;

/// <summary>The top bar while the scene is composed as a chat attachment: leave the attachment (after asking), undo and clear.</summary>
public class AttachmentUpperViewController : SessionedViewController<AttachmentUpperViewController.Session>
{
    public sealed class Session : FlowSession
    {
        public Session(Action<Request<bool>>? onExitAttachmentRequest, Action? onUndo, Action? onGarbageClicked, Action? onBack)
        {
            OnExitAttachmentRequest = onExitAttachmentRequest;
            OnUndo = onUndo;
            OnGarbageClicked = onGarbageClicked;
            OnBack = onBack;
        }

        public Action<Request<bool>>? OnExitAttachmentRequest { get; }
        public Action? OnUndo { get; }
        public Action? OnGarbageClicked { get; }
        public Action? OnBack { get; }
    }

    [ResolveChild] private Button? _exitButton = null;
    [ResolveChild] private HoldableButton? _undoButton = null;

    public Button? ExitButton => _exitButton;
    public HoldableButton? UndoButton => _undoButton;

    protected override void Awake()
    {
        base.Awake();
        _exitButton?.OnClick.AddListener(OnExitClicked);
        // One button serves two actions: a quick click undoes, and a completed hold calls the
        // garbage callback.
        _undoButton?.OnQuickClick.Subscribe(() => _activeSession?.OnUndo?.Invoke());
        _undoButton?.OnHoldFinished.Subscribe(() => _activeSession?.OnGarbageClicked?.Invoke());
    }

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        // A session can end with its question unanswered, which would otherwise leave the button
        // off for this one.
        if (_exitButton is not null) _exitButton.Interactable = true;
    }

    private void OnExitClicked()
    {
        if (_activeSession is not { } s) return;
        // the button stays off while the question is open, so it is asked once
        if (_exitButton is not null) _exitButton.Interactable = false;
        var request = new Request<bool>(leave =>
        {
            // Any answer frees the button, but only a yes given while the asking session is still
            // active goes back.
            if (_exitButton is not null) _exitButton.Interactable = true;
            if (leave && ReferenceEquals(_activeSession, s)) s.OnBack?.Invoke();
        });
        if (s.OnExitAttachmentRequest is null) request.Respond(true);
        else s.OnExitAttachmentRequest(request);
    }
}
