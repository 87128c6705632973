/*
 * Drives one open message thread: it turns the held messages into date and bubble rows, hosts the
 * keyboard and sends what is submitted. StartSession opens the keyboard, sets up the list, draws
 * what is already held and then pulls the thread; store events lead back to RefreshScrollerCells,
 * which also renews the speaker's picture and the title. OnSubmit sends plain text directly and
 * passes a message with a POP to SendWithPop, which uploads the scene first. Work that finishes
 * later compares its captured session with _activeSession before it touches the page.
 */
using System.Numerics;
using Morva.Data;
using Morva.Data.Config;
using Morva.Device;
using Morva.Engine;
using Morva.Engine.Media;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Server;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Dialogs;
using Morva.Ui.Framework.Emblems;
using Morva.Ui.Framework.Keyboard;
using Morva.Ui.Framework.Pooling;
using Morva.Ui.Framework.Scrollers;
using Morva.Ui.Framework.Toolkit;
using Morva.Ui.Framework.Transitions;
using Morva.Ui.Social.Models;
using EngineTime = Morva.Engine.Hosting.Time;

namespace Morva.Ui.Social;

// the list row base, not the app's data namespace
using Data = Morva.Ui.Framework.Scrollers.Data;

/// <summary>
/// One message thread: date rows and bubbles from the messages held for it, the other participants' names as
/// its title with the latest other speaker's picture, and the app's keyboard at the bottom on the thread's
/// unsent message. Pulling the list down loads older messages; a message with a POP goes once its scene is
/// uploaded. The caller learns results only through the session's callbacks.
/// </summary>
public class ChatViewController : SessionedViewController<ChatViewController.Session>
{
    public sealed class Session : FlowSession
    {
        public Session(MessageThreadModel thread, Action<MessageModel>? onMessageSelected, Action<MessageThreadModel>? onAddAttachment,
            Action? onResetScene, Action? onBack)
        {
            Thread = thread ?? throw new ArgumentNullException(nameof(thread));
            OnMessageSelected = onMessageSelected;
            OnAddAttachment = onAddAttachment;
            OnResetScene = onResetScene;
            OnBack = onBack;
            // Constructing a session already announces its thread as the active one, before
            // StartSession runs; EndSession sets the id back to the empty string.
            AppSession.ActiveThreadId = thread.Id;
        }

        /// <summary>
        /// A one-time choice for the next pull: OnPullDownFinished sets it to false so that the
        /// reader's place is kept, and OnContainerPulled uses it and sets it to true again.
        /// </summary>
        public bool jumpToBottom = true;
        public UiSessionToken keyboardToken = UiSessionToken.Unused;
        public CaseScrollerDelegate? ChatScroller;
        public ProfileModel? MostRecentOtherSpeaker;
        public MessageThreadModel Thread { get; }
        public Action<MessageModel>? OnMessageSelected { get; }
        public Action<MessageThreadModel>? OnAddAttachment { get; }
        public Action? OnResetScene { get; }
        public Action? OnBack { get; }
    }

    public const float CellSpacing = 20f;
    public const float ChatCellExtraSize = 70f;
    public const float ChatDateSize = 50f;
    public const float HalfPortraitSize = 64f;
    public const float PullMoreChatIntroLerpTime = 0.6f;
    public const float PullMoreChatOutroLerpTime = 0.17f;
    /// <summary>Space between a bubble's edge and its text.</summary>
    public const float BubblePadding = 26f;
    public const string NeedsTextWithPopToast = "Write a message to send with your POP";

    /// <summary>The chat keyboard: closed at start, attachments allowed, the composer cleared when a send is answered.</summary>
    public static readonly KeyboardConfig ChatKeyboardConfig = new("enter message...", true, false, false, false, false, true);

    [ResolveStatic] private ILocalizationProvider? _localization = null;
    [ResolveStatic] private UiPool? _ui = null;
    [ResolveStatic] private PoolManager? _pool = null;
    [ResolveStatic] private IUiTransitionProvider? _uiTransit = null;
    [ResolveStatic("aws_loader")] private LoadingManager? _loadingManager = null;
    [ResolveStatic] private PooledAudioPlayer? _audio = null;
    [ResolveStatic] private IUserPresence? _userPresence = null;
    [ResolveStatic] private IMobileBridge? _platform = null;
    [ResolveStatic] private IContentProvider<SceneModel>? _sceneContentProvider = null;
    [ResolveStatic] private IContentProvider<MessageThreadModel>? _messageThreadContentProvider = null;
    [ResolveStatic] private IContentProvider<ProfileModel>? _profileContentProvider = null;
    [ResolveStatic] private IContainedContentProvider<MessageModel>? _messageContentProvider = null;
    [ResolveStatic] private IMessageService? _messageService = null;
    [ResolveStatic] private IMessageThreadService? _messageThreadService = null;
    [ResolveStatic(false)] private IServiceFailureDialog? _failureDialog = null;

