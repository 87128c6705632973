/*
 * Runs the comment page of one POP. StartSession sets up the keyboard, builds the list, fills it
 * from the comments held locally and then asks the provider to pull; each pull reported for this
 * POP rebuilds the rows through RefreshRows. Sends and likes go out with FailableRequests whose
 * callbacks can arrive after the page has changed, so they compare the captured session or row by
 * reference before redrawing. The keyboard and the two measuring rows come from the pool and
 * outlive a session, while _showing holds the subscription that EndSession drops.
 */
using System.Numerics;
using Morva.Data;
using Morva.Engine;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Server;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Keyboard;
using Morva.Ui.Framework.Pooling;
using Morva.Ui.Framework.Scrollers;
using Morva.Ui.Framework.Toolkit;
using Morva.Ui.Framework.Transitions;
using Morva.Ui.Social.Models;

namespace Morva.Ui.Social.Comments;

/// <summary>
/// The comments of one POP, oldest first, with likes, older pages pulled in by pulling down and, when the
/// opener allows, the app's keyboard for a new comment. A new comment is counted at once and taken back when
/// the server refuses it; the keyboard's request then fails and the text stays for another try.
/// </summary>
public class PopUpCommentViewController : SessionedViewController<PopUpCommentViewController.Session>
{
    public sealed class Session : FlowSession
    {
        public Session(ProfileModel? localProfile, VertexModel subject, ChatMessageBuilder wipComment, bool canComment,
            Action<CommentModel, FailableRequest>? onSubmitComment, Action<CommentModel, FailableRequest>? onLikeComment,
            Action<CommentModel, FailableRequest>? onFlagComment, Action? onBack)
        {
            LocalProfile = localProfile;
            Subject = subject ?? throw new ArgumentNullException(nameof(subject));
            WipComment = wipComment ?? new ChatMessageBuilder("");
            CanComment = canComment;
            OnSubmitComment = onSubmitComment;
            OnLikeComment = onLikeComment;
            OnFlagComment = onFlagComment;
            OnBack = onBack;
        }

        public UiSessionToken keyboardToken = UiSessionToken.Unused;
        public ISettableListDelegate<Morva.Ui.Framework.Scrollers.Data>? ChatScroller;
        /// <summary>
        /// Whether the next pull scrolls the list. Despite the name it goes to the last row, the
        /// newest comment. Pulling for older comments turns it off for one pull, after which the
        /// handler in StartSession sets it back.
        /// </summary>
        public bool JumpToTop = true;
        public ProfileModel? LocalProfile { get; }
        public VertexModel Subject { get; }
        public ChatMessageBuilder WipComment { get; }
        public bool CanComment { get; }
        public Action<CommentModel, FailableRequest>? OnSubmitComment { get; }
        public Action<CommentModel, FailableRequest>? OnLikeComment { get; }
        public Action<CommentModel, FailableRequest>? OnFlagComment { get; }
        public Action? OnBack { get; }
    }

    public const float NonChatCellSize = 80f;
    /// <summary>
    /// Added to the text's height in each comment row, and the whole height when there is no row to
    /// measure with.
    /// </summary>
    public const float ChatCellExtraSize = 275f;
    public const float PullMoreChatIntroLerpTime = 0.6f;
    public const float PullMoreChatOutroLerpTime = 0.17f;
    public static readonly KeyboardConfig KeyboardConfig = new("enter comment", false, false, false, false, true, true);

