/*
 * Keeps the selected tab in step across the two buttons, their text colours, the marker and the
 * session. Clicks are wired once in Awake and look up the active session when they happen. The
 * marker needs positions that are final only after layout, so Update watches one target until it
 * stops moving and then applies the session's tab; from then on StartSession applies it directly.
 * Both the click path and this silent path end in Select, but only a click calls the session's tab
 * callbacks.
 */
using Morva.Data;
using Morva.Engine;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Server;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Pooling;
using Morva.Ui.Framework.Toolkit;
using Morva.Ui.Framework.Transitions;

namespace Morva.Ui.Social.Profile;

/// <summary>
/// The local user's profile header: name, picture, settings, back and the friends and POPs tabs, whose marker
/// slides to the selected one. The marker is placed once the layout has settled, then at every later start.
/// </summary>
public class ProfileSelfHeaderViewController : SessionedViewController<ProfileSelfHeaderViewController.Session>
{
    public enum BodyType
    {
        Friends = 0,
        Pops = 1,
    }

    public sealed class Session : FlowSession
    {
        public Session(ProfileModel subject, BodyType initialBody, Action? onSettings, Action<ScreenPos>? onFriendsTab,
            Action<ScreenPos>? onPopsTab, Action? onBack)
        {
            Subject = subject ?? throw new ArgumentNullException(nameof(subject));
            CurrentBody = initialBody;
            OnSettings = onSettings;
            OnFriendsTab = onFriendsTab;
            OnPopsTab = onPopsTab;
            OnBack = onBack;
        }

        /// <summary>
        /// Starts as the initial tab and is overwritten by Select, so starting the same session
        /// object again returns to the tab last chosen.
        /// </summary>
        public BodyType CurrentBody { get; set; }
        public ProfileModel Subject { get; }
        public Action? OnSettings { get; }
        public Action<ScreenPos>? OnFriendsTab { get; }
        public Action<ScreenPos>? OnPopsTab { get; }
        public Action? OnBack { get; }
    }

    /// <summary>
    /// Also the duration of the marker's slide, so the marker and the fading text finish together.
    /// </summary>
    public const float TabColorLerpTime = 0.2f;

    [ResolveStatic] private PoolManager? _pool = null;
    [ResolveStatic] private IUserPresence? _userPresence = null;
    [ResolveResource("templates", "mugshot_display")] private MugshotDisplay? _mugshotTemplate = null;
    [ResolveChild] private Text? _nameText = null;
    [ResolveChild] private Button? _settingsButton = null;
    [ResolveChild("tabs/friends_tab_button")] private Button? _friendsTabButton = null;
    [ResolveChild("tabs/pops_tab_button")] private Button? _popsTabButton = null;
    [ResolveChild] private Button? _backButton = null;
    [ResolveChild] private RectTransform? _mugshotFootprint = null;
    [ResolveChild("tabs/friends_tab_button/text")] private TextColorLerper? _friendsTabText = null;
    [ResolveChild("tabs/pops_tab_button/text")] private TextColorLerper? _popsTabText = null;
    [ResolveChild("tabs/marker")] private RectPositionLerper? _marker = null;
    [ResolveChild("tabs/friends_marker_target")] private RectTransform? _friendsMarkerTarget = null;
    [ResolveChild("tabs/pops_marker_target")] private RectTransform? _popsMarkerTarget = null;
    [Serialized] public Color _selectedTabTextColor = Color.Black;
    [Serialized] public Color _unselectedTabTextColor = Color.Gray;
    private MugshotDisplay? _mugshotFab;
    /// <summary>
    /// Set once, by Update, when the layout has settled. It is not reset at EndSession, so later
    /// sessions skip the wait.
    /// </summary>
    private bool hasAnimated;
    /// <summary>
    /// The friends target's position at the previous Update, kept to detect that it has stopped
    /// moving.
    /// </summary>
    private System.Numerics.Vector3 lastTick;

    public bool HasAnimated => hasAnimated;
    public string NameText => _nameText?.Content ?? "";
    public Button? FriendsTabButton => _friendsTabButton;
    public Button? PopsTabButton => _popsTabButton;
    public Button? SettingsButton => _settingsButton;
    public Button? BackButton => _backButton;
    public RectTransform? Marker => _marker?.SceneObject.GetComponent<RectTransform>();
    public RectTransform? FriendsMarkerTarget => _friendsMarkerTarget;
    public RectTransform? PopsMarkerTarget => _popsMarkerTarget;
    public MugshotDisplay? Mugshot => _mugshotFab;