    [ResolveResource] private KeyboardDisplay? _uiKeyboard = null;
    [ResolveResource("templates", "mugshot_display")] private MugshotDisplay? _mugshotTemplate = null;
    [ResolveResource("views", "emblem_text_loading_progress")] private EmblemTextLoadingProgressViewController? _progressTemplate = null;
    [ResolveResource("viewcells", "chat_cell_other")] private ChatCell? _otherCell = null;
    [ResolveResource("viewcells", "chat_cell_self")] private ChatCell? _selfCell = null;
    [ResolveResource("viewcells", "chat_cell_other_image")] private ChatCell? _otherImageCell = null;
    [ResolveResource("viewcells", "chat_cell_self_image")] private ChatCell? _selfImageCell = null;
    [ResolveResource("viewcells", "chat_date_cell_other")] private ChatDateCell? _otherDateCell = null;
    [ResolveResource("viewcells", "chat_date_cell_self")] private ChatDateCell? _selfDateCell = null;
    [ResolveResource("templates", "emblem_upload")] private Emblem? _emblemUpload = null;
    [ResolveResource("sounds", "ui_message_sent")] private AudioClip? _soundMessageSent = null;
    [ResolveResource("sounds", "ui_message_sent_attachment")] private AudioClip? _soundAttachmentSent = null;
    [ResolveChild("top_bar/loading")] private Image? _loadingImage = null;
    [ResolveChild("top_bar/title")] private Text? _title = null;
    [ResolveChild("top_bar/back_button")] private Button? _backButton = null;
    [ResolveChild("list/pull_more")] private RectHeightLerper? _pullMoreLerper = null;
    [ResolveChild("list")] private RecyclingListView? _scroller = null;
    [ResolveChild("list")] private RectTransform? _scrollerRect = null;
    [ResolveChild("list")] private ScrollerPullDownCrier? _pullDown = null;
    [ResolveChild("top_bar/mugshot_footprint")] private RectTransform? _mugshotFootprint = null;
    [ResolveChild("sizing")] private RectTransform? _sizingFootprint = null;

    private KeyboardDisplay? _keyboard;
    private MugshotDisplay? _mugshot;
    /// <summary>
    /// Two pooled rows parked outside the visible page. They show no messages; their text fields
    /// measure text in the style of the real bubbles.
    /// </summary>
    private ChatCell? _selfSizing, _otherSizing;
    /// <summary>
    /// Raised by StartSession and lowered when marking the thread as read fails, so that failure
    /// scrolls the list at most once a session.
    /// </summary>
    private bool _isFirstCellRefresh = true;
    private float _selfMessageHeight, _otherMessageHeight;
    private readonly float _pullMoreChatSize = 300f;
    private CancelBundle _cancels = new();
    // each message measured once per width and text
    private readonly Dictionary<string, (float Width, string Text, Vector2 Size)> _measured = new(StringComparer.Ordinal);
    // callbacks timed like a slide of the keyboard, which has no page of its own to slide
    private Action? _afterSlide;
    /// <summary>
    /// Seconds left before _afterSlide runs, counted down in Update.
    /// </summary>
    private float _afterSlideTime;

    public KeyboardDisplay? Keyboard => _keyboard;
    public MugshotDisplay? TitleMugshot => _mugshot;
    public RecyclingListView? List => _scroller;
    public string TitleText => _title?.Content ?? "";
    public bool IsLoadingShown => _loadingImage is not null && _loadingImage.SceneObject.ActiveSelf;
    public float SelfMessageHeight => _selfMessageHeight;
    public float OtherMessageHeight => _otherMessageHeight;
    public int MeasuredCount => _measured.Count;

