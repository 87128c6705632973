/*
 * Shows one friend in a recycled list row and passes its gestures to the bound session. Awake
 * subscribes once for the row's life, and SetData swaps the session those handlers read, so a
 * refill needs no new subscriptions. The picture comes from a pooled MugshotDisplay that the row
 * keeps between fills and restarts with a session owned by the row's data.
 */
using Morva.Data;
using Morva.Engine.Media;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework.Pooling;
using Morva.Ui.Framework.Scrollers;
using Morva.Ui.Framework.Toolkit;

namespace Morva.Ui.Social;

// the list row base, not the app's data namespace
using Data = Morva.Ui.Framework.Scrollers.Data;

/// <summary>A friend: a tap or the chat button opens the chat, holding the row removes the friend.</summary>
public class ProfileFriendCell : CellView
{
    public sealed class Session : Data
    {
        public Session(UserModel localUser, ProfileModel subjectProfile, bool isFriend, Sprite? selectionImage, Action? onRemove, Action? onSelected)
        {
            LocalUser = localUser;
            SubjectProfile = subjectProfile ?? throw new ArgumentNullException(nameof(subjectProfile));
            IsFriend = isFriend;
            SelectionImage = selectionImage;
            OnRemove = onRemove;
            OnSelected = onSelected;
        }

        public UserModel LocalUser { get; }
        public ProfileModel SubjectProfile { get; }
        public bool IsFriend { get; }
        public Sprite? SelectionImage { get; }
        public Action? OnRemove { get; }
        public Action? OnSelected { get; }

        /// <summary>The picture widget's session for this row, made once however often the row is shown.</summary>
        internal MugshotDisplay.Session MugshotSession => _mugshotSession ??= new(SubjectProfile, MugshotDisplay.LerpMode.IfSubjectMugshotNotYetCached, null, null);
        /// <summary>
        /// Kept with the data and not with the cell, because MugshotDisplay stores the fetched
        /// picture in its session. When the friend scrolls back into view, perhaps in another cell,
        /// that picture can be shown again without a new request to the store.
        /// </summary>
        private MugshotDisplay.Session? _mugshotSession;
    }

    [ResolveStatic] private PoolManager? _pool = null;
    [ResolveResource("templates", "mugshot_display")] private MugshotDisplay? _mugshotTemplate = null;
    [ResolveSelf] private RectTransform? _rect = null;
    [ResolveChild("name")] private Text? _name = null;
    [ResolveChild("mugshot_footprint")] private RectTransform? _mugshotFootprint = null;
    [ResolveChild("hold_area")] private HoldableButton? _holdArea = null;
    [ResolveChild("chat_button")] private Button? _chatButton = null;
    [ResolveChild("chat_button/icon")] private Image? _chatIcon = null;

    private Session? _session;
    private MugshotDisplay? _mugshot;

    public RectTransform? Rect => _rect;
    public Session? CurrentSession => _session;
    public string NameText => _name?.Content ?? "";
    public MugshotDisplay? Mugshot => _mugshot;
    public HoldableButton? HoldArea => _holdArea;

    protected override void Awake()
    {
        Resolve.Auto(this);
        // The session is looked up when the event fires, so the handler acts on whoever the row
        // shows at that moment, and does nothing before the first SetData.
        _holdArea?.OnHoldFinished.Subscribe(() => _session?.OnRemove?.Invoke());
        _holdArea?.OnQuickClick.Subscribe(() => _session?.OnSelected?.Invoke());
        _chatButton?.OnClick.AddListener(() => _session?.OnSelected?.Invoke());
    }

    public override void SetData(Data data)
    {
        var s = (Session)data;
        _session = s;
        // Only a cell without a widget asks the pool; a recycled one reuses what it has.
        if (_mugshot is null && _mugshotFootprint is not null) _mugshot = _pool?.Get(_mugshotTemplate, _mugshotFootprint, true);
        // This session carries no click or hold action, so the widget turns off its own buttons
        // and hit area, and presses on the picture fall through to the row.
        _mugshot?.StartSession(s.MugshotSession);
        // A missing name writes an empty text, otherwise the previous friend's name would stay on
        // the recycled row.
        if (_name is not null) _name.Content = s.SubjectProfile.DisplayName ?? "";
        // setting a sprite redraws the image: only a new one is set
        if (_chatIcon is not null && !ReferenceEquals(_chatIcon.Sprite, s.SelectionImage)) _chatIcon.Sprite = s.SelectionImage;
    }
}