    [ResolveStatic] private PoolManager? _pool = null;
    [ResolveStatic] private IUiTransitionProvider? _uiTransit = null;
    [ResolveStatic] private IContainedContentProvider<CommentModel>? _commentContentProvider = null;
    [ResolveStatic] private ICommentService? _commentService = null;
    [ResolveStatic(false)] private IServiceFailureDialog? _emblemTextFromServiceFailure = null;
    [ResolveChild("slide_screen/comments")] private RectTransform? _comments = null;
    [ResolveChild("slide_screen/comments/scroller")] private RecyclingListView? _scroller = null;
    [ResolveChild("slide_screen/comments/no_comments")] private RectTransform? _noComments = null;
    [ResolveChild("slide_screen/comments/scroller")] private ScrollerPullDownCrier? _pullDown = null;
    [ResolveChild("slide_screen/pull_more_text")] private RectHeightLerper? _pullMoreText = null;
    [ResolveChild("slide_screen/header/back_button")] private Button? _backButton = null;
    [ResolveChild] private RectTransform? _sizeTestFootprint = null;
    [ResolveResource("viewcells", "pop_up_comment_cell")] private PopUpCommentCell? _popUpCommentCell = null;
    [ResolveResource("templates", "ui_keyboard")] private KeyboardDisplay? _keyboardDisplay = null;
    [Serialized] private float _pullMoreChatSize = 300f;
    private Option<KeyboardDisplay> _keyboardFab;
    /// <summary>
    /// Rows used only to measure text, one for the user's own comments and one for others'; they
    /// are never given a Session.
    /// </summary>
    private PopUpCommentCell? _sizeTestForSelfFab, _sizeTestForOtherFab;
    private float _selfMessageHeight, _otherMessageHeight;
    private CancelBundle _showing = new();

    public RecyclingListView? Scroller => _scroller;
    public Button? BackButton => _backButton;
    public Option<KeyboardDisplay> Keyboard => _keyboardFab;
    public float CommentsBottomInset => _comments?.OffsetMin.Y ?? 0f;

    /// <summary>Whether the page shows its hint that the POP has no comments.</summary>
    public bool NoCommentsShown => _noComments is not null && _noComments.SceneObject.ActiveSelf;

    protected override void Awake()
    {
        base.Awake();
        _backButton?.OnClick.AddListener(OnBackClicked);
        if (_pool is not null && _sizeTestFootprint is not null)
        {
            _sizeTestForSelfFab = _pool.Get(_popUpCommentCell, _sizeTestFootprint, true);
            _sizeTestForOtherFab = _pool.Get(_popUpCommentCell, _sizeTestFootprint, true);
            _selfMessageHeight = _sizeTestForSelfFab?.CommentText?.LineHeight ?? 0f;
            _otherMessageHeight = _sizeTestForOtherFab?.CommentText?.LineHeight ?? 0f;
        }
        _pullDown?.OnPullDownPrimed.Subscribe(() => _pullMoreText?.Set(_pullMoreChatSize, new EaseLerp(PullMoreChatIntroLerpTime)));
        _pullDown?.OnPullDownCancelled.Subscribe(() => _pullMoreText?.Set(0f, new EaseLerp(PullMoreChatOutroLerpTime)));
        _pullDown?.OnPullDownFinished.Subscribe(() =>
        {
            if (_activeSession is not { } s) return;
            // Set before the pull, whose answer reads it: older comments join at the top, and a
            // jump to the end would take the reader away from them.
            s.JumpToTop = false;
            _commentContentProvider?.PullContainer(s.Subject.Id);
        });
    }

    /// <summary>
    /// The order matters. The base call comes first because RefreshRows reads _activeSession,
    /// ChatScroller must exist before the first refresh, and the subscription must stand before
    /// PullContainer so that its answer is not missed.
    /// </summary>
    public override void StartSession(Session s)
    {
        base.StartSession(s);
        if (s.CanComment && _pool is not null)
        {
            if (!_keyboardFab.HasVal) _keyboardFab = new Option<KeyboardDisplay>(_pool.Get(_keyboardDisplay, Transform, true));
            if (_keyboardFab.HasValOut(out var keyboard))
            {
                keyboard.SceneObject.SetActive(true);
                keyboard.StartSession(new KeyboardDisplay.Session(s.WipComment, KeyboardConfig, OnSubmit, null, OnKeyboardSize, OnKeyboardSize, OnKeyboardSize));
                // The keyboard reports later changes through the callbacks above; its present size
                // is applied here by hand.
                OnKeyboardSize(keyboard.Size);
            }
        }
        else
        {
            if (_keyboardFab.HasValOut(out var keyboard)) keyboard.SceneObject.SetActive(false);
            // Takes back the inset that an earlier session's keyboard may have left.
            OnKeyboardSize(KeyboardDisplay.KeyboardSize.Zero);
        }
        _pullMoreText?.Set(0f);
        if (_scroller is not null)
            s.ChatScroller = new CaseScrollerDelegate(_scroller,
                new CaseScrollerDelegate.Case(null, (_, _) => NonChatCellSize, null),
                new CaseScrollerDelegate.TypedCase<PopUpCommentCell.Session>((d, _) => RowHeight(d), (_, list) => list.GetCellView(_popUpCommentCell!)));
        RefreshRows(true);
        if (_commentContentProvider is not null)
            _showing += _commentContentProvider.OnContainerPulled.Subscribe(id =>
            {
                if (_activeSession is not { } now || id != now.Subject.Id) return;
                RefreshRows(now.JumpToTop);
                now.JumpToTop = true;
            });
        _commentContentProvider?.PullContainer(s.Subject.Id);
    }

