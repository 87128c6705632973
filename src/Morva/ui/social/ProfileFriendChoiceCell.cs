/*
 * Draws a list row for a person with a picture, a name and one or two answer buttons. SetData
 * fills the row from a Session, and a button's click goes through Choose, which marks the row busy
 * and hands the session's callback a Request. The row stays busy until that Request is answered or
 * the row is filled again.
 */
using Morva.Data;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework.Pooling;
using Morva.Ui.Framework.Scrollers;

namespace Morva.Ui.Social;

// the list row base, not the app's data namespace
using Data = Morva.Ui.Framework.Scrollers.Data;

/// <summary>A friend request (accept or decline) or a suggestion (add); busy until the caller answers.</summary>
public class ProfileFriendChoiceCell : CellView
{
    public sealed class Session : Data
    {
        public Session(ProfileModel subject, Action<Request>? onAccept, Action<Request>? onDecline)
        {
            Subject = subject ?? throw new ArgumentNullException(nameof(subject));
            OnAccept = onAccept;
            OnDecline = onDecline;
        }

        public ProfileModel Subject { get; }
        public Action<Request>? OnAccept { get; }
        public Action<Request>? OnDecline { get; }

        /// <summary>The picture widget's session for this row, made once however often the row is shown.</summary>
        internal MugshotDisplay.Session MugshotSession => _mugshotSession ??= new(Subject, MugshotDisplay.LerpMode.IfSubjectMugshotNotYetCached, null, null);
        /// <summary>
        /// Kept on the row's data, not on the cell, so a row that scrolls away and back hands the
        /// picture widget the same session.
        /// </summary>
        private MugshotDisplay.Session? _mugshotSession;
    }

    [ResolveStatic] private PoolManager? _pool = null;
    [ResolveResource("templates", "mugshot_display")] private MugshotDisplay? _mugshotTemplate = null;
    [ResolveSelf] private RectTransform? _rect = null;
    [ResolveChild("name")] private Text? _name = null;
    [ResolveChild("mugshot_footprint")] private RectTransform? _mugshotFootprint = null;
    [ResolveChild("accept_button")] private Button? _acceptButton = null;
    [ResolveChild("decline_button")] private Button? _declineButton = null;
    [ResolveChild("loading")] private Image? _loading = null;

    private Session? _session;
    private MugshotDisplay? _mugshot;
    private int _fillCount;

    public RectTransform? Rect => _rect;
    public Session? CurrentSession => _session;
    public string NameText => _name?.Content ?? "";
    public Button? AcceptButton => _acceptButton;
    public Button? DeclineButton => _declineButton;
    public bool IsBusy => _loading is not null && _loading.SceneObject.ActiveSelf;

    protected override void Awake()
    {
        Resolve.Auto(this);
        _acceptButton?.OnClick.AddListener(OnAcceptClicked);
        _declineButton?.OnClick.AddListener(OnRejectClicked);
    }

    public override void SetData(Data data)
    {
        var s = (Session)data;
        _session = s;
        // Must go up on each fill: Choose compares it to tell whether the row still shows the
        // person who was clicked.
        _fillCount++;
        SetObjectActiveForBusyState(false);
        // The picture widget is fetched on the first fill and then kept; later fills only start
        // another session on it.
        if (_mugshot is null && _mugshotFootprint is not null) _mugshot = _pool?.Get(_mugshotTemplate, _mugshotFootprint, true);
        _mugshot?.StartSession(s.MugshotSession);
        _acceptButton?.SceneObject.SetActive(s.OnAccept is not null);
        _declineButton?.SceneObject.SetActive(s.OnDecline is not null);
        if (_name is not null) _name.Content = s.Subject.DisplayName ?? "";
    }

    public void OnAcceptClicked() => Choose(_session?.OnAccept);

    public void OnRejectClicked() => Choose(_session?.OnDecline);

    private void Choose(Action<Request>? action)
    {
        if (_session is null || action is null) return;
        // Taken before the callback runs, as that may refill the row. Clicked at fill 4 and
        // recycled to fill 5, the row ignores the late answer, because 4 no longer equals 5.
        int fill = _fillCount;
        // Busy goes on before the callback, since a callback may answer at once and its release
        // would otherwise be overwritten.
        SetObjectActiveForBusyState(true);
        // an answer for a row since recycled for someone else leaves that row alone
        action(new Request(() => { if (fill == _fillCount) SetObjectActiveForBusyState(false); }));
    }

    public void SetObjectActiveForBusyState(bool isBusy)
    {
        // Without a spinner the buttons stay enabled too, and IsBusy stays false.
        if (_loading is null) return;
        _loading.SceneObject.SetActive(isBusy);
        if (_acceptButton is not null) _acceptButton.Interactable = !isBusy;
        if (_declineButton is not null) _declineButton.Interactable = !isBusy;
    }
}
