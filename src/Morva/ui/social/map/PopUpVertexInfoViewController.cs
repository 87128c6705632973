/*
 * Presents one POP as a card and keeps its distance line and launch button current while the user
 * moves. StartSession fills the card, measures the distance, fits the height and then sets the
 * buttons, in that order because each step uses results of the earlier ones. After that, Update
 * repeats the distance and launch steps on each frame. Two fields steer the buttons: the in-range
 * flag, written by UpdateDistance, and the busy flag, set by a trash or launch click. A counter
 * separates one showing from the next, so that late preview downloads are ignored.
 */
using System.Globalization;
using System.Numerics;
using Morva.Data;
using Morva.Data.Config;
using Morva.Engine;
using Morva.Engine.Media;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Server;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Emblems;
using Morva.Ui.Framework.Tutorials;

namespace Morva.Ui.Social.Map;

/// <summary>
/// The POP card: preview, title, creator, description, the date and distance line, and launch (within 200 m),
/// trash (owner or premium) and comments. Without a location fix the distance is unknown: the line says so in
/// red and launch stays off, rather than measuring to a stand-in point.
/// </summary>
public class PopUpVertexInfoViewController : SessionedViewController<PopUpVertexInfoViewController.Session>
{
    public sealed class Session : FlowSession
    {
        public Session(VertexModel subject, UserModel? localUser, bool canLaunch, bool canGoBack, Action<Request>? onTrash,
            Action<VertexModel>? onLaunch, Action? onReadComments, Action? onBack)
        {
            Subject = subject ?? throw new ArgumentNullException(nameof(subject));
            LocalUser = localUser;
            CanLaunch = canLaunch;
            CanGoBack = canGoBack;
            OnTrash = onTrash;
            OnLaunch = onLaunch;
            OnReadComments = onReadComments;
            OnBack = onBack;
            // Without a user or profile id this is false, so a POP with no container id is not
            // taken as owned by a user with no id.
            DoesLocalUserOwnSubject = localUser?.ProfileId is { } id && string.Equals(subject.ContainerId, id, StringComparison.Ordinal);
            IsLocalUserAdmin = localUser?.AccountType == UserAccountType.premium;
        }

        public VertexModel Subject { get; }
        public UserModel? LocalUser { get; }
        public bool CanLaunch { get; }
        public bool CanGoBack { get; }
        public Action<Request>? OnTrash { get; }
        public Action<VertexModel>? OnLaunch { get; }
        public Action? OnReadComments { get; }
        public Action? OnBack { get; }
        public bool DoesLocalUserOwnSubject { get; }
        public bool IsLocalUserAdmin { get; }
    }

    /// <summary>
    /// Metres, and exclusive: at exactly 200 the POP is already out of range.
    /// </summary>
    public const float LaunchDistance = 200f;
    public const string UnknownLocationText = "LOCATION UNKNOWN";
    public const string OutOfRangeText = " (out of range)";
    public static readonly Color InRangeColor = new(130 / 255f, 130 / 255f, 133 / 255f, 1f);
    public static readonly Color OutOfRangeColor = new(1f, 0f, 0f, 1f);

    [ResolveStatic(false)] private ITutorialRequests? _tutorial = null;
    [ResolveStatic("aws_loader")] private LoadingManager? _loading = null;
    [ResolveChild] private Button? _backButton = null;
    [ResolveChild("content")] private RectTransform? _content = null;
    [ResolveChild("content/scroller")] private ScrollView? _scroller = null;
    [ResolveChild("content/scroller/scrollbar")] private Scrollbar? _scrollbar = null;
    [ResolveChild("content/scroller/layout")] private RectTransform? _layout = null;
    [ResolveChild("content/mask/preview_image")] private RawImage? _previewImage = null;
    [ResolveChild("content/scroller/layout/title_text")] private Text? _titleText = null;
    [ResolveChild("content/scroller/layout/creator_text")] private Text? _creatorText = null;
    [ResolveChild("content/scroller/layout/description_spacer")] private RectTransform? _descriptionSpacer = null;
    [ResolveChild("content/scroller/layout/description_text")] private Text? _descriptionText = null;
    [ResolveChild("content/scroller/layout/date_distance_text")] private Text? _dateDistanceText = null;
    [ResolveChild("content/trash_button")] private Button? _trashButton = null;
    [ResolveChild("content/buttons")] private RectTransform? _buttons = null;
    [ResolveChild("content/buttons/comments_button")] private Button? _commentsButton = null;
    [ResolveChild("content/buttons/comments_button/text")] private Text? _commentsText = null;
    [ResolveChild("content/buttons/launch_button")] private Button? _launchButton = null;
    [ResolveChild("content/buttons/launch_button/text")] private Text? _launchText = null;
    [ResolveResource("templates", "emblem_send")] private Emblem? _emblemSend0 = null;
    [ResolveResource("sprites", "ui_error_icon")] private Texture2D? _errorIcon = null;
    [Serialized] private float _nonPopInfoParentHeight = 560f;
    private bool _isWithinDistance;
    /// <summary>
    /// Set while a trash or launch request is under way; it blocks further clicks and turns the
    /// card's buttons off. Call RefreshControls after changing it, because Update refreshes only
    /// the launch button.
    /// </summary>
    private bool _isBusy;
    /// <summary>
    /// Goes up by one at each start and each end. If the first showing is 1, its end makes 2 and
    /// the next start 3, so a download begun in the first still holds 1 and is ignored.
    /// </summary>
    private int _showing;
    /// <summary>
    /// Last text written to the date and distance line, compared on each frame to avoid needless
    /// writes.
    /// </summary>
    private string _lastLabel = "";