    protected override void Awake()
    {
        base.Awake();
        _backButton?.OnClick.AddListener(OnBackClicked);
        if (_pullDown is not null)
        {
            _pullDown.OnPullDownPrimed.Subscribe(OnPullDownPrimed);
            _pullDown.OnPullDownCancelled.Subscribe(OnPullDownCancelled);
            _pullDown.OnPullDownFinished.Subscribe(OnPullDownFinished);
        }
        // Without the pool or the footprint both rows stay null, and the measuring methods then
        // return zero sizes.
        if (_sizingFootprint is not null && _pool is not null)
        {
            _selfSizing = _pool.Get(_selfCell, _sizingFootprint, true);
            _otherSizing = _pool.Get(_otherCell, _sizingFootprint, true);
        }
        _selfMessageHeight = OneLineHeight(_selfSizing);
        _otherMessageHeight = OneLineHeight(_otherSizing);
    }

    /// <summary>
    /// The sample has letters that reach above and below the line, so its height is that of a full
    /// line; without a row the height is 0.
    /// </summary>
    private static float OneLineHeight(ChatCell? row) => row?.ContentText?.GetPreferredValues("jklq").Y ?? 0f;

    public override void StartSession(Session s)
    {
        // Comes first because the refreshes below read _activeSession and return at once when
        // there is none.
        base.StartSession(s);
        _isFirstCellRefresh = true;
        // Opened before the list is scrolled, since the keyboard's height sets the list's lower
        // edge and with it where the end lies.
        OpenKeyboardPartly(s);
        _pullMoreLerper?.Set(0f);
        if (_scroller is not null)
        {
            // Links row types to heights and templates: the first case gives height 0 and no view,
            // the typed ones serve date rows and bubbles. The height and the template of a bubble
            // both depend on ShowSenderImage, so they must be changed together.
            s.ChatScroller = new CaseScrollerDelegate(_scroller, new CaseScrollerDelegate.Case(null, (_, _) => 0f, null),
                new CaseScrollerDelegate.TypedCase<ChatDateCell.Session>((_, _) => ChatDateSize + CellSpacing,
                    (row, list) => list.GetCellView(row.IsLocalUser ? _selfDateCell! : _otherDateCell!)),
                new CaseScrollerDelegate.TypedCase<ChatCell.Session>((row, _) => CalculateChatCellHeight(row),
                    (row, list) => list.GetCellView(CellTemplateFor(row))));
        }
        // Taken anew for a session because EndSession hands it back; RefreshMugshot fills it once
        // a speaker is known.
        if (_mugshot is null && _mugshotFootprint is not null) _mugshot = _pool?.Get(_mugshotTemplate, _mugshotFootprint, true);
        ScrollToEnd();
        // Draws the messages already held, so the page has content while the pull below is still
        // running.
        _ = RefreshScrollerCells(true);
        _ = RefreshTitle();
        var messages = _messageContentProvider;
        if (messages is not null)
        {
            // Both subscriptions are in place before PullContainer is called, so a pull that
            // finishes at once is still noticed. EndSession removes them through _cancels.
            _cancels += messages.OnUpdateEvent.Subscribe(OnMessagesUpdated);
            _cancels += messages.OnContainerPulled.Subscribe(OnContainerPulled);
            messages.PullContainer(s.Thread.Id);
        }
    }

    private ChatCell CellTemplateFor(ChatCell.Session row) => row.IsLocalUser
        ? (row.ShowSenderImage ? _selfImageCell! : _selfCell!)
        : (row.ShowSenderImage ? _otherImageCell! : _otherCell!);

    private void OpenKeyboardPartly(Session s)
    {
        // Taken from the pool once and kept: EndSession ends the keyboard's session but, unlike
        // the title picture, doesn't return it.
        if (_keyboard is null && _pool is not null) _keyboard = _pool.Get(_uiKeyboard, Transform, true);
        if (_keyboard is null) return;
        // The keyboard works on the thread's own unsent message, and OnSubmit reads the text and
        // attachment from that same place.
        _keyboard.StartSession(new KeyboardDisplay.Session(s.Thread.WipMessage, ChatKeyboardConfig, OnSubmit, AddAttachment,
            OnKeyboardSizeChanged, OnKeyboardSizeChanged, OnKeyboardSizeChanged));
        // Applied once by hand, so the list has the right lower edge without waiting for the
        // keyboard to report a change.
        OnKeyboardSizeChanged(_keyboard.Size);
    }

