/*
 * Shows one POP's name, creator and likes in a bar and passes presses on its buttons to the
 * session's callbacks. Awake wires the buttons once, and each handler looks up the active session
 * at the time of the press, so the same page can serve one session after another. StartSession
 * fills the texts from the subject. Both starting and liking end in SetLiked, which keeps the
 * heart, the count and the model in step.
 */
using System.Globalization;
using Morva.Data;
using Morva.Engine.Media;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework;

namespace Morva.Ui.Authoring.SceneView;

/// <summary>
/// The scene view's bottom bar: the POP's title and creator, its likes, and like, comment and share. A like flips
/// the display and the shared POP model at once; the opener flips it back when the server refuses.
/// </summary>
public class SceneViewLowerViewController : SessionedViewController<SceneViewLowerViewController.Session>
{
    public sealed class Session : FlowSession
    {
        public Session(VertexModel subject, Action onLike, Action onComment, Action onShare)
        {
            Subject = subject ?? throw new ArgumentNullException(nameof(subject));
            OnLike = onLike;
            OnComment = onComment;
            OnShare = onShare;
        }

        public VertexModel Subject { get; }
        public Action OnLike { get; }
        public Action OnComment { get; }
        public Action OnShare { get; }
    }

    [ResolveChild("details_layout/title_layout/title_text")] private Text? _titleText = null;
    [ResolveChild("details_layout/title_layout/creator_text")] private Text? _creatorText = null;
    [ResolveChild("details_layout/likes_text")] private Text? _likesText = null;
    [ResolveChild("details_layout/alt_like_button")] private Button? _altLikeButton = null;
    [ResolveChild("actions_layout/like_button")] private Button? _likeButton = null;
    [ResolveChild("actions_layout/like_button/image")] private Image? _likeImage = null;
    [ResolveChild("actions_layout/comment_button")] private Button? _commentButton = null;
    [ResolveChild("actions_layout/share_button")] private Button? _shareButton = null;
    [ResolveResource("sprites", "ui_like_yes")] private Sprite? _likeYes = null;
    [ResolveResource("sprites", "ui_like_no")] private Sprite? _likeNo = null;

    public string TitleText => _titleText?.Content ?? "";
    public string CreatorText => _creatorText?.Content ?? "";
    public string LikesText => _likesText?.Content ?? "";
    public Sprite? LikeSprite => _likeImage?.Sprite;
    public Sprite? LikeYesSprite => _likeYes;
    public Sprite? LikeNoSprite => _likeNo;
    public Button? LikeButton => _likeButton;
    public Button? AltLikeButton => _altLikeButton;
    public Button? CommentButton => _commentButton;
    public Button? ShareButton => _shareButton;

    protected override void Awake()
    {
        base.Awake();
        _likeButton?.OnClick.AddListener(Like);
        _altLikeButton?.OnClick.AddListener(Like);
        _commentButton?.OnClick.AddListener(() => _activeSession?.OnComment());
        _shareButton?.OnClick.AddListener(() => _activeSession?.OnShare());
    }

    public override void StartSession(Session s)
    {
        // SetLiked below returns early without an active session, so the base call has to come
        // first.
        base.StartSession(s);
        if (_titleText is not null) _titleText.Content = s.Subject.Name ?? "";
        if (_creatorText is not null) _creatorText.Content = "by " + s.Subject.OwnerDisplayName;
        SetLiked(s.Subject.IsLiked);
    }

    /// <summary>
    /// Both like buttons come here. The old state is read before the callback runs, so the result
    /// is the reverse of what the user saw even if the callback itself changes IsLiked. If no
    /// session is active after the callback, SetLiked does nothing.
    /// </summary>
    private void Like()
    {
        if (_activeSession is not { } s) return;
        bool old = s.Subject.IsLiked;
        s.OnLike();
        SetLiked(!old);
    }

    /// <summary>Shows the like state v and writes it into the POP.</summary>
    public void SetLiked(bool v)
    {
        if (_activeSession is not { } s) return;
        if (_likeImage is not null) _likeImage.Sprite = v ? _likeYes : _likeNo;
        s.Subject.IsLiked = v;
        // NumberOfLikes is taken to leave out the user's own like: with 7 stored, the text shows 8
        // when liked and 7 again when not. The stored number is not changed here, so repeated
        // presses do not make the count drift.
        if (_likesText is not null) _likesText.Content = (s.Subject.NumberOfLikes + (v ? 1 : 0)).ToString(CultureInfo.InvariantCulture);
    }
}