    /// <summary>The card's height outside its scrolling layout (set by the template).</summary>
    public float NonPopInfoParentHeight
    {
        get => _nonPopInfoParentHeight;
        // Does not resize a card already on show; the value is used the next time StartSession
        // fits the content.
        set => _nonPopInfoParentHeight = value;
    }

    public bool IsWithinDistance => _isWithinDistance;
    public bool IsBusy => _isBusy;
    public Button? LaunchButton => _launchButton;
    public Button? BackButton => _backButton;
    public Button? TrashButton => _trashButton;
    public Button? CommentsButton => _commentsButton;
    public string DateDistanceText => _dateDistanceText?.Content ?? "";
    public Color DateDistanceColor => _dateDistanceText?.Color ?? Color.Clear;
    public string TitleText => _titleText?.Content ?? "";
    public string CreatorText => _creatorText?.Content ?? "";
    public string CommentsText => _commentsText?.Content ?? "";
    public Texture2D? Preview => _previewImage?.Texture;

    protected override void Awake()
    {
        base.Awake();
        _trashButton?.OnClick.AddListener(OnTrashClicked);
        _launchButton?.OnClick.AddListener(OnLaunchClicked);
        _commentsButton?.OnClick.AddListener(() => _activeSession?.OnReadComments?.Invoke());
        _backButton?.OnClick.AddListener(() => _activeSession?.OnBack?.Invoke());
    }

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        // The local copy is captured by the download callback below and compared with the field
        // when the picture arrives.
        int showing = ++_showing;
        _isWithinDistance = false;
        _isBusy = false;
        _tutorial?.Do(new Tutorial(TutorialCode.MapVertexInfo, null, _launchButton?.SceneObject, false, _emblemSend0,
            Tutorial.XThird.Center, Tutorial.YThird.Bottom, null));
        var v = s.Subject;
        if (_previewImage is not null)
        {
            // Cleared first, so the previous POP's picture is not seen while the new one
            // downloads.
            _previewImage.Texture = null;
            if (string.IsNullOrEmpty(v.PreviewUrl))
            {
                // Without a preview address the POP's pin stands in, and the error icon if there
                // is no pin either.
                var pin = string.IsNullOrEmpty(v.PinName) ? null : ResolveResource.Get<Texture2D>(v.PinName, Folders.Pin, false);
                if (pin is null) Debug.Log("POP card: no pin picture '" + v.PinName + "', showing the error icon");
                _previewImage.Texture = pin ?? _errorIcon;
            }
            else
                _loading?.downloadImage(v.PreviewUrl, texture =>
                {
                    // a preview for an earlier showing of this page, or a failed download, shows nothing
                    if (showing == _showing && _activeSession is not null && _previewImage is not null) _previewImage.Texture = texture;
                });
        }
        if (_titleText is not null) _titleText.Content = v.Name ?? "";
        if (_creatorText is not null) _creatorText.Content = "by " + v.OwnerDisplayName;
        bool hasDescription = !string.IsNullOrWhiteSpace(v.Description);
        // Spacer and text are switched together, so a blank description leaves no gap in the
        // layout that FitContent measures.
        _descriptionSpacer?.SceneObject.SetActive(hasDescription);
        _descriptionText?.SceneObject.SetActive(hasDescription);
        if (hasDescription && _descriptionText is not null) _descriptionText.Content = v.Description!;
        // Needed before FitContent, so the line has its text when the layout is measured, and
        // before RefreshControls, which reads the in-range flag.
        UpdateDistance(s);
        if (v.ContentType == VertexContentType.Info)
        {
            // An Info POP has no launch or comments, so the button strip goes and the scroller
            // reaches down to the bottom edge.
            _buttons?.SceneObject.SetActive(false);
            SetBottomInset(0f);
        }
        else if (v.ContentType == VertexContentType.Pop)
        {
            _buttons?.SceneObject.SetActive(true);
            // Keeps the scroller's lower edge above the button strip, so the text does not run
            // behind the buttons.
            SetBottomInset(_buttons?.Rect.Height ?? 0f);
        }
        // Only shows or hides the button; whether it can be pressed is decided in RefreshControls.
        _trashButton?.SceneObject.SetActive(s.IsLocalUserAdmin || s.DoesLocalUserOwnSubject);
        if (_backButton is not null) _backButton.Interactable = s.CanGoBack;
        FitContent();
        RefreshControls();
    }

    private void SetBottomInset(float inset)
    {
        // Moves only the lower edge; the left offset is kept.
        if (_scroller?.Transform is RectTransform rt) rt.OffsetMin = new Vector2(rt.OffsetMin.X, inset);
    }

    /// <summary>
    /// Sizes the card to its content, up to 80% of the screen height, and allows scrolling only
    /// beyond that. On a 1920 high screen the limit is 1536: with the default 560, a 600 high
    /// layout gives 1160 and no scrolling, while a 1200 high one gives 1760, which is cut to 1536
    /// and scrolls.
    /// </summary>
    private void FitContent()
    {
        if (_layout is null || _content is null) return;
        LayoutRebuilder.ForceRebuildLayoutImmediate(_layout);
        float h = _layout.Rect.Height + _nonPopInfoParentHeight;
        // Uses the page's own height when it has one, else the height of the device screen.
        float screen = Transform is RectTransform own && own.Rect.Height > 0 ? own.Rect.Height : Morva.Engine.Hosting.Screen.Height;
        float cap = 0.8f * screen;
        bool scrolls = h > cap;
        if (_scroller is not null) _scroller.Enabled = scrolls;
        if (_scrollbar is not null) _scrollbar.SceneObject.SetActive(scrolls);
        // Set before the back button is placed, because that reads the new height. With the card
        // at 0 and 1160 high, a 100 high button goes to 0 + 1160 + 50 + 20 = 1230. This is done
        // only when both share a parent, as their positions are otherwise not comparable.
        _content.SizeDelta = new Vector2(_content.SizeDelta.X, MathF.Min(h, cap));
        _layout.AnchoredPosition = Vector2.Zero;
        // the back button rides on the card's top edge
        if (_backButton?.Transform is RectTransform back && back.Parent == _content.Parent)
            back.AnchoredPosition = new Vector2(back.AnchoredPosition.X, _content.AnchoredPosition.Y + _content.SizeDelta.Y + back.SizeDelta.Y * 0.5f + 20f);
    }

    /// <summary>The card's date and distance line: "0M AWAY" for 0 m, else the short date and the distance.</summary>
    public static string LabelForDistance(DateTime created, float meters)
    {
        // Zero is handled apart because the format used below prints no digits for it.
        if (meters == 0f) return "0M AWAY";
        var date = created.ToString("d", CultureInfo.CurrentCulture);
        // Kilometres start at exactly 1000 m, with at most one decimal: 1540 m reads 1.5KM and
        // 1000 m reads 1KM. Shorter distances keep up to two decimals. The decimal sign follows
        // the user's culture.
        if (meters >= 1000f) return date + " | " + string.Format(CultureInfo.CurrentCulture, "{0:.#}", meters / 1000f) + "KM AWAY";
        return date + " | " + string.Format(CultureInfo.CurrentCulture, "{0:.##}", meters) + "M AWAY";
    }

    /// <summary>The line when the device position is not known.</summary>
    public static string LabelForUnknownLocation(DateTime created) => created.ToString("d", CultureInfo.CurrentCulture) + " | " + UnknownLocationText;

    protected override void Update()
    {
        if (_activeSession is { } s)
        {
            // Must run before RefreshLaunch, which reads the in-range flag set here; the button
            // thus follows the user's movement within the same frame.
            UpdateDistance(s);
            RefreshLaunch(s);
        }
    }

    private void UpdateDistance(Session s)
    {
        if (_dateDistanceText is null) return;
        var v = s.Subject;
        string label;
        // A POP without a location, or with fewer than two coordinates, is treated like a missing
        // device position: there is nothing to measure between.
        if (!LocationAsVectorService.TryGetCurrentLocation(out var here) || v.Location is not { coordinates.Count: >= 2 } location)
        {
            _isWithinDistance = false;
            label = LabelForUnknownLocation(v.Created);
            SetColor(OutOfRangeColor);
        }
        else
        {
            float meters = CustomMath.CoordinatesToMeters(location.getCoordinate(), here);
            // 199 m is in range and grey; 200 m is red, gets the out of range suffix and keeps
            // launch off.
            _isWithinDistance = meters < LaunchDistance;
            label = LabelForDistance(v.Created, meters);
            if (_isWithinDistance) SetColor(InRangeColor);
            else
            {
                SetColor(OutOfRangeColor);
                label += OutOfRangeText;
            }
        }
        // set only on change: the text is measured again whenever it is set
        if (label != _lastLabel)
        {
            _lastLabel = label;
            _dateDistanceText.Content = label;
        }
    }

    private void SetColor(Color c)
    {
        // Writes only a different colour, since this is reached on each frame.
        if (_dateDistanceText is not null && _dateDistanceText.Color != c) _dateDistanceText.Color = c;
    }

    /// <summary>
    /// Brings the buttons in line with the session and the busy flag. Called at the end of
    /// StartSession and after each change of the busy flag.
    /// </summary>
    private void RefreshControls()
    {
        var s = _activeSession;
        if (s is null) return;
        RefreshLaunch(s);
        if (_backButton is not null) _backButton.Interactable = s.CanGoBack && !_isBusy;
        if (_commentsButton is not null)
        {
            int n = s.Subject.NumberOfComments;
            // Zero or a negative count reads as no comments, and the button stays off whether or
            // not the card is busy.
            if (n <= 0)
            {
                _commentsButton.Interactable = false;
                SetText(_commentsText, "no comments", AppConfig.NonInteractableButtonText);
            }
            else
            {
                _commentsButton.Interactable = !_isBusy;
                SetText(_commentsText, string.Format(CultureInfo.InvariantCulture, "Comments ({0})", n), AppConfig.ThinDarkText);
            }
        }
        if (_trashButton is not null) _trashButton.Interactable = !_isBusy;
    }

    private void RefreshLaunch(Session s)
    {
        if (_launchButton is null) return;
        // The host must allow launching, the POP must be in range and no request may be running.
        // Running on each frame, the method writes to the controls only when a value differs.
        bool on = s.CanLaunch && _isWithinDistance && !_isBusy;
        if (_launchButton.Interactable != on) _launchButton.Interactable = on;
        if (_launchText is not null && _launchText.Color != (on ? AppConfig.ThinDarkText : AppConfig.NonInteractableButtonText)) _launchText.Color = on ? AppConfig.ThinDarkText : AppConfig.NonInteractableButtonText;
    }

    private static void SetText(Text? text, string content, Color color)
    {
        if (text is null) return;
        text.Content = content;
        text.Color = color;
    }

    private void OnTrashClicked()
    {
        var s = _activeSession;
        if (s is null || _isBusy) return;
        // Set before the request goes out, so a second click is ignored and an answer that comes
        // back at once is not overwritten. The callback in the Request frees the buttons again.
        _isBusy = true;
        RefreshControls();
        s.OnTrash?.Invoke(new Request(() =>
        {
            _isBusy = false;
            RefreshControls();
        }));
    }

    private void OnLaunchClicked()
    {
        var s = _activeSession;
        if (s is null || _isBusy) return;
        // Unlike trash, launch passes on no callback to clear the flag, so the buttons stay off
        // until the next StartSession.
        _isBusy = true;
        RefreshControls();
        s.OnLaunch?.Invoke(s.Subject);
    }

    public override void EndSession()
    {
        // Makes downloads still running for this showing stale as soon as it ends.
        _showing++;
        // Forgotten so that the next showing writes its first label even if it equals the last
        // one.
        _lastLabel = "";
        base.EndSession();
    }
}