    public override void EndSession()
    {
        // Undoes the lower edge that was raised for the keyboard.
        if (_scrollerRect is not null) _scrollerRect.OffsetMin = new Vector2(_scrollerRect.OffsetMin.X, 0f);
        if (_mugshot is not null)
        {
            _mugshot.EndSession();
            _mugshot.TryReturnToPool();
            _mugshot = null;
        }
        _keyboard?.EndSession();
        _cancels.Clear();
        // A back or attachment callback still waiting for its slide is dropped, so it can't fire
        // after the session has ended.
        _afterSlide = null;
        AppSession.ActiveThreadId = "";
        base.EndSession();
    }

    /// <summary>
    /// Raises the list's lower edge to the top of the keyboard and keeps the distance to the end of
    /// the chat. If ScrollSize grows from 1000 to 1400, a position of 900 becomes 1300, still 100
    /// from the end.
    /// </summary>
    public void OnKeyboardSizeChanged(KeyboardDisplay.KeyboardSize size)
    {
        if (_scroller is null || _scrollerRect is null) return;
        float p = _scroller.ScrollPosition, s0 = _scroller.ScrollSize;
        _scrollerRect.OffsetMin = new Vector2(_scrollerRect.OffsetMin.X, size.Height);
        // Forces the layout now, so that the ScrollSize read on the next line already reflects the
        // new height.
        LayoutRebuilder.ForceRebuildLayoutImmediate(_scrollerRect);
        _scroller.ScrollPosition = p + (_scroller.ScrollSize - s0);
    }

    // ---- store events, pulls and returning from the background ----

    private void OnMessagesUpdated()
    {
        // Store changes redraw the rows once the thread's current model has been fetched; an empty
        // or failed answer leaves the list as it is.
        if (_activeSession is not { } s || _messageThreadContentProvider is not { } threads) return;
        threads.GetRequest(s.Thread.Id, new FailableRequest<Option<MessageThreadModel>>(
            answer =>
            {
                if (!ReferenceEquals(_activeSession, s) || !answer.HasValOut(out var thread)) return;
                // The store may hold another object for the same thread. The session keeps its
                // own, which the keyboard and the rows refer to, and takes over the two values
                // that can have moved on.
                if (!ReferenceEquals(thread, s.Thread))
                {
                    s.Thread.LastUpdate = thread.LastUpdate;
                    s.Thread.ViewedBy = thread.ViewedBy;
                }
                _ = RefreshScrollerCells(true);
            },
            _ => { }));
    }

    private void OnContainerPulled(string threadId)
    {
        if (_activeSession is not { } s || !string.Equals(threadId, s.Thread.Id, StringComparison.Ordinal)) return;
        // The flag is read before it is reset: a pull asked for by the reader keeps the place, and
        // later ones jump to the end again.
        _ = RefreshScrollerCells(s.jumpToBottom);
        s.jumpToBottom = true;
    }

    public void OnPullDownPrimed() => _pullMoreLerper?.Set(_pullMoreChatSize, new EaseLerp(PullMoreChatIntroLerpTime));

    public void OnPullDownCancelled() => _pullMoreLerper?.Set(0f, new EaseLerp(PullMoreChatOutroLerpTime));

    public void OnPullDownFinished()
    {
        _pullMoreLerper?.Set(0f, new EaseLerp(PullMoreChatOutroLerpTime));
        if (_activeSession is not { } s) return;
        // Set before the pull starts, because the answer may arrive during the call.
        s.jumpToBottom = false;
        _messageContentProvider?.PullContainer(s.Thread.Id);
    }

    protected override void OnAppPause(bool paused)
    {
        // Acts on the return from the background: the held messages may be out of date, so they
        // are cleared and pulled afresh.
        if (paused || _activeSession is not { } s || _messageContentProvider is not { } messages) return;
        messages.Clear(s.Thread.Id);
        messages.PullContainer(s.Thread.Id);
    }

    // ---- the list ----

