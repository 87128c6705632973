/*
 * Shows one comment in a recycled scroller row. The scroller hands a Session to SetData, and Bind
 * draws the text and like state at once, then waits for the sender's profile before showing the
 * picture. The field _session says what the row shows now; the click handlers, Redraw and the
 * check after the wait all go by it. A like click tells the session's handler and flips the
 * display without waiting, so whoever handles a later failure must call Redraw to bring the row
 * back to the model.
 */
using System.Globalization;
using Morva.Data;
using Morva.Data.Config;
using Morva.Engine;
using Morva.Engine.Media;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework.Pooling;
using Morva.Ui.Framework.Scrollers;

namespace Morva.Ui.Social.Comments;

/// <summary>
/// One comment: the sender's picture, "<b>name</b> text", and a like button with the like count. The sender's
/// picture is applied only while the row still shows the comment it was fetched for.
/// </summary>
public class PopUpCommentCell : CellView
{
    public sealed class Session : Morva.Ui.Framework.Scrollers.Data
    {
        public Session(ProfileModel? localProfile, CommentModel comment, VertexModel vertex, bool showSenderImage, bool canSelect,
            bool canLike, Action? onSelect, Action<Session>? onLike)
        {
            LocalProfile = localProfile;
            Comment = comment ?? throw new ArgumentNullException(nameof(comment));
            Vertex = vertex;
            ShowSenderImage = showSenderImage;
            CanSelect = canSelect;
            CanLike = canLike;
            OnSelect = onSelect;
            OnLike = onLike;
            // Without a local profile no comment counts as the user's own, even when its OwnerId
            // is null too.
            IsCommentFromLocalProfile = localProfile is not null && comment.OwnerId == localProfile.Id;
            // Built once, so a later change to the name or content needs a new Session. The
            // comment list measures row heights with this same string. Ann writing Hi gives Ann in
            // bold, a space, then Hi.
            CellText = "<b>" + comment.OwnerDisplayName + "</b> " + comment.Content;
        }

        public ProfileModel? LocalProfile { get; }
        public CommentModel Comment { get; }
        public VertexModel Vertex { get; }
        public bool ShowSenderImage { get; }
        public bool CanSelect { get; }
        public bool CanLike { get; }
        public Action? OnSelect { get; }

        /// <summary>Likes the comment; the row is handed along so a failure can redraw it from the model.</summary>
        public Action<Session>? OnLike { get; }

        public bool IsCommentFromLocalProfile { get; }
        public string CellText { get; }
    }

    /// <summary>
    /// The size Awake expects the text label to have; a different size is logged, not corrected.
    /// </summary>
    public const float FontSize = 50f;

    [ResolveStatic] private PoolManager? _pool = null;
    [ResolveStatic] private IContentProvider<ProfileModel>? _profileContentProvider = null;
    [ResolveChild] private Button? _selectButton = null;
    [ResolveChild] private Button? _likeButton = null;
    [ResolveChild("like_button/image")] private Image? _likeImage = null;
    [ResolveChild("details_layout/alt_like_button")] private Button? _altLikeButton = null;
    [ResolveChild] private Text? _commentText = null;
    [ResolveChild("details_layout/likes_text")] private Text? _likesText = null;
    [ResolveChild] private RectTransform? _mugshotFootprint = null;
    [ResolveResource("sprites", "ui_like_yes")] private Sprite? _likeYes = null;
    [ResolveResource("sprites", "ui_like_no")] private Sprite? _likeNo = null;
    [ResolveResource("templates", "mugshot_display")] private MugshotDisplay? _mugshotDisplay = null;
    /// <summary>
    /// Null when the last data was not a Session. It is compared by reference after the profile
    /// fetch to tell whether the row was given something else meanwhile.
    /// </summary>
    private Session? _session;
    /// <summary>
    /// Taken from the pool at the first bind that can get it, then kept and reused for later
    /// comments.
    /// </summary>
    private MugshotDisplay? _mugshotFab;

