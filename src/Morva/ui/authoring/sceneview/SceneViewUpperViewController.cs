/*
 * Runs a bar with a back button, an options button and a drawer of actions. Awake wires the
 * buttons once; each handler works on the session that is active when it is pressed and does
 * nothing without one. OpenOptions and CloseOptions each set _isOptionsOpen and then move the mask
 * through SetDrawer, so flag and height agree. StartSession decides whether delete is offered and
 * shuts a drawer left open by an earlier showing.
 */
using Morva.Data;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Toolkit;

namespace Morva.Ui.Authoring.SceneView;

/// <summary>
/// The scene view's top bar: back and an options drawer (flag as inappropriate, flag as spam, POP info and, for
/// the POP's owner or a premium account, delete). The drawer starts closed at every showing.
/// </summary>
public class SceneViewUpperViewController : SessionedViewController<SceneViewUpperViewController.Session>
{
    public sealed class Session : FlowSession
    {
        public Session(VertexModel subject, UserModel? localUser, Action onFlagInappropriate, Action onFlagSpam, Action onPopInfo,
            Action onDeletePop, Action onBack)
        {
            Subject = subject ?? throw new ArgumentNullException(nameof(subject));
            LocalUser = localUser;
            OnFlagInappropriate = onFlagInappropriate;
            OnFlagSpam = onFlagSpam;
            OnPopInfo = onPopInfo;
            OnDeletePop = onDeletePop;
            OnBack = onBack;
            // Ownership is a case-sensitive match of the POP's ContainerId with the user's
            // ProfileId, and false without a local user. It is worked out once, so a later change
            // to either model does not reach the session.
            DoesLocalUserOwnSubject = localUser is not null && string.Equals(subject.ContainerId, localUser.ProfileId, StringComparison.Ordinal);
            // Admin means no more here than a premium account; such a user is offered delete on
            // other people's POPs too.
            IsLocalUserAdmin = localUser is { AccountType: UserAccountType.premium };
        }

        public VertexModel Subject { get; }
        public UserModel? LocalUser { get; }
        public bool DoesLocalUserOwnSubject { get; }
        public bool IsLocalUserAdmin { get; }
        public Action OnFlagInappropriate { get; }
        public Action OnFlagSpam { get; }
        public Action OnPopInfo { get; }
        public Action OnDeletePop { get; }
        public Action OnBack { get; }
    }

    public const float DrawerTime = 0.35f;

    [ResolveChild] private Button? _optionsButton = null;
    [ResolveChild] private Button? _backButton = null;
    [ResolveChild("options_mask")] private RectHeightLerper? _optionsMask = null;
    [ResolveChild("options_mask/layout/flag_inappropriate_button")] private Button? _flagInappropriateButton = null;
    [ResolveChild("options_mask/layout/flag_spam_button")] private Button? _flagSpamButton = null;
    [ResolveChild("options_mask/layout/pop_info_button")] private Button? _popInfoButton = null;
    [ResolveChild("options_mask/layout/delete_button")] private Button? _deleteButton = null;
    /// <summary>
    /// Four rows of 90 take 360 of the 425, which leaves 65 for gaps and padding. A fifth row in
    /// the template would be clipped unless this grows.
    /// </summary>
    [Serialized] public float _openOptionsHeight = 425f;
    [Serialized] public float _closedoptionsHeight = 0f;
    private bool _isOptionsOpen;

    public bool IsOptionsOpen => _isOptionsOpen;
    public Button? OptionsButton => _optionsButton;
    public Button? BackButton => _backButton;
    public Button? FlagInappropriateButton => _flagInappropriateButton;
    public Button? FlagSpamButton => _flagSpamButton;
    public Button? PopInfoButton => _popInfoButton;
    public Button? DeleteButton => _deleteButton;
    public RectHeightLerper? Drawer => _optionsMask;

    protected override void Awake()
    {
        base.Awake();
        _optionsButton?.OnClick.AddListener(() =>
        {
            if (_activeSession is null) return;
            if (_isOptionsOpen) CloseOptions(true);
            else OpenOptions(true);
        });
        _flagInappropriateButton?.OnClick.AddListener(() => _activeSession?.OnFlagInappropriate());
        _flagSpamButton?.OnClick.AddListener(() => _activeSession?.OnFlagSpam());
        _popInfoButton?.OnClick.AddListener(() =>
        {
            if (_activeSession is not { } s) return;
            // The drawer starts to fold before the callback runs, and s keeps hold of the session
            // that was active at the press.
            CloseOptions(true);
            s.OnPopInfo();
        });
        _deleteButton?.OnClick.AddListener(() =>
        {
            if (_activeSession is not { } s) return;
            CloseOptions(true);
            s.OnDeletePop();
        });
        _backButton?.OnClick.AddListener(() => _activeSession?.OnBack());
    }

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        // Set in both directions at each start, because the page may last have shown a POP for
        // which the answer was different.
        _deleteButton?.SceneObject.SetActive(s.IsLocalUserAdmin || s.DoesLocalUserOwnSubject);
        CloseOptions(false);
    }

    public void OpenOptions(bool animated)
    {
        // The flag changes at once and not when the movement ends, so a second press during the
        // animation turns the drawer around.
        _isOptionsOpen = true;
        SetDrawer(_openOptionsHeight, animated);
    }

    public void CloseOptions(bool animated)
    {
        _isOptionsOpen = false;
        SetDrawer(_closedoptionsHeight, animated);
    }

    private void SetDrawer(float height, bool animated)
    {
        if (_optionsMask is null) return;
        if (animated) _optionsMask.Set(height, new EaseLerp(DrawerTime));
        else _optionsMask.Set(height);
    }
}