    public async Task RefreshScrollerCells(bool jumpToBottom)
    {
        // The rows are set and scrolled before the first await, so the list is current when the
        // call returns, even though callers discard the task. The speaker's picture, the title and
        // the read mark follow afterwards.
        if (_activeSession is not { } s) return;
        _loadingImage?.SceneObject.SetActive(true);
        var rows = GetChatData();
        // Read before the new rows go in, as the branch that keeps the reader's place needs the
        // old values. When older messages on top grow the size from 2000 to 2600, a position of 50
        // becomes 650 and the same message stays in view.
        float oldScroll = _scroller?.ScrollPosition ?? 0f, oldSize = _scroller?.ScrollSize ?? 0f;
        s.ChatScroller?.Set(rows);
        if (jumpToBottom) ScrollToEnd();
        else if (_scroller is not null) _scroller.ScrollPosition = oldScroll + (_scroller.ScrollSize - oldSize);

        var localId = _userPresence?.CurrentLocalProfile?.Id ?? _userPresence?.CurrentLocalUser?.ProfileId;
        string? speakerId = null;
        // Goes from the newest row backwards and stops at the first bubble by someone else; date
        // rows are passed over.
        for (int i = rows.Count - 1; i >= 0 && speakerId is null; i--)
            if (rows[i] is ChatCell.Session bubble && !bubble.IsLocalUser && bubble.Subject.OwnerId is not null) speakerId = bubble.Subject.OwnerId;
        // Nobody else has written yet, so the last participant who isn't the local user stands for
        // the thread.
        if (speakerId is null)
            for (int i = s.Thread.ParticipantIds.Count - 1; i >= 0 && speakerId is null; i--)
                if (!string.Equals(s.Thread.ParticipantIds[i], localId, StringComparison.Ordinal)) speakerId = s.Thread.ParticipantIds[i];
        if (speakerId is not null && _profileContentProvider is { } profiles)
        {
            var speaker = await profiles.GetAsync(speakerId);
            // The session may have changed during the wait, and its picture, title and read mark
            // no longer belong on this page.
            if (!ReferenceEquals(_activeSession, s)) return;
            if (speaker.HasValOut(out var profile))
            {
                s.MostRecentOtherSpeaker = profile;
                RefreshMugshot();
            }
        }
        _ = RefreshTitle();
        // Neither this answer nor the title is waited for, so the loading image goes off below
        // while both may still be open. Success repeats the jump to the end if one was asked for;
        // failure scrolls once a session.
        _messageThreadService?.MarkRead(s.Thread, new FailableRequest(
            () =>
            {
                if (!ReferenceEquals(_activeSession, s)) return;
                if (jumpToBottom) ScrollToEnd();
            },
            _ =>
            {
                if (!ReferenceEquals(_activeSession, s) || !_isFirstCellRefresh) return;
                _isFirstCellRefresh = false;
                ScrollToEnd();
            }));
        _loadingImage?.SceneObject.SetActive(false);
    }

    private void ScrollToEnd()
    {
        if (_scroller is null) return;
        // A reload still pending must run first, or ScrollSize would describe the old rows and the
        // jump would stop short.
        if (_scroller.ReloadRequested) _scroller.ReloadData();
        _scroller.ScrollPosition = _scroller.ScrollSize;
    }

    public void RefreshMugshot()
    {
        if (_activeSession?.MostRecentOtherSpeaker is not { } speaker || _mugshot is null) return;
        _mugshot.StartSession(new MugshotDisplay.Session(speaker, MugshotDisplay.LerpMode.IfSubjectMugshotNotYetCached, null, null));
    }

    public async Task RefreshTitle()
    {
        if (_activeSession is not { } s || _profileContentProvider is not { } profiles) return;
        // Hands over a copy of the id list, so the model's own list isn't shared with the request.
        var participants = await profiles.GetManyAsync(new List<string>(s.Thread.ParticipantIds));
        if (!ReferenceEquals(_activeSession, s) || _title is null) return;
        var localId = _userPresence?.CurrentLocalProfile?.Id ?? _userPresence?.CurrentLocalUser?.ProfileId ?? "";
        // A second wait, hence the second session check below: a name worked out for an earlier
        // thread must not become this page's title.
        var name = await MessageThreadNameGenerator.GetNameFor(s.Thread, participants, localId);
        if (!ReferenceEquals(_activeSession, s)) return;
        _title.Content = name;
    }