    public Session? ActiveSession => _session;
    public Text? CommentText => _commentText;
    public string LikesText => _likesText?.Content ?? "";
    public Sprite? LikeSprite => _likeImage?.Sprite;
    public MugshotDisplay? Mugshot => _mugshotFab;
    public Button? LikeButton => _likeButton;

    protected override void Awake()
    {
        Resolve.Auto(this);
        if (_commentText is not null && _commentText.FontSize != FontSize)
            Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, "ChatCell::FontSize ({0}) != actual font size ({1})!", FontSize, _commentText.FontSize));
        _selectButton?.OnClick.AddListener(() => { if (_session is { CanSelect: true } s) s.OnSelect?.Invoke(); });
        _likeButton?.OnClick.AddListener(OnLikeClicked);
        _altLikeButton?.OnClick.AddListener(OnLikeClicked);
    }

    public override void SetData(Morva.Ui.Framework.Scrollers.Data data) => Bind(data);

    /// <summary>
    /// Returns to SetData at the first real wait, so text and likes are drawn by then. An async
    /// void method gives its caller no task to observe, which is why the fetch catches its own
    /// exceptions.
    /// </summary>
    private async void Bind(Morva.Ui.Framework.Scrollers.Data data)
    {
        _session = data as Session;
        if (_mugshotFab is null && _mugshotFootprint is not null && _pool is not null)
            _mugshotFab = _pool.Get(_mugshotDisplay, _mugshotFootprint, true);
        // hidden until this row's sender is known: a recycled row must not show the last sender's face
        if (_mugshotFab is not null)
        {
            _mugshotFab.EndSession();
            _mugshotFab.SetMugshot(MugshotDisplay.DefaultPicture, false);
            _mugshotFab.SceneObject.SetActive(false);
        }
        var s = _session;
        if (s is null)
        {
            if (_commentText is not null) _commentText.Content = "";
            if (_likesText is not null) _likesText.Content = "";
            return;
        }
        if (_selectButton is not null) _selectButton.Interactable = s.CanSelect;
        if (_commentText is not null) _commentText.Content = s.CellText;
        ShowLike(s.Comment.IsLiked);
        if (!s.ShowSenderImage || _profileContentProvider is null || s.Comment.OwnerId is not { } owner) return;
        Option<ProfileModel> profile;
        try
        {
            profile = await _profileContentProvider.GetAsync(owner);
        }
        catch (Exception e)
        {
            Debug.Log("comment row: no sender profile: " + e.Message);
            return;
        }
        // The row may have been bound again during the wait. If it moved from comment A to B, s is
        // A's session and _session is B's, so A's late profile is dropped instead of putting A's
        // face on B.
        if (!ReferenceEquals(_session, s) || _mugshotFab is null || !profile.HasValOut(out var p)) return;
        _mugshotFab.SceneObject.SetActive(true);
        _mugshotFab.StartSession(new MugshotDisplay.Session(p, MugshotDisplay.LerpMode.IfSubjectMugshotNotYetCached, null, null));
    }

    /// <summary>The like image and count for a like state (the count holds others' likes; the viewer's own adds one).</summary>
    public void ShowLike(bool liked)
    {
        var s = _session;
        if (_likeImage is not null)
        {
            _likeImage.Sprite = liked ? _likeYes : _likeNo;
            _likeImage.Color = liked ? Color.White : AppConfig.NonInteractableButtonText;
        }
        // With NumberOfLikes at 4 this shows 5 when liked and 4 when not.
        if (_likesText is not null && s is not null)
            _likesText.Content = (s.Comment.NumberOfLikes + (liked ? 1 : 0)).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Redraws the like display from the comment as it is now (after a failed like rolled it back).</summary>
    public void Redraw()
    {
        if (_session is { } s) ShowLike(s.Comment.IsLiked);
    }

    private void OnLikeClicked()
    {
        var s = _session;
        if (s is null || !s.CanLike) return;
        // Read before the callback, which may change IsLiked on the model; the display then flips
        // from the state the user clicked on.
        bool old = s.Comment.IsLiked;
        s.OnLike?.Invoke(s);
        ShowLike(!old);
    }
}
