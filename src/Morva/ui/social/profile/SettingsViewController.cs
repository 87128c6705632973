/*
 * Fills the settings page from the user and turns clicks into the session's callbacks. Awake wires
 * the buttons once, and StartSession then decides which are shown, fills in name, picture, toggle
 * and build line, and rebuilds the layout last. The sound toggle is the one setting handled here:
 * it is kept in the key-value store under the audio player's volume key and not in the session.
 * The build line comes from a replaceable function that may return null, in which case the label
 * is left alone.
 */
using System.Globalization;
using Morva.Data;
using Morva.Engine.Media;
using Morva.Engine.Scenes;
using Morva.Engine.Storage;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Server;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Pooling;

namespace Morva.Ui.Social.Profile;

/// <summary>
/// Settings: picture and password change (not for Facebook accounts), log-out, the four documents, the
/// interface-sound toggle and the build line.
/// </summary>
public class SettingsViewController : SessionedViewController<SettingsViewController.Session>
{
    public sealed class Session : FlowSession
    {
        public Session(UserModel subject, Action onSetAvatar, Action onSetPassword, Action onLogout, Action onCodeOfConduct, Action onCredits,
            Action onTos, Action onPrivacyTerms, Action onBack)
        {
            Subject = subject ?? throw new ArgumentNullException(nameof(subject));
            OnSetAvatar = onSetAvatar;
            OnSetPassword = onSetPassword;
            OnLogout = onLogout;
            OnCodeOfConduct = onCodeOfConduct;
            OnCredits = onCredits;
            OnTos = onTos;
            OnPrivacyTerms = onPrivacyTerms;
            OnBack = onBack;
        }

        public UserModel Subject { get; }
        public Action OnSetAvatar { get; }
        public Action OnSetPassword { get; }
        public Action OnLogout { get; }
        public Action OnCodeOfConduct { get; }
        public Action OnCredits { get; }
        public Action OnTos { get; }
        public Action OnPrivacyTerms { get; }
        public Action OnBack { get; }
    }

    public const string BuildPrefix = "MORVA build on ";
    /// <summary>
    /// The hh is a 12-hour field, so 15:04:05 is printed as 03:04:05. Month names and separators
    /// follow the culture given to ToString.
    /// </summary>
    public const string BuildFormat = "MMMM dd, yyyy @ hh:mm:ss";

    [ResolveStatic] private PoolManager? _pool = null;
    [ResolveStatic] private IUserPresence? _userPresence = null;
    [ResolveResource("templates", "mugshot_display")] private MugshotDisplay? _mugshotTemplate = null;
    [ResolveChild("scroller/content")] private VerticalLayoutGroup? _layout = null;
    [ResolveChild("scroller/content/change_photo_button")] private Button? _changePhotoButton = null;
    [ResolveChild("scroller/content/set_password_button")] private Button? _setPasswordButton = null;
    [ResolveChild("scroller/content/logout_button")] private Button? _logoutButton = null;
    [ResolveChild("scroller/content/code_of_conduct_button")] private Button? _codeOfConductButton = null;
    [ResolveChild("scroller/content/credits_button")] private Button? _creditsButton = null;
    [ResolveChild("scroller/content/tos_button")] private Button? _tosButton = null;
    [ResolveChild("scroller/content/privacy_policy_button")] private Button? _privacyPolicyButton = null;
    [ResolveChild("scroller/content/toggle_ui_sounds_setting/button")] private Button? _toggleUiSoundsButton = null;
    [ResolveChild("scroller/content/toggle_ui_sounds_setting/toggle_icon_image")] private Image? _toggleIcon = null;
    [ResolveChild] private Button? _backButton = null;
    [ResolveChild] private Text? _nameText = null;
    [ResolveChild] private RectTransform? _mugshotFootprint = null;
    [ResolveChild] private Text? _buildText = null;
    [ResolveResource("sprites", "ui_checkbox_checked")] private Sprite? _checked = null;
    [ResolveResource("sprites", "ui_checkbox_unchecked")] private Sprite? _unchecked = null;
    /// <summary>
    /// Taken from the pool at the first start that finds the footprint, then reused by later
    /// sessions.
    /// </summary>
    private MugshotDisplay? _mugshotFab;

    /// <summary>Where the build time is read from; tests point it elsewhere.</summary>
    public static Func<DateTime?> BuildTime { get; set; } = ReadBuildTime;

    public Button? ChangePhotoButton => _changePhotoButton;
    public Button? SetPasswordButton => _setPasswordButton;
    public Button? LogoutButton => _logoutButton;
    public Button? ToggleUiSoundsButton => _toggleUiSoundsButton;
    public Button? CreditsButton => _creditsButton;
    public Button? BackButton => _backButton;
    public Sprite? ToggleSprite => _toggleIcon?.Sprite;
    public Sprite? CheckedSprite => _checked;
    public Sprite? UncheckedSprite => _unchecked;
    public string NameText => _nameText?.Content ?? "";
    public string BuildText => _buildText?.Content ?? "";
    public MugshotDisplay? Mugshot => _mugshotFab;