    /// <summary>
    /// The rows of the thread's held messages, oldest first: a date row before the first message and before any
    /// message an hour or more after the one before it, and the sender's picture on the last message of a run.
    /// </summary>
    public List<Data> GetChatData()
    {
        var rows = new List<Data>();
        // Without a session, a store or a signed-in user the result is an empty list, not null, so
        // callers can use it unchecked.
        if (_activeSession is not { } s || _messageContentProvider is null) return rows;
        var user = _userPresence?.CurrentLocalUser;
        if (user is null) return rows;
        var held = _messageContentProvider.GetLocalContainer(s.Thread.Id);
        var messages = new List<MessageModel>(held.Count);
        foreach (var m in held)
            if (m.HasValOut(out var message)) messages.Add(message);
        // Sorts the new list, not the store's. The sort isn't stable, so messages with equal
        // LastUpdate may come out in either order.
        messages.Sort(static (a, b) => a.LastUpdate.CompareTo(b.LastUpdate));
        // The gap is configured and counts from its exact length. With one hour, messages at 9:00,
        // 9:40 and 10:40 get date rows before the first and the third.
        var gap = TimeSpan.FromHours(AppConfig.StaleDateHoursBetweenChatMessages);
        for (int i = 0; i < messages.Count; i++)
        {
            var m = messages[i];
            // Must match the rule in ChatCell.Session: it picks the sizing row and the date's
            // side, while the session picks the bubble's template.
            bool local = m.OwnerId is not null && string.Equals(m.OwnerId, user.ProfileId, StringComparison.Ordinal);
            if (i == 0 || m.LastUpdate - messages[i - 1].LastUpdate >= gap) rows.Add(new ChatDateCell.Session(m.LastUpdate, local));
            bool last = i == messages.Count - 1;
            // Uses the same gap as the date rows, so a run ends where a date comes between. In the
            // example above, 9:40 shows the picture even if the same sender wrote at 10:40.
            bool showSender = last || !string.Equals(messages[i + 1].OwnerId, m.OwnerId, StringComparison.Ordinal)
                || messages[i + 1].LastUpdate - m.LastUpdate >= gap;
            var size = CalculateChatMessageSize(m, local);
            // The click handler captures this pass's own m, so a tap opens the message of its row
            // and not the last one.
            rows.Add(new ChatCell.Session(user, m, s.Thread, showSender, size, () => OnMessageClicked(m)));
        }
        return rows;
    }

    private Vector2 CalculateChatMessageSize(MessageModel m, bool isLocalUser)
    {
        float w = HalfListWidth();
        var text = m.MessageData ?? "";
        // The width is compared exactly, so a change of the list's width leads to a new
        // measurement. The text is compared by reference, which is cheap; an equal string in
        // another object merely costs one more measurement.
        if (m.Id is not null && _measured.TryGetValue(m.Id, out var known) && known.Width == w && ReferenceEquals(known.Text, text)) return known.Size;
        var size = CalculateChatMessageSize(text, isLocalUser);
        // Messages without an id can't be keyed and are measured on each rebuild.
        if (m.Id is not null) _measured[m.Id] = (w, text, size);
        return size;
    }

    private float HalfListWidth() => (_scrollerRect?.Rect.Width ?? 0f) / 2f;

    /// <summary>The bubble text's size: its one-line size when it fits half the list's width, else that width and as many lines as it needs.</summary>
    public Vector2 CalculateChatMessageSize(string text, bool isLocalUser)
    {
        var row = isLocalUser ? _selfSizing : _otherSizing;
        float w = HalfListWidth();
        var field = row?.ContentText;
        // Before the list has a width there is nothing to wrap to, and the division below would be
        // by zero. The zero size is stored for width 0, so the text is measured again once the
        // width is known.
        if (field is null || w <= 0f) return Vector2.Zero;
        var p = field.GetPreferredValues(text ?? "");
        if (p.X <= w) return p;
        float lineHeight = isLocalUser ? _selfMessageHeight : _otherMessageHeight;
        // The line count comes from dividing the one-line width. With a limit of 500 and a text
        // 1200 wide, 2.4 rounds up to 3 lines, so a line height of 50 gives 500 by 150.
        return new Vector2(w, lineHeight * MathF.Ceiling(p.X / w));
    }

    /// <summary>
    /// A text 50 high needs 50 + 70 + 20 = 140, or 204 with the sender's picture. The 70 has to
    /// leave room for the bubble padding of 26 above and below, which messageSize leaves out.
    /// </summary>
    public float CalculateChatCellHeight(ChatCell.Session row) =>
        row.messageSize.Y + ChatCellExtraSize + CellSpacing + (row.ShowSenderImage ? HalfPortraitSize : 0f);

    // ---- taps and the keyboard ----

    public void OnMessageClicked(MessageModel message)
    {
        // Bubbles without a POP have no VertexId, so a tap on them does nothing.
        if (_activeSession is not { } s || string.IsNullOrEmpty(message.VertexId) || s.OnMessageSelected is null) return;
        s.OnMessageSelected(message);
    }

    public void AddAttachment()
    {
        Debug.Log("adding an attachment");
        if (_activeSession is not { } s) return;
        AfterKeyboardSlide(s, () => s.OnAddAttachment?.Invoke(s.Thread));
    }