    protected override void Awake()
    {
        base.Awake();
        // The listeners read _activeSession at click time, so one registration serves later
        // sessions too, and a click without a session does nothing.
        _settingsButton?.OnClick.AddListener(() => _activeSession?.OnSettings?.Invoke());
        _friendsTabButton?.OnClick.AddListener(() => SelectFriends(true));
        _popsTabButton?.OnClick.AddListener(() => SelectPops(true));
        _backButton?.OnClick.AddListener(() => _activeSession?.OnBack?.Invoke());
    }

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        if (_nameText is not null) _nameText.Content = s.Subject.DisplayName ?? "";
        // The picture is taken from the pool once and kept; later sessions only restart it with a
        // new subject.
        if (_mugshotFab is null && _mugshotFootprint is not null) _mugshotFab = _pool?.Get(_mugshotTemplate, _mugshotFootprint, true);
        // The presence's profile is preferred for the picture, while the name above comes from the
        // session's subject.
        var local = _userPresence?.CurrentLocalProfile ?? s.Subject;
        _mugshotFab?.StartSession(new MugshotDisplay.Session(local, MugshotDisplay.LerpMode.IfSubjectMugshotNotYetCached, null, null));
        if (hasAnimated) ApplyCurrentTab();
    }

    protected override void Update()
    {
        if (hasAnimated || _activeSession is null || _friendsMarkerTarget is null) return;
        // Two Updates in a row with the same position count as settled. If the target is at x 0,
        // then 250, then 250, the third Update places the marker. The friends target stands for
        // the whole layout, even when POPs is the initial tab.
        var p = _friendsMarkerTarget.Position;
        if (p == lastTick)
        {
            hasAnimated = true;
            ApplyCurrentTab();
        }
        else lastTick = p;
    }

    /// <summary>
    /// Passes false so that showing the stored tab does not call the tab callbacks as a click
    /// would.
    /// </summary>
    private void ApplyCurrentTab()
    {
        if (_activeSession is not { } s) return;
        if (s.CurrentBody == BodyType.Pops) SelectPops(false);
        else SelectFriends(false);
    }

    public void SelectFriends(bool fromButton)
    {
        if (_activeSession is not { } s) return;
        // The callback runs before Select, so it still sees the previous tab in CurrentBody.
        // Select then works on the session captured above, even if the callback changed the active
        // one.
        if (fromButton) s.OnFriendsTab?.Invoke(ScreenPos.Left);
        Select(s, BodyType.Friends, _friendsTabButton, _popsTabButton, _friendsMarkerTarget, _friendsTabText, _popsTabText);
    }

    public void SelectPops(bool fromButton)
    {
        if (_activeSession is not { } s) return;
        if (fromButton) s.OnPopsTab?.Invoke(ScreenPos.Right);
        Select(s, BodyType.Pops, _popsTabButton, _friendsTabButton, _popsMarkerTarget, _popsTabText, _friendsTabText);
    }

    /// <summary>
    /// The selected tab's button is disabled, so a second click on it cannot repeat the callback,
    /// and the other is enabled again. The marker is moved by local position, which only works
    /// while marker and targets share a parent. The old tab's text is given a fade, the new one's
    /// is set without one.
    /// </summary>
    private void Select(Session s, BodyType body, Button? selected, Button? other, RectTransform? target, TextColorLerper? selectedText,
        TextColorLerper? otherText)
    {
        if (selected is not null) selected.Interactable = false;
        if (other is not null) other.Interactable = true;
        if (_marker is not null && target is not null) _marker.Set(target.LocalPosition, new EaseLerp(TabColorLerpTime));
        selectedText?.Set(_selectedTabTextColor);
        otherText?.Set(_unselectedTabTextColor, new EaseLerp(TabColorLerpTime));
        s.CurrentBody = body;
    }

    public override void EndSession()
    {
        // Ends only the picture's session; the instance stays in _mugshotFab for the next
        // StartSession.
        _mugshotFab?.EndSession();
        base.EndSession();
    }
}
