/*
 * Connects the top bar's buttons to the callbacks of the active session and keeps two count badges
 * current. Awake wires the buttons once, and the handlers look up the session at the moment of the
 * click, so a click without one does nothing. StartSession locks the friends and messages buttons
 * and hides both badges. Update then polls: it unlocks the buttons once a local profile exists and
 * passes the latest counts to ShowBadge, which touches the interface when a number has changed.
 */
using System.Globalization;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Server;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Emblems;
using Morva.Ui.Framework.Toolkit;
using Morva.Ui.Framework.Tutorials;
using Morva.Ui.Social;

namespace Morva.Ui.Authoring;

/// <summary>
/// The hub's top bar: undo (tap) and clear (hold) on one button, the front page, friends and messages with their
/// badges, and the map. It only reports the choices; the hub decides what follows.
/// </summary>
public class SceneAuthoringUpperViewController : SessionedViewController<SceneAuthoringUpperViewController.Session>
{
    public sealed class Session : FlowSession
    {
        /// <summary>
        /// Any callback may be null; its button then does nothing when pressed.
        /// </summary>
        public Session(Action? onFrontPage, Action? onFriends, Action? onMessages, Action? onMap, Action? onGarbage, Action? onUndo)
        {
            OnFrontPage = onFrontPage;
            OnFriends = onFriends;
            OnMessages = onMessages;
            OnMap = onMap;
            OnGarbage = onGarbage;
            OnUndo = onUndo;
        }

        public Action? OnFrontPage { get; }
        public Action? OnFriends { get; }
        public Action? OnMessages { get; }
        public Action? OnMap { get; }
        public Action? OnGarbage { get; }
        public Action? OnUndo { get; }
    }

    [ResolveStatic(false)] private ITutorialRequests? _tutorial = null;
    [ResolveStatic] private IUserPresence? _userPresence = null;
    [ResolveStatic] private IContentUIUpdateTracker? _contentUIUpdateTracker = null;
    [ResolveChild] private HoldableButton? _undoButton = null;
    [ResolveChild] private Button? _frontPageButton = null;
    [ResolveChild] private Button? _friendsButton = null;
    [ResolveChild] private Button? _messagesButton = null;
    [ResolveChild] private Button? _mapButton = null;
    [ResolveChild("messages_button/pending_image")] private Image? _unreadMessagesImage = null;
    [ResolveChild("messages_button/pending_text")] private Text? _unreadMessagesText = null;
    [ResolveChild("friends_button/pending_image")] private Image? _pendingFriendActionsImage = null;
    [ResolveChild("friends_button/pending_text")] private Text? _pendingFriendActionsText = null;
    [ResolveResource] private Emblem? _emblemClearScene = null;
    // the badge texts are rebuilt only when a count changes, so a steady frame allocates nothing
    private int _shownMessages = int.MinValue;
    /// <summary>
    /// int.MinValue means that nothing has been shown yet. It differs from 0, so the first
    /// ShowBadge call with 0 still does its work.
    /// </summary>
    private int _shownFriends = int.MinValue;

    public HoldableButton? UndoButton => _undoButton;
    public Button? FrontPageButton => _frontPageButton;
    public Button? FriendsButton => _friendsButton;
    public Button? MessagesButton => _messagesButton;
    public Button? MapButton => _mapButton;
    public Image? UnreadMessagesImage => _unreadMessagesImage;
    public Text? UnreadMessagesText => _unreadMessagesText;
    public Image? PendingFriendActionsImage => _pendingFriendActionsImage;
    public Text? PendingFriendActionsText => _pendingFriendActionsText;

    protected override void Awake()
    {
        base.Awake();
        // One button gives two separate events: a quick click undoes, and a completed hold calls
        // OnGarbage.
        _undoButton?.OnQuickClick.Subscribe(OnUndoClicked);
        _undoButton?.OnHoldFinished.Subscribe(() => _activeSession?.OnGarbage?.Invoke());
        _frontPageButton?.OnClick.AddListener(() => _activeSession?.OnFrontPage?.Invoke());
        _friendsButton?.OnClick.AddListener(() => _activeSession?.OnFriends?.Invoke());
        _messagesButton?.OnClick.AddListener(() => _activeSession?.OnMessages?.Invoke());
        _mapButton?.OnClick.AddListener(() => _activeSession?.OnMap?.Invoke());
    }

    private void OnUndoClicked()
    {
        if (_activeSession is not { } s) return;
        s.OnUndo?.Invoke();
        // Requested after the undo callback, on every undo click, and pointed at the undo button
        // with the clear-scene emblem; without a tutorial service it is skipped.
        _tutorial?.Do(new Tutorial(TutorialCode.SceneAuthoringUpperUndo, null, _undoButton?.SceneObject, false, _emblemClearScene,
            Tutorial.XThird.Left, Tutorial.YThird.Top, null));
    }

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        // Locked until Update sees a local profile, so neither page can be opened from here before
        // one is known.
        if (_friendsButton is not null) _friendsButton.Interactable = false;
        if (_messagesButton is not null) _messagesButton.Interactable = false;
        // Forgets the last session's counts, so the two calls below are not skipped as unchanged
        // and really hide the badges.
        _shownMessages = _shownFriends = int.MinValue;
        ShowBadge(_unreadMessagesImage, _unreadMessagesText, 0, ref _shownMessages);
        ShowBadge(_pendingFriendActionsImage, _pendingFriendActionsText, 0, ref _shownFriends);
    }

    protected override void Update()
    {
        if (_activeSession is null || _userPresence is null) return;
        if (_userPresence.CurrentLocalProfile is null) return;
        // The pattern matches an existing button that is still locked, so the property is written
        // once per session and not on every frame. Nothing here locks it again if the profile
        // later goes away.
        if (_friendsButton is { Interactable: false }) _friendsButton.Interactable = true;
        if (_messagesButton is { Interactable: false }) _messagesButton.Interactable = true;
        // Unlocking needs just the profile; the counts also need a user and the tracker. Without
        // them the badges stay as last shown.
        if (!_userPresence.HasUser || _contentUIUpdateTracker is null) return;
        ShowBadge(_unreadMessagesImage, _unreadMessagesText, _contentUIUpdateTracker.GetNumberOfUnreadMessages(), ref _shownMessages);
        // The friends badge shows the follower count, remembered apart from the message count so
        // that a change in one does not redraw the other.
        ShowBadge(_pendingFriendActionsImage, _pendingFriendActionsText, _contentUIUpdateTracker.GetNumberOfFollowers(), ref _shownFriends);
    }

    /// <summary>A count of 0 or less hides the badge; any other shows it in decimal.</summary>
    private static void ShowBadge(Image? image, Text? text, int count, ref int shown)
    {
        // Counts of 0, 3, 3, 0 hide the badge, show "3", return here, then hide it again.
        if (count == shown) return;
        shown = count;
        bool visible = count > 0;
        if (image is not null) image.SceneObject.SetActive(visible);
        if (text is null) return;
        text.SceneObject.SetActive(visible);
        // A hidden text keeps its old number, which is not seen: the next visible count replaces
        // it in this same call.
        if (visible) text.Content = count.ToString(CultureInfo.InvariantCulture);
    }
}