    protected override void Awake()
    {
        base.Awake();
        // The session is looked up at click time, so these listeners are added once and do nothing
        // while no session is active.
        _backButton?.OnClick.AddListener(() => _activeSession?.OnBack());
        _changePhotoButton?.OnClick.AddListener(() => _activeSession?.OnSetAvatar());
        _setPasswordButton?.OnClick.AddListener(() => _activeSession?.OnSetPassword());
        _logoutButton?.OnClick.AddListener(() => _activeSession?.OnLogout());
        _codeOfConductButton?.OnClick.AddListener(() => _activeSession?.OnCodeOfConduct());
        _creditsButton?.OnClick.AddListener(() => _activeSession?.OnCredits());
        _tosButton?.OnClick.AddListener(() => _activeSession?.OnTos());
        _privacyPolicyButton?.OnClick.AddListener(() => _activeSession?.OnPrivacyTerms());
        _toggleUiSoundsButton?.OnClick.AddListener(ToggleUiSounds);
    }

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        // The presence's user is preferred over the session's subject when deciding about the
        // account.
        var local = _userPresence?.CurrentLocalUser ?? s.Subject;
        // A null or empty Facebook id means the account's picture and password can be changed
        // here; with any other value both buttons are hidden.
        bool canChange = string.IsNullOrEmpty(local.FacebookId);
        _changePhotoButton?.SceneObject.SetActive(canChange);
        _setPasswordButton?.SceneObject.SetActive(canChange);
        // Here the subject's own profile comes first and the presence is the fallback. With
        // neither, the name is cleared and the picture gets no session.
        var profile = s.Subject.profile ?? _userPresence?.CurrentLocalProfile;
        if (_nameText is not null) _nameText.Content = profile?.DisplayName ?? "";
        if (_mugshotFab is null && _mugshotFootprint is not null) _mugshotFab = _pool?.Get(_mugshotTemplate, _mugshotFootprint, true);
        if (profile is not null) _mugshotFab?.StartSession(new MugshotDisplay.Session(profile, MugshotDisplay.LerpMode.IfNewSubject, null, null));
        float v = KeyValues.GetFloat(PooledAudioPlayer.UiVolumeKey, 1f);
        // Writes back the value just read, so the key exists from now on, with 1 when nothing was
        // stored before.
        KeyValues.SetFloat(PooledAudioPlayer.UiVolumeKey, v);
        ShowToggle(v);
        // Read at each start, so a replaced BuildTime takes effect the next time the page opens.
        // On null the label keeps its present text.
        var time = BuildTime();
        if (time is { } t && _buildText is not null) _buildText.Content = BuildLine(t);
        // Comes after the buttons were shown or hidden, so the list closes the gap of hidden ones
        // at once instead of at a later layout pass.
        if (_layout is not null) LayoutRebuilder.ForceRebuildLayoutImmediate((RectTransform)_layout.Transform);
    }

    /// <summary>The build line for a build time, in the current culture.</summary>
    public static string BuildLine(DateTime time) => BuildPrefix + time.ToString(BuildFormat, CultureInfo.CurrentCulture);

    private static DateTime? ReadBuildTime()
    {
        try
        {
            // The last write time of the assembly file stands in for the build time. Location is
            // empty for an assembly that was not loaded from a file, which gives null just as a
            // missing file does.
            var path = typeof(SettingsViewController).Assembly.Location;
            if (string.IsNullOrEmpty(path) || !File.Exists(path)) return null;
            return File.GetLastWriteTime(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // An unreadable file only costs the build line; the page still opens. Other exceptions
            // pass through.
            return null;
        }
    }

    private void ToggleUiSounds()
    {
        if (_activeSession is null) return;
        // Turns any stored volume into fully off or fully on: 0.7 becomes 0, while 0.3 and exactly
        // 0.5 become 1. A missing key counts as 1, so the first click switches the sounds off.
        float v = KeyValues.GetFloat(PooledAudioPlayer.UiVolumeKey, 1f) > 0.5f ? 0f : 1f;
        KeyValues.SetFloat(PooledAudioPlayer.UiVolumeKey, v);
        // Saves straight after the click, so the choice does not depend on a later save elsewhere.
        KeyValues.Save();
        ShowToggle(v);
    }

    /// <summary>
    /// Uses the same 0.5 limit as ToggleUiSounds, so a checked box is one that the next click
    /// switches off. Change both together.
    /// </summary>
    private void ShowToggle(float v)
    {
        if (_toggleIcon is not null) _toggleIcon.Sprite = v > 0.5f ? _checked : _unchecked;
    }

    public override void EndSession()
    {
        // The picture's session ends with the page, but the instance is kept for the next start.
        _mugshotFab?.EndSession();
        base.EndSession();
    }
}