    private void OnKeyboardSize(KeyboardDisplay.KeyboardSize size)
    {
        if (_comments is null) return;
        float p = _scroller?.ScrollPosition ?? 0f, before = _scroller?.ScrollSize ?? 0f;
        _comments.OffsetMin = new Vector2(_comments.OffsetMin.X, size.Height);
        // The new inset has to be laid out now, because the next line compares the scroll size
        // after it with the one before. If the size grows from 1000 to 1300, position 400 becomes
        // 700, so the view keeps its distance from the end of the list.
        LayoutRebuilder.ForceRebuildLayoutImmediate(_comments);
        if (_scroller is not null) _scroller.ScrollPosition = p + (_scroller.ScrollSize - before);
    }

    /// <summary>Height of a comment row: its text wrapped to the list's width, plus the row's frame.</summary>
    public float RowHeight(PopUpCommentCell.Session d)
    {
        float w = _comments?.Rect.Width ?? 0f;
        var test = d.IsCommentFromLocalProfile ? _sizeTestForSelfFab : _sizeTestForOtherFab;
        float line = d.IsCommentFromLocalProfile ? _selfMessageHeight : _otherMessageHeight;
        if (test?.CommentText is not { } text) return ChatCellExtraSize;
        if (test.Transform is RectTransform rt) rt.SizeDelta = new Vector2(w, rt.SizeDelta.Y);
        var preferred = text.GetPreferredValues(d.CellText);
        return TextHeight(preferred, w, line) + ChatCellExtraSize;
    }

    /// <summary>The text keeps its preferred size when 1.2 times its width fits, else wraps to whole lines.</summary>
    public static float TextHeight(Vector2 preferred, float width, float lineHeight)
    {
        // With a line height of 60 and a width of 1000, a preferred width of 800 needs 960, fits
        // and keeps its preferred height; 1500 needs 1800, which gives two lines and 120. A width
        // of zero or less also keeps the preferred height, which avoids dividing by it.
        float a = 1.2f * preferred.X;
        if (width >= a) return preferred.Y;
        return width <= 0f ? preferred.Y : lineHeight * MathF.Ceiling(a / width);
    }

    /// <summary>
    /// Rebuilds the whole list from what the provider holds, skipping entries without a value. Each
    /// call creates new row sessions, so one captured earlier no longer matches a cell once the
    /// cells are bound again.
    /// </summary>
    private void RefreshRows(bool jump)
    {
        var s = _activeSession;
        if (s?.ChatScroller is null || _commentContentProvider is null) return;
        var comments = new List<CommentModel>();
        foreach (var o in _commentContentProvider.GetLocalContainer(s.Subject.Id))
            if (o.HasValOut(out var c)) comments.Add(c);
        // Sort is not stable: comments with the same Created value may come out in either order.
        comments.Sort((a, b) => a.Created.CompareTo(b.Created));
        var rows = new List<Morva.Ui.Framework.Scrollers.Data>(comments.Count);
        foreach (var c in comments) rows.Add(new PopUpCommentCell.Session(s.LocalProfile, c, s.Subject, true, false, true, null, Like));
        s.ChatScroller.Set(rows);
        // a POP counted with comments that are not held yet is still loading, not empty
        _noComments?.SceneObject.SetActive(rows.Count == 0 && s.Subject.NumberOfComments <= 0);
        if (jump && rows.Count > 0) s.ChatScroller.GoTo(rows.Count - 1, 1f, 1f);
    }

