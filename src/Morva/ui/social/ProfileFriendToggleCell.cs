/*
 * Shows a person with an on/off icon and reports each change to the owner. The on/off state lives
 * in the Session rather than the cell, so it survives the row being recycled for someone else and
 * filled again later. SetData draws from that state; a click flips it, tells the callback and
 * redraws the icon.
 */
using Morva.Data;
using Morva.Engine.Media;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework.Pooling;
using Morva.Ui.Framework.Scrollers;

namespace Morva.Ui.Social;

// the list row base, not the app's data namespace
using Data = Morva.Ui.Framework.Scrollers.Data;

/// <summary>A friend with an on/off toggle, for picking friends (the publish screen's recipients).</summary>
public class ProfileFriendToggleCell : CellView
{
    public sealed class Session : Data
    {
        public Session(UserModel localUser, ProfileModel subjectProfile, bool isFriend, bool isInitiallyToggled, Sprite? activeImage, Sprite? inactiveImage,
            Action<bool>? onToggled)
        {
            IsToggleStateActive = isInitiallyToggled;
            LocalUser = localUser;
            SubjectProfile = subjectProfile ?? throw new ArgumentNullException(nameof(subjectProfile));
            IsFriend = isFriend;
            ActiveImage = activeImage;
            InactiveImage = inactiveImage;
            OnToggled = onToggled;
        }

        /// <summary>
        /// Written by OnToggleClicked; the owner can also change it, but the icon follows only at
        /// the next RefreshIcon, on a click or a fill.
        /// </summary>
        public bool IsToggleStateActive { get; set; }
        public UserModel LocalUser { get; }
        public ProfileModel SubjectProfile { get; }
        public bool IsFriend { get; }
        public Sprite? ActiveImage { get; }
        public Sprite? InactiveImage { get; }
        public Action<bool>? OnToggled { get; }
    }

    [ResolveStatic] private PoolManager? _pool = null;
    [ResolveResource("templates", "mugshot_display")] private MugshotDisplay? _mugshotTemplate = null;
    [ResolveSelf] private RectTransform? _rect = null;
    [ResolveChild("name")] private Text? _name = null;
    [ResolveChild("mugshot_footprint")] private RectTransform? _mugshotFootprint = null;
    [ResolveChild("toggle_icon")] private Image? _toggleIcon = null;
    [ResolveChild("toggle_button")] private Button? _toggleButton = null;
    [ResolveChild("loading")] private Image? _loading = null;

    private Session? _session;
    private MugshotDisplay? _mugshot;

    public RectTransform? Rect => _rect;
    public Sprite? ToggleSprite => _toggleIcon?.Sprite;
    public Button? ToggleButton => _toggleButton;

    protected override void Awake()
    {
        Resolve.Auto(this);
        _toggleButton?.OnClick.AddListener(OnToggleClicked);
    }

    public override void SetData(Data data)
    {
        var s = (Session)data;
        _session = s;
        // Clears a spinner left on by the row's previous use.
        SetObjectActiveForBusyState(false);
        RefreshIcon();
        if (_mugshot is null && _mugshotFootprint is not null) _mugshot = _pool?.Get(_mugshotTemplate, _mugshotFootprint, true);
        if (_mugshot is not null)
        {
            _mugshot.SceneObject.SetActive(true);
            // A new picture session is made on each fill, while the widget itself is taken from
            // the pool once and kept.
            _mugshot.StartSession(new MugshotDisplay.Session(s.SubjectProfile, MugshotDisplay.LerpMode.Always, null, null));
        }
        if (_name is not null) _name.Content = s.SubjectProfile.DisplayName ?? "";
        // People who are not friends can be listed, but their toggle can't be pressed.
        if (_toggleButton is not null) _toggleButton.Interactable = s.IsFriend;
    }

    public void OnToggleClicked()
    {
        if (_session is not { } s) return;
        // The state is flipped before the callback and the icon drawn after it, so a callback that
        // sets the state back, say at a limit of recipients, still gets the matching icon.
        s.IsToggleStateActive = !s.IsToggleStateActive;
        s.OnToggled?.Invoke(s.IsToggleStateActive);
        RefreshIcon();
    }

    private void RefreshIcon()
    {
        if (_session is not { } s || _toggleIcon is null) return;
        _toggleIcon.Sprite = s.IsToggleStateActive ? s.ActiveImage : s.InactiveImage;
    }

    /// <summary>
    /// Only shows or hides the spinner; the toggle button is left as it is.
    /// </summary>
    public void SetObjectActiveForBusyState(bool isBusy) => _loading?.SceneObject.SetActive(isBusy);
}
