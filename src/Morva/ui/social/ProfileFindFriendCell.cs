/*
 * Drives a recycled list row through three states: add offered, request under way, invitation
 * sent. SetData binds the row to a search result and picks the first state from the two profiles;
 * a press on the add button then hands the session's OnAddFriend a request whose outcome sets the
 * next state. Because a row can be bound to someone else before that outcome arrives, the
 * callbacks compare fill counts before touching the row. The picture is left to a pooled
 * MugshotDisplay, which gets a new session on each fill.
 */
using Morva.Data;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Server;
using Morva.Ui.Framework.Pooling;
using Morva.Ui.Framework.Scrollers;

namespace Morva.Ui.Social;

// the list row base, not the app's data namespace
using Data = Morva.Ui.Framework.Scrollers.Data;

/// <summary>A friend search result: its name, picture and an add button that becomes "Invitation Sent".</summary>
public class ProfileFindFriendCell : CellView
{
    public const string AddFriendText = "Add Friend";
    public const string AddingFriendText = "Adding Friend...";
    public const string InvitationSentText = "Invitation Sent";

    public sealed class Session : Data
    {
        public Session(UserModel localUser, ProfileModel subject, Action<ProfileModel, FailableRequest>? onAddFriend)
        {
            LocalUser = localUser;
            Subject = subject ?? throw new ArgumentNullException(nameof(subject));
            OnAddFriend = onAddFriend;
        }

        public UserModel LocalUser { get; }
        public ProfileModel Subject { get; }
        public Action<ProfileModel, FailableRequest>? OnAddFriend { get; }
    }

    [ResolveStatic] private IUserPresence? _userPresence = null;
    [ResolveStatic] private PoolManager? _pool = null;
    [ResolveResource("templates", "mugshot_display")] private MugshotDisplay? _mugshotTemplate = null;
    [ResolveChild("add_button")] private Button? _addButton = null;
    [ResolveChild("loading")] private Image? _loading = null;
    [ResolveChild("name")] private Text? _name = null;
    [ResolveChild("state")] private Text? _state = null;
    [ResolveChild("mugshot_footprint")] private RectTransform? _mugshotFootprint = null;

    private Session? _session;
    private MugshotDisplay? _mugshot;
    /// <summary>
    /// Goes up by one on each SetData and marks which binding a request belongs to. A press at fill
    /// 3 that is answered after the row was filled again sees 4 and leaves the new content alone.
    /// </summary>
    private int _fillCount;

    public Session? CurrentSession => _session;
    public string NameText => _name?.Content ?? "";
    public string StateText => _state?.Content ?? "";
    public bool AddShown => _addButton is not null && _addButton.SceneObject.ActiveSelf;
    public Button? AddButton => _addButton;

    protected override void Awake()
    {
        Resolve.Auto(this);
        _addButton?.OnClick.AddListener(OnAddFriendClicked);
    }

    /// <summary>Whether a request from the local user to the subject is pending already, or they are friends.</summary>
    public static bool IsAlreadyAsked(ProfileModel? local, ProfileModel subject)
    {
        if (local is null) return false;
        // A pending request shows as the local user being among the subject's followers; an
        // accepted one shows in the local user's own friend list. Either is enough to withhold the
        // add button.
        return subject.HasFollower(local.Id) || local.HasFriend(subject.Id);
    }

    public override void SetData(Data data)
    {
        var s = (Session)data;
        _session = s;
        _fillCount++;
        // The presence service's current profile comes first; the one carried by the session
        // serves only when there is none.
        var local = _userPresence?.CurrentLocalProfile ?? s.LocalUser.profile;
        if (IsAlreadyAsked(local, s.Subject)) RefreshTextForInviteSent();
        else RefreshTextForNoInvite();
        if (_name is not null) _name.Content = s.Subject.DisplayName ?? "";
        // Taken from the pool on the first fill that finds none, then kept, so later fills only
        // start a new session on it.
        if (_mugshot is null && _mugshotFootprint is not null) _mugshot = _pool?.Get(_mugshotTemplate, _mugshotFootprint, true);
        _mugshot?.StartSession(new MugshotDisplay.Session(s.Subject, MugshotDisplay.LerpMode.IfSubjectMugshotNotYetCached, null, null));
        // A request from an earlier fill may have left the spinner on, and its callback returns
        // early after a refill, so it has to be hidden here.
        _loading?.SceneObject.SetActive(false);
    }

    public void OnAddFriendClicked()
    {
        if (_session is not { } s) return;
        // Captured by both callbacks below as the binding they answer for.
        int fill = _fillCount;
        _loading?.SceneObject.SetActive(true);
        // Hides the add button as well, so the row can't send a second request while this one is
        // pending.
        RefreshTextForInviteSending();
        if (s.OnAddFriend is null) return;
        s.OnAddFriend(s.Subject, new FailableRequest(
            () =>
            {
                if (fill != _fillCount) return;
                _loading?.SceneObject.SetActive(false);
                RefreshTextForInviteSent();
            },
            _ =>
            {
                // not sent: offer it again (the caller reports why)
                if (fill != _fillCount) return;
                _loading?.SceneObject.SetActive(false);
                RefreshTextForNoInvite();
            }));
    }

    public void RefreshTextForNoInvite() => SetState(AddFriendText, true);

    public void RefreshTextForInviteSending() => SetState(AddingFriendText, false);

    public void RefreshTextForInviteSent() => SetState(InvitationSentText, false);

    /// <summary>
    /// Text and button change together, so the button is on offer only while no invitation is sent
    /// or being sent.
    /// </summary>
    private void SetState(string text, bool addShown)
    {
        if (_state is not null) _state.Content = text;
        _addButton?.SceneObject.SetActive(addShown);
    }
}