    private void Like(PopUpCommentCell.Session row)
    {
        if (_commentService is null) return;
        _commentService.LikeComment(row.Comment, new FailableRequest(null, failure =>
        {
            // the service has flipped the like back: show the row as it is now
            RedrawRow(row);
            _emblemTextFromServiceFailure?.Do(failure);
        }));
    }

    private void RedrawRow(PopUpCommentCell.Session row)
    {
        if (_scroller is null) return;
        // Only cells on show can need a redraw. If the row was scrolled away or rebuilt, none
        // matches, and its next binding reads the like state from the model anyway.
        foreach (var cell in _scroller.ActiveCells)
            if (cell is PopUpCommentCell c && ReferenceEquals(c.ActiveSession, row)) c.Redraw();
    }

    public void LikeComment(CommentModel comment, FailableRequest request) => _activeSession?.OnLikeComment?.Invoke(comment, request);

    public void FlagComment(CommentModel comment, FailableRequest request) => _activeSession?.OnFlagComment?.Invoke(comment, request);

    /// <summary>The keyboard's send: the comment is counted now and taken back if the opener's request fails.</summary>
    public void OnSubmit(FailableRequest request)
    {
        var s = _activeSession;
        var text = s?.WipComment.Text;
        if (s is null || string.IsNullOrWhiteSpace(text) || s.OnSubmitComment is null)
        {
            // The request is answered even when nothing is sent, so the keyboard is not left
            // waiting.
            request.Respond(RequestFailure.Unknown);
            return;
        }
        var comment = new CommentModelFactory().GetResult(s.Subject, text, s.LocalProfile?.Id ?? "");
        // the row shows the sender's name before the server has the comment
        comment.OwnerDisplayName = s.LocalProfile?.DisplayName;
        s.OnSubmitComment(comment, new FailableRequest(
            () =>
            {
                request.Respond();
                // The answer may come after the page has moved to another session. The keyboard's
                // request is answered either way, but rows are rebuilt only while the session that
                // sent the comment is still active.
                if (ReferenceEquals(_activeSession, s)) RefreshRows(true);
            },
            failure =>
            {
                // The model is put back whichever session is active. The count, the id and the
                // held comment all go before RefreshRows, which takes its rows from the held
                // comments and the empty hint from the count: a count left at 1 with no rows would
                // read as still loading.
                s.Subject.NumberOfComments--;
                s.Subject.CommentIds.Remove(comment.Id);
                _commentContentProvider?.Remove(comment.Id);
                request.Respond(failure);
                if (ReferenceEquals(_activeSession, s)) RefreshRows(true);
            }));
    }

    private void OnBackClicked()
    {
        var s = _activeSession;
        if (s is null) return;
        // the keyboard's token holds no page: its slide is only the pause before leaving
        s.keyboardToken.EndSession(_uiTransit?.To(ScreenPos.Down));
        // Without a transition provider the time is 0 and the page leaves without a pause.
        StartRoutine(BackAfterSlide(s, _uiTransit?.Time ?? 0f));
    }

    private System.Collections.IEnumerator BackAfterSlide(Session s, float time)
    {
        if (time > 0f) yield return new Morva.Engine.Routines.WaitForSeconds(time);
        // The session may have ended or been replaced during the pause; its OnBack is then not
        // called.
        if (ReferenceEquals(_activeSession, s)) s.OnBack?.Invoke();
    }

    public override void EndSession()
    {
        if (_scroller?.Transform is RectTransform rt) rt.AnchorMin = Vector2.Zero;
        if (_activeSession is { } s) s.keyboardToken = s.keyboardToken.Consume();
        if (_keyboardFab.HasValOut(out var keyboard) && keyboard.ActiveSession is not null) keyboard.EndSession();
        // Drops the pull subscription, so a container pulled later does not reach this session's
        // handler; the next StartSession adds its own.
        _showing.Clear();
        base.EndSession();
    }
}