    public void OnBackClicked()
    {
        if (_activeSession is not { } s) return;
        AfterKeyboardSlide(s, () => s.OnBack?.Invoke());
    }

    /// <summary>
    /// Runs the callback after the time a slide takes. A second call before then replaces the
    /// waiting callback and starts the time again, so the latest tap wins.
    /// </summary>
    private void AfterKeyboardSlide(Session s, Action then)
    {
        var slide = _uiTransit?.To(ScreenPos.Down);
        s.keyboardToken.EndSession(slide);
        // the empty token slides nothing, so its slide never finishes: the callback waits out a slide's time instead
        _afterSlide = then;
        _afterSlideTime = _uiTransit?.Time ?? 0f;
        // Without a transition provider, or with a time of 0, the callback runs within this call.
        if (_afterSlideTime <= 0f) RunAfterSlide();
    }

    private void RunAfterSlide()
    {
        // The field is emptied before the call because the callback may end the session or ask for
        // another slide; clearing it afterwards would wipe out the new one.
        var then = _afterSlide;
        _afterSlide = null;
        then?.Invoke();
    }

    protected override void Update()
    {
        // The time is counted down while a callback is waiting; otherwise the frame does nothing
        // here.
        if (_afterSlide is null) return;
        _afterSlideTime -= EngineTime.DeltaTime;
        if (_afterSlideTime <= 0f) RunAfterSlide();
    }

    /// <summary>
    /// The keyboard's send. A text message is shown at once and the keyboard answered when the server has it; a
    /// failed send takes the message away again and leaves the text for another try. A POP goes after its scene.
    /// </summary>
    public void OnSubmit(FailableRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        // the keyboard waits for an answer: every path gives exactly one
        bool answered = false;
        void Succeed() { if (answered) return; answered = true; request.Respond(); }
        void Fail(RequestFailure f) { if (answered) return; answered = true; request.Respond(f); }

        if (_activeSession is not { } s)
        {
            Fail(RequestFailure.Unknown);
            return;
        }
        var builder = s.Thread.WipMessage;
        var localId = _userPresence?.CurrentLocalProfile?.Id ?? _userPresence?.CurrentLocalUser?.ProfileId;
        // Without text nothing is sent: an attachment alone is refused with a toast, and an empty
        // message counts as a success so that the keyboard isn't left waiting.
        if (!builder.HasText)
        {
            if (builder.HasAttachment)
            {
                // a POP goes with words: keep both and say so
                _platform?.MakeToast(NeedsTextWithPopToast);
                Fail(new RequestFailure(NeedsTextWithPopToast));
            }
            else Succeed();
            return;
        }
        if (localId is null || _messageService is null)
        {
            Fail(RequestFailure.Unknown);
            return;
        }
        var pop = builder.Attachment;
        // Comes after the checks above, so a send that can't start makes no sound.
        _audio?.Do(pop is null ? _soundMessageSent : _soundAttachmentSent, PooledAudioPlayer.SoundType.Ui);
        // Taken now because the composer may change before an upload ends; the message carries the
        // text as it was at the tap.
        var text = builder.Text ?? "";
        if (pop is null)
        {
            var message = new MessageModelFactory().GetResult(text, s.Thread.Id, localId, null);
            _ = RefreshScrollerCells(true);
            // The list has been refreshed before the send. On failure the message is taken out by
            // its id, the rows are redrawn if this session is still open, and the keyboard gets
            // its answer before the failure dialog opens.
            _messageService.SendMessage(message, null, null, new FailableRequest(
                () => Succeed(),
                failure =>
                {
                    Debug.Log("failed to send message " + failure);
                    RemoveLocalMessage(s.Thread.Id, message.Id);
                    if (ReferenceEquals(_activeSession, s)) _ = RefreshScrollerCells(true);
                    Fail(failure);
                    _failureDialog?.Do(failure);
                }));
            return;
        }
        SendWithPop(s, builder, pop, text, localId, Succeed, Fail);
    }

