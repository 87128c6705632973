/*
 * Fills one recycled row of the thread list from a message thread. SetData stores the row's
 * session and starts RefreshCellView, which loads the participants, then sets the read mark, the
 * picture and last the name. Because the list can hand the same cell another thread while a load
 * is running, each fill takes a number from _fillCount and stops touching the row once a newer
 * fill has begun. The mugshot comes from a pool and is kept across fills until a thread has nobody
 * to picture.
 */
using Morva.Data;
using Morva.Engine;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Server;
using Morva.Ui.Framework.Pooling;
using Morva.Ui.Framework.Scrollers;
using Morva.Ui.Social.Models;

namespace Morva.Ui.Social;

// the list row base, not the app's data namespace
using Data = Morva.Ui.Framework.Scrollers.Data;

/// <summary>A thread in the thread list: the other participants' names, one of their pictures and a read or unread mark.</summary>
public class MessageThreadCell : CellView
{
    public sealed class Session : Data
    {
        public Session(MessageThreadModel subject, Action? onClicked)
        {
            Subject = subject ?? throw new ArgumentNullException(nameof(subject));
            OnClicked = onClicked;
        }

        public MessageThreadModel Subject { get; }
        public Action? OnClicked { get; }
    }

    [ResolveStatic] private PoolManager? _pool = null;
    [ResolveStatic] private IUserPresence? _userPresence = null;
    [ResolveStatic] private IContentProvider<ProfileModel>? _profileContentProvider = null;
    [ResolveResource("templates", "mugshot_display")] private MugshotDisplay? _mugshotTemplate = null;
    [ResolveChild("button")] private Button? _button = null;
    [ResolveChild("name")] private Text? _name = null;
    [ResolveChild("mugshot_footprint")] private RectTransform? _mugshotFootprint = null;
    [ResolveChild("icon")] private Image? _icon = null;
    [Serialized] public Color _readColor = Color.Clear;
    [Serialized] public Color _unreadColor = Color.Clear;

    private Session? _session;
    private MugshotDisplay? _mugshot;
    private int _fillCount;

    public Session? CurrentSession => _session;
    public string NameText => _name?.Content ?? "";
    public Color IconColor => _icon?.Color ?? Color.Clear;
    public MugshotDisplay? Mugshot => _mugshot;

    protected override void Awake()
    {
        Resolve.Auto(this);
        _button?.OnClick.AddListener(OnClicked);
    }

    public override void SetData(Data data)
    {
        _session = (Session)data;
        // Not awaited, since the list needs the cell right away; until the load finishes the row
        // still shows its previous content.
        _ = RefreshCellView();
    }

    public async Task RefreshCellView()
    {
        if (_session is not { } s || _profileContentProvider is not { } profiles) return;
        // Numbers this fill. If thread A takes 4 and the row is recycled for thread B, which takes
        // 5, A's continuation finds 4 against 5 and leaves the row to B.
        int fill = ++_fillCount;
        var thread = s.Subject;
        var localId = _userPresence?.CurrentLocalProfile?.Id ?? "";
        var participants = await profiles.GetManyAsync(new List<string>(thread.ParticipantIds));
        // a row recycled for another thread meanwhile shows that one
        if (fill != _fillCount || !this.IsAlive()) return;
        if (_icon is not null) _icon.Color = thread.IsReadBy(localId) ? _readColor : _unreadColor;
        ProfileModel? subject = null;
        foreach (var p in participants)
            if (p.HasValOut(out var profile) && !string.Equals(profile.Id, localId, StringComparison.Ordinal))
            {
                // The first loaded participant other than the local user gives the picture, so in
                // a group of me, A and B it is A's.
                subject = profile;
                break;
            }
        if (subject is not null)
        {
            // A mugshot taken for an earlier thread is reused; only its session changes.
            if (_mugshot is null && _mugshotFootprint is not null) _mugshot = _pool?.Get(_mugshotTemplate, _mugshotFootprint, true);
            _mugshot?.StartSession(new MugshotDisplay.Session(subject, MugshotDisplay.LerpMode.IfSubjectMugshotNotYetCached, null, null));
        }
        else if (_mugshot is not null)
        {
            // The session ends before the display goes back to the pool, and the field is cleared
            // so that the next fill takes a fresh one instead of using a returned display.
            _mugshot.EndSession();
            _mugshot.TryReturnToPool();
            _mugshot = null;
        }
        // Another wait, during which the row may be recycled again, hence the second check of the
        // fill number before the name is written.
        var name = await MessageThreadNameGenerator.GetNameFor(thread, participants, localId);
        if (fill == _fillCount && _name is not null) _name.Content = name;
    }

    public void OnClicked() => _session?.OnClicked?.Invoke();
}
