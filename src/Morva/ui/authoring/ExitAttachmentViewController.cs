/*
 * Asks for confirmation and runs the callback that belongs to the button the user had clicked.
 * StartSession picks that callback by the button's name and binds it to Yes, while No is bound
 * once in Awake and looks up the current session when clicked.
 */
using Morva.Engine;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework;

namespace Morva.Ui.Authoring;

/// <summary>A yes/no question before leaving an attachment for share, friends, messages or the map. Nothing opens it.</summary>
public class ExitAttachmentViewController : SessionedViewController<ExitAttachmentViewController.Session>
{
    public sealed class Session : FlowSession
    {
        public Session(string buttonClickedName, Action? onShare, Action? onFriends, Action? onMessages, Action? onMap, Action? onCancel)
        {
            this.buttonClickedName = buttonClickedName ?? "";
            OnShare = onShare;
            OnFriends = onFriends;
            OnMessages = onMessages;
            OnMap = onMap;
            OnCancel = onCancel;
        }

        public string buttonClickedName { get; }
        public Action? OnCancel { get; }
        public Action? OnShare { get; }
        public Action? OnFriends { get; }
        public Action? OnMessages { get; }
        public Action? OnMap { get; }
    }

    [ResolveChild("question/yes")] private Button? _yesButton = null;
    [ResolveChild("question/no")] private Button? _noButton = null;

    public Button? YesButton => _yesButton;
    public Button? NoButton => _noButton;

    protected override void Awake()
    {
        base.Awake();
        _noButton?.OnClick.AddListener(() => _activeSession?.OnCancel?.Invoke());
    }

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        if (_yesButton is null) return;
        // Yes is bound anew for each session, so the previous session's choice must go first.
        _yesButton.OnClick.RemoveAllListeners();
        Action? chosen = s.buttonClickedName switch
        {
            "share_button" => s.OnShare,
            "friends_button" => s.OnFriends,
            "messages_button" => s.OnMessages,
            "map_button" => s.OnMap,
            _ => null,
        };
        // Tells an unknown name from a known one without a callback. "map_button" with no OnMap
        // gives a Yes that does nothing; an unknown name is logged and leaves Yes without a
        // listener.
        if (chosen is null && s.buttonClickedName is not ("share_button" or "friends_button" or "messages_button" or "map_button"))
        {
            Debug.LogError("EXIT ATTACHMENT CANVAS HAD AN ERROR");
            return;
        }
        _yesButton.OnClick.AddListener(() =>
        {
            // The listener outlives its session, so a click counts only while that same session is
            // active.
            if (ReferenceEquals(_activeSession, s)) chosen?.Invoke();
        });
    }
}