    /// <summary>
    /// Uploads the POP's scene, then sends the message, and reports both through one tracker. The
    /// progress dialog, where it can be shown, reads that tracker and answers the keyboard through
    /// its two callbacks.
    /// </summary>
    private void SendWithPop(Session s, ChatMessageBuilder builder, VertexModel pop, string text, string localId, Action succeed, Action<RequestFailure> fail)
    {
        var tracker = new LoadingTracker(_localization?.Get(LocalizationCode.UploadingPop) ?? "Uploading Your AR POP!");
        var complete = _localization?.Get(LocalizationCode.UploadComplete) ?? "Upload Complete!";
        if (_ui is not null && _progressTemplate is not null)
        {
            _ui.Do<EmblemTextLoadingProgressViewController, EmblemTextLoadingProgressViewController.Session>(_progressTemplate,
                token => new EmblemTextLoadingProgressViewController.Session(tracker, _emblemUpload, new Option<float>(1f), new Option<float>(0f),
                    () => { token.EndSession(_uiTransit?.To(ScreenPos.Up)); succeed(); },
                    () => { token.EndSession(_uiTransit?.To(ScreenPos.Up)); fail(RequestFailure.Unknown); }),
                _uiTransit?.From(ScreenPos.Up));
        }
        // Ends the progress display for a failed upload and for a failed send alike.
        void Failed(string? why)
        {
            tracker.Progress = 1f;
            tracker.SetFailure(why);
            // without the dialog nothing else answers the keyboard
            if (_ui is null || _progressTemplate is null) fail(new RequestFailure(why));
        }
        _ = UploadAndSend();

        async Task UploadAndSend()
        {
            // A POP without a scene id, or a missing provider, gives no scene and ends in the
            // failure branch before a message exists.
            var scene = pop.SceneId is null || _sceneContentProvider is null ? Option<SceneModel>.None : await _sceneContentProvider.GetAsync(pop.SceneId);
            if (!scene.HasValOut(out var sceneModel) || _loadingManager is null)
            {
                Failed(RequestFailure.UknownFailureText);
                return;
            }
            _loadingManager.uploadScene(sceneModel, new FailableRequest(
                () =>
                {
                    // The message is made after the upload has succeeded, so a failed upload
                    // leaves no local message to take away.
                    var message = new MessageModelFactory().GetResult(text, s.Thread.Id, localId, pop.Id);
                    pop.Name = builder.Text;
                    if (ReferenceEquals(_activeSession, s)) _ = RefreshScrollerCells(true);
                    // The service can't be null here, as OnSubmit returns before SendWithPop
                    // without it.
                    _messageService!.SendMessage(message, pop, sceneModel, new FailableRequest(
                        () =>
                        {
                            var profile = _userPresence?.CurrentLocalProfile;
                            // Adds the POP to the local profile once; the Contains test keeps a
                            // resend from listing it twice.
                            if (profile is not null && pop.Id is not null && !profile.Vertices.Contains(pop.Id)) profile.Vertices.Add(pop.Id);
                            s.OnResetScene?.Invoke();
                            tracker.Progress = 1f;
                            tracker.SetSuccess(complete);
                            if (ReferenceEquals(_activeSession, s)) _ = RefreshScrollerCells(true);
                            // Answers the keyboard at once. The dialog's success callback may call
                            // the same function later, and the answered flag in OnSubmit turns
                            // that into nothing.
                            succeed();
                        },
                        failure =>
                        {
                            Debug.Log("failed to send message " + failure);
                            // The scene has been uploaded by now, but the message didn't get
                            // through, so its local copy goes and the tracker shows the reason.
                            RemoveLocalMessage(s.Thread.Id, message.Id);
                            if (ReferenceEquals(_activeSession, s)) _ = RefreshScrollerCells(true);
                            Failed(failure.LocalizedMessage);
                        }));
                },
                failure => Failed(failure.LocalizedMessage)),
                progress =>
                {
                    // The same value feeds the dialog's tracker and whoever listens on AppSession.
                    tracker.Progress = progress;
                    AppSession.uploadProgress?.Invoke(progress);
                });
        }
    }

    // The message store drops whole threads only: keep the others of this one.
    private void RemoveLocalMessage(string threadId, string messageId)
    {
        var store = _messageContentProvider;
        if (store is null) return;
        // Read before Clear empties the thread; the messages are then added back one by one,
        // without the removed one and without entries that hold no value.
        var kept = store.GetLocalContainer(threadId);
        store.Clear(threadId);
        foreach (var m in kept)
            if (m.HasValOut(out var message) && !string.Equals(message.Id, messageId, StringComparison.Ordinal)) store.Add(message);
        // Drops the stored size too, so the cache keeps no entry for a message that is gone.
        _measured.Remove(messageId);
    }
}
