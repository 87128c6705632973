/*
 * Runs the publish page for one scene from opening to the end of the upload. StartSession builds a
 * PublishConfiguration, which the pin rows, friend rows, public toggle and map then edit in place.
 * OnPublishClicked copies those choices onto the POP, checks them, uploads the scene and hands
 * over to Create. The outcome reaches Succeeded or Failed, through the progress dialog when there
 * is one and directly otherwise. The busy flag is held from the start of the upload until one of
 * those two runs, and it blocks both back and send.
 */
using System.Numerics;
using Morva.Data;
using Morva.Data.Config;
using Morva.Engine;
using Morva.Engine.Media;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Platforms;
using Morva.Server;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Dialogs;
using Morva.Ui.Framework.Emblems;
using Morva.Ui.Framework.Scrollers;
using Morva.Ui.Framework.Toolkit;
using Morva.Ui.Framework.Transitions;
using Morva.Ui.Framework.Tutorials;
using Morva.Ui.Social;
using Morva.Ui.Social.Models;

namespace Morva.Ui.Authoring.Publish;

/// <summary>
/// Turns the scene being authored into a POP: a name (also its hashtags), public at a place picked on a small map
/// or private to ticked friends, a pin icon. Send refuses an unfit POP, uploads the scene's media, then creates the
/// POP or a message thread carrying it, and reports only through the session.
/// </summary>
public class PublishViewController : SessionedViewController<PublishViewController.Session>
{
    public const string TemplatePath = "views/publish";
    public const int MapZoom = 17;
    public const float HeightLerpTime = 0.35f;
    public const string NoLocationText = "Your location is not known yet: move the map under the pin to choose where the POP goes.";

    /// <summary>What a pin cell reads to know which pin is chosen.</summary>
    public interface IHasPin
    {
        Texture2D? Pin { get; }
    }

    /// <summary>
    /// The choices of one run of the page. Cells, toggle and map write into this object while the
    /// page is open, and sending reads it, so all of them must share the same instance.
    /// </summary>
    public sealed class PublishConfiguration : IHasPin
    {
        public bool DropAtLocation { get; set; } = true;
        public MongoCoordinate DropLocation { get; set; } = null!;
        /// <summary>
        /// Profile ids, compared ordinally. StartSession puts the user's own id in first, so a
        /// count of 1 means no friend is ticked and 2 means one friend is.
        /// </summary>
        public HashSet<string> Friends { get; } = new(StringComparer.Ordinal);
        public Texture2D? Pin { get; set; }
        public VertexModel Vertex { get; set; } = null!;
        /// <summary>
        /// Stays null unless Create got a thread back from the service. Succeeded reads it to
        /// choose which finish callback to call.
        /// </summary>
        public MessageThreadModel? MessageThread { get; set; }
    }

    public sealed class Session : FlowSession
    {
        /// <summary>
        /// User, description and scene are required and throw when null. A null pin list becomes an
        /// empty one, so StartSession can loop over it unchecked.
        /// </summary>
        public Session(UserModel localUser, ChatMessageBuilder wipDescription, SceneModel sceneAttachment, Texture2D? defaultPin,
            List<Texture2D> availablePins, Action<MessageThreadModel>? onFinishedWithThread, Action? onFinishedNoThread, Action? onBack)
        {
            LocalUser = localUser ?? throw new ArgumentNullException(nameof(localUser));
            WipDescription = wipDescription ?? throw new ArgumentNullException(nameof(wipDescription));
            SceneAttachment = sceneAttachment ?? throw new ArgumentNullException(nameof(sceneAttachment));
            DefaultPin = defaultPin;
            AvailablePins = availablePins ?? new List<Texture2D>();
            OnFinishedWithThread = onFinishedWithThread;
            OnFinishedNoThread = onFinishedNoThread;
            OnBack = onBack;
        }

        /// <summary>
        /// Both scrollers are made in StartSession, and only when the list and its cell template
        /// were resolved. Otherwise they stay null, and the code that fills them skips the work.
        /// </summary>
        public ISettableListDelegate<PinSelectionCell.Session>? PinScroller { get; set; }
        public ISettableListDelegate<ProfileFriendToggleCell.Session>? FriendScroller { get; set; }
        public PublishConfiguration? Publish { get; set; }
        public UserModel LocalUser { get; }
        public ChatMessageBuilder WipDescription { get; }
        public SceneModel SceneAttachment { get; }
        public Texture2D? DefaultPin { get; }
        public List<Texture2D> AvailablePins { get; }
        public Action<MessageThreadModel>? OnFinishedWithThread { get; }
        public Action? OnFinishedNoThread { get; }
        public Action? OnBack { get; }
    }

    /// <summary>A refusal of send: the localization keys of its header and text.</summary>
    public readonly record struct Refusal(string HeaderKey, string TextKey);

    [ResolveStatic] private ILocalizationProvider? _localization = null;
    [ResolveStatic] private UiPool? _ui = null;
    [ResolveStatic] private IUiTransitionProvider? _uiTransit = null;
    [ResolveStatic("aws_loader")] private LoadingManager? _loadingManager = null;
    [ResolveStatic(false)] private ITutorialRequests? _tutorials = null;
    [ResolveStatic] private IUserPresence? _userPresence = null;
    [ResolveStatic] private IVertexService? _vertexService = null;
    [ResolveStatic] private IClusterService? _clusterService = null;
    [ResolveStatic] private IMessageThreadService? _messageThreadService = null;
    [ResolveStatic] private IContentProvider<ProfileModel>? _profileContentProvider = null;
    [ResolveStatic] private IContentProvider<VertexModel>? _vertexContentProvider = null;
    [ResolveResource("views", "emblem_text")] private EmblemTextViewController? _messageDialog = null;
    [ResolveResource("views", "emblem_text_loading_progress")] private EmblemTextLoadingProgressViewController? _progressTemplate = null;
    [ResolveResource("viewcells", "profile_friend_toggle_cell")] private ProfileFriendToggleCell? _friendCellTemplate = null;
    [ResolveResource("viewcells", "pin_selection_cell")] private PinSelectionCell? _pinCellTemplate = null;
    // the friend rows' tick pictures, white for the row's tint
    private readonly Sprite _checkedSprite = MugshotArt.ToggleOn, _uncheckedSprite = MugshotArt.ToggleOff;
    [ResolveResource("templates", "emblem_upload")] private Emblem? _emblemUfo = null;
    [ResolveResource("templates", "emblem_success")] private Emblem? _emblemWelcome = null;
    [ResolveResource("templates", "emblem_error_0")] private Emblem? _emblemError0 = null;
    [ResolveResource("templates", "emblem_error_1")] private Emblem? _emblemError1 = null;
    [ResolveResource("templates", "emblem_error_2")] private Emblem? _emblemError2 = null;
    [ResolveChild("back_button")] private Button? _backButton = null;
    [ResolveChild("header")] private RectHeightLerper? _header = null;
    [ResolveChild("header/cast_blocker")] private RectTransform? _castBlocker = null;
    [ResolveChild("header/mask/drop_at_location_button")] private Button? _dropAtLocationButton = null;
    [ResolveChild("header/mask/drop_at_location_button/box/check")] private Image? _dropAtLocationCheck = null;
    [ResolveChild("header/mask/show_map_button")] private Button? _showMapButton = null;
    [ResolveChild("header/mask/pins_scroller")] private RecyclingListView? _pinsList = null;
    [ResolveChild("friends")] private RectTransform? _friendsRect = null;
    [ResolveChild("friends/scroller")] private RecyclingListView? _friendsList = null;
    [ResolveChild("map")] private RectTransform? _mapPanel = null;
    [ResolveChild("map/back")] private Button? _mapBackButton = null;
    private TileMapView? _map;
    [ResolveChild("map/map_control/marker")] private RawImage? _marker = null;
    [ResolveChild("bottom_bar/input_field")] private InputField? _nameField = null;
    [ResolveChild("bottom_bar/send_button")] private Button? _sendButton = null;

    /// <summary>
    /// Each pair holds the header's target height and the distance the friends area keeps from its
    /// top edge. RefreshHeights picks one pair by state: map open, public or private.
    /// </summary>
    public float ShowMapHeaderHeight = 220f, ShowMapFriendHeight = 1200f;
    public float IsPublicHeaderHeight = 820f, IsPublicFriendHeight = 900f;
    public float IsPrivateHeaderHeight = 410f, IsPrivateFriendHeight = 400f;

    /// <summary>
    /// Handed to each pin row and raised by SelectPin, so that a row can compare its own pin with
    /// the chosen one again.
    /// </summary>
    private readonly SubscribedEvent _onPinSelectionChanged = new();
    private readonly Random _random = new();
    private bool _isMapActive;
    private bool _isBusy;
    /// <summary>
    /// Taken once in StartSession. If it is false, the drop location began without a real position,
    /// and a public send then needs a place chosen on the map.
    /// </summary>
    private bool _hadFixAtStart;
    /// <summary>
    /// Set by Update once the map centre has left the point where the map opened. Merely opening
    /// the map does not count as choosing a place.
    /// </summary>
    private bool _dropChosenOnMap;
    /// <summary>
    /// The map centre recorded by OpenMap, with longitude in X and latitude in Y. Update compares
    /// the current centre with it to notice a drag.
    /// </summary>
    private Vector2 _mapOpenedAt;
    /// <summary>
    /// Goes up with each StartSession. LoadFriends keeps its own number and gives up when a later
    /// start has happened, even if the same Session object was started again.
    /// </summary>
    private int _startCount;

    public bool IsMapActive => _isMapActive;
    public bool IsBusy => _isBusy;
    public InputField? NameField => _nameField;
    public Button? SendButton => _sendButton;
    public Button? BackButton => _backButton;
    public TileMapView? Map => _map;
    public RawImage? Marker => _marker;
    public RectTransform? CastBlocker => _castBlocker;
    /// <summary>
    /// The height last asked for. The header eases towards it over HeightLerpTime, so the height on
    /// screen can lag behind.
    /// </summary>
    public float TargetHeaderHeight { get; private set; }
    public float FriendsTopInset { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        _backButton?.OnClick.AddListener(OnBackClicked);
        _dropAtLocationButton?.OnClick.AddListener(ToggleIsPublic);
        _showMapButton?.OnClick.AddListener(OpenMap);
        _mapBackButton?.OnClick.AddListener(CloseMap);
        // The button passes a request without callbacks, so a tap reports through the session's
        // actions alone. Other callers of OnPublishClicked can pass a request that listens for the
        // answer.
        _sendButton?.OnClick.AddListener(() => OnPublishClicked(new FailableRequest(null, null)));
        // the map is optional: a page without it still publishes at the current location
        _map = Transform.Find("map/map_control")?.SceneObject.GetComponent<TileMapView>();
        // Zoom and position are set here so that the map has a sensible view before OpenMap, which
        // recentres it only when there is a fix.
        if (_map is not null)
        {
            _map.HandlesInput = true;
            _map.SetZoom(MapZoom);
            // until the first fix the map starts where the location stand-in starts
            if (LocationAsVectorService.TryGetCurrentLocation(out var here)) _map.SetPosition(here.X, here.Y);
            else if (LocationService.Current is { } stand) _map.SetPosition(stand.StartLongitude, stand.StartLatitude);
        }
    }

    /// <summary>
    /// Resets the page for a session. The configuration must be stored on the session before the
    /// lists are filled and the heights refreshed, since the rows and RefreshHeights read it.
    /// Friends arrive later, because their load is started but not awaited.
    /// </summary>
    public override void StartSession(Session s)
    {
        base.StartSession(s);
        int run = ++_startCount;
        SetBusy(true);
        if (_nameField is not null) _nameField.Text = s.WipDescription.Text ?? "";
        if (_friendsList is not null && _friendCellTemplate is not null)
            s.FriendScroller = new SimpleScrollerDelegate<ProfileFriendToggleCell.Session>(_friendsList, _friendCellTemplate);
        if (_pinsList is not null && _pinCellTemplate is not null)
            s.PinScroller = new SimpleScrollerDelegate<PinSelectionCell.Session>(_pinsList, _pinCellTemplate);
        // The presence service's profile is preferred over the one on the session's user. Without
        // either the page cannot work, because the profile supplies the POP's owner and the first
        // participant.
        var profile = FactoryDependency.Required(_userPresence).CurrentLocalProfile ?? s.LocalUser.profile
            ?? throw new InvalidOperationException("publishing needs a signed-in profile");
        // The result is kept along with the position. Without a fix, the drop location below is
        // only a starting value, and OnPublishClicked does not let a public POP go out with it
        // untouched.
        _hadFixAtStart = LocationAsVectorService.TryGetCurrentLocation(out var here);
        _dropChosenOnMap = false;
        var publish = new PublishConfiguration
        {
            DropLocation = new MongoCoordinate(here),
            Pin = s.DefaultPin,
            Vertex = new VertexModelFactory().GetResult(profile, s.SceneAttachment.Id, true, new MongoCoordinate(LocationAsVectorService.GetCurrentLocation())),
        };
        // The user takes part in their own thread. FindRefusal and Create both rely on this entry
        // when they count participants.
        publish.Friends.Add(profile.Id);
        s.Publish = publish;

        var pins = new List<PinSelectionCell.Session>(s.AvailablePins.Count);
        // Each row gets the shared configuration and event. The loop variable is new on each pass,
        // so each callback keeps its own pin.
        foreach (var pin in s.AvailablePins) pins.Add(new PinSelectionCell.Session(publish, pin, pin, _onPinSelectionChanged, () => SelectPin(s, pin)));
        s.PinScroller?.Set(pins);
        s.PinScroller?.GoTo(0, 0f, 0f);

        // Clears a map state left from an earlier session and applies the heights for the new
        // configuration, which starts out public.
        CloseMap();
        _castBlocker?.SceneObject.SetActive(!publish.DropAtLocation);
        if (_showMapButton is not null) _showMapButton.SceneObject.SetActive(publish.DropAtLocation);
        RefreshCheck(publish.DropAtLocation);
        _tutorials?.Do(new Tutorial(TutorialCode.SceneAuthoringLowerPublish, null, null, false, _emblemWelcome, Tutorial.XThird.Center, Tutorial.YThird.Center, null));
        _ = LoadFriends(s, profile, run);
        SetBusy(false);
    }

    /// <summary>
    /// Fetches the friends' profiles and turns them into rows sorted by display name in the current
    /// culture. A failed load is logged and treated as no friends, so the page stays usable and a
    /// public POP can still be sent.
    /// </summary>
    private async Task LoadFriends(Session s, ProfileModel profile, int run)
    {
        var ids = profile.GetAllFriendIds().Where(id => id is not null).Select(id => id!).ToList();
        List<Option<ProfileModel>> found;
        try
        {
            // Without a provider or any ids there is nothing to ask for, and the rows end up
            // empty.
            found = _profileContentProvider is null || ids.Count == 0 ? new() : await _profileContentProvider.GetManyAsync(ids);
        }
        catch (Exception e)
        {
            Debug.LogWarning("publish: friends not loaded: " + e.Message);
            found = new();
        }
        // The page may have been closed or restarted during the await. Without this check, late
        // rows would land in another run's list and tick friends on the wrong session.
        if (!ReferenceEquals(_activeSession, s) || run != _startCount) return;
        // Ids that gave no profile come back as empty options and are left out.
        var friends = found.Where(f => f.HasVal).Select(f => f.Val).OrderBy(p => p.DisplayName, StringComparer.CurrentCulture).ToList();
        var rows = new List<ProfileFriendToggleCell.Session>(friends.Count);
        foreach (var friend in friends)
        {
            var id = friend.Id;
            rows.Add(new ProfileFriendToggleCell.Session(s.LocalUser, friend, true, false, _checkedSprite, _uncheckedSprite, added => OnFriendToggled(s, id, added)));
        }
        s.FriendScroller?.Set(rows);
        s.FriendScroller?.GoTo(0, 0f, 0f);
    }

    /// <summary>
    /// Called by a friend row with its new tick state. Adding twice or removing an absent id
    /// changes nothing, because the ids are a set.
    /// </summary>
    public void OnFriendToggled(Session s, string id, bool isAdded)
    {
        var friends = s.Publish?.Friends;
        if (friends is null) return;
        if (isAdded) friends.Add(id);
        else friends.Remove(id);
    }

    /// <summary>
    /// Stores the pin before raising the event, because the rows read the chosen pin from the
    /// configuration when they are told. The marker is redrawn only while the map is open, as
    /// OpenMap sets it anyway.
    /// </summary>
    public void SelectPin(Session s, Texture2D pin)
    {
        if (s.Publish is null) return;
        s.Publish.Pin = pin;
        _onPinSelectionChanged.Invoke();
        if (_isMapActive) ShowMarker(pin);
    }

    /// <summary>
    /// Flips the configuration and the POP's own flag together. They must stay equal, since the
    /// checks read the first and the POP carries the second. Ticked friends are kept in both
    /// states.
    /// </summary>
    public void ToggleIsPublic()
    {
        if (_activeSession?.Publish is not { } p) return;
        p.DropAtLocation = !p.DropAtLocation;
        p.Vertex.IsPublic = p.DropAtLocation;
        _showMapButton?.SceneObject.SetActive(p.DropAtLocation);
        _castBlocker?.SceneObject.SetActive(!p.DropAtLocation);
        RefreshCheck(p.DropAtLocation);
        RefreshHeights();
    }

    private void RefreshCheck(bool on)
    {
        if (_dropAtLocationCheck is not null) _dropAtLocationCheck.SceneObject.SetActive(on);
    }

    /// <summary>
    /// Shows the map and puts it at the current position when there is a fix. Also called by
    /// OnPublishClicked to make the user choose a place.
    /// </summary>
    public void OpenMap()
    {
        if (_activeSession is null) return;
        _mapPanel?.SceneObject.SetActive(true);
        // no fix: the map stays where it last was (or starts where the location stand-in starts)
        if (LocationAsVectorService.TryGetCurrentLocation(out var here)) _map?.SetPositionAndZoom(here.X, here.Y, MapZoom);
        // Must follow the recentring above. If it were recorded earlier, the jump to the current
        // position would look like a drag, and Update would take it for a chosen place.
        _mapOpenedAt = MapCentre();
        ShowMarker(_activeSession.Publish?.Pin);
        _isMapActive = true;
        RefreshHeights();
    }

    public void CloseMap()
    {
        _mapPanel?.SceneObject.SetActive(false);
        _isMapActive = false;
        RefreshHeights();
    }

    private void ShowMarker(Texture2D? pin)
    {
        if (_marker is null) return;
        // Looks for a texture of the same name under "pins" and falls back to the given one, so a
        // pin without such a resource still shows.
        _marker.Texture = pin is null ? null : ResolveResource.Get<Texture2D>(pin.Name, "pins", false) ?? pin;
    }

    /// <summary>
    /// Without a map it returns the recorded opening point, so Update sees no movement.
    /// </summary>
    private Vector2 MapCentre() => _map is null ? _mapOpenedAt : new Vector2((float)_map.Longitude, (float)_map.Latitude);

    /// <summary>
    /// Applies the heights for the current state; an open map wins over public or private. Before a
    /// configuration exists, the public pair is used, matching the default of DropAtLocation.
    /// </summary>
    private void RefreshHeights()
    {
        var p = _activeSession?.Publish;
        var (header, friends) = _isMapActive ? (ShowMapHeaderHeight, ShowMapFriendHeight)
            : p is null || p.DropAtLocation ? (IsPublicHeaderHeight, IsPublicFriendHeight) : (IsPrivateHeaderHeight, IsPrivateFriendHeight);
        TargetHeaderHeight = header;
        FriendsTopInset = friends;
        _header?.Set(header, new EaseLerp(HeightLerpTime));
        // The scroll values are read before the resize so that the position can be shifted by the
        // change in size. For example, at position 100, a size going from 500 to 800 gives 100 +
        // (800 - 500) = 400.
        float position = _friendsList?.ScrollPosition ?? 0f, size = _friendsList?.ScrollSize ?? 0f;
        // The inset is negated because the top edge is moved down from its anchor: 900 for a
        // public POP becomes an offset of -900.
        if (_friendsRect is not null) _friendsRect.OffsetMax = new Vector2(_friendsRect.OffsetMax.X, -friends);
        if (_friendsList is not null) _friendsList.ScrollPosition = position + (_friendsList.ScrollSize - size);
    }

    /// <summary>
    /// While the map is open, its centre is copied into the drop location each frame, so the place
    /// under the marker at the last such frame is the one sent.
    /// </summary>
    protected override void Update()
    {
        if (_activeSession?.Publish is not { } p || !_isMapActive) return;
        var centre = MapCentre();
        // Once set, this stays set until the next StartSession, so dragging back to the opening
        // point still counts as a choice.
        if (centre != _mapOpenedAt) _dropChosenOnMap = true;
        // written in place: the map is dragged every frame and a new coordinate each frame would be garbage
        var c = p.DropLocation.coordinates;
        // Index 0 is longitude and index 1 latitude. A list too short to hold both is replaced by
        // a new coordinate.
        if (c.Count >= 2)
        {
            c[0] = centre.X;
            c[1] = centre.Y;
        }
        else p.DropLocation = new MongoCoordinate(centre);
    }

    /// <summary>
    /// Ignored while busy, because removing the POP in the middle of an upload would pull it from
    /// under the running publish.
    /// </summary>
    private void OnBackClicked()
    {
        if (_activeSession is not { } s || _isBusy) return;
        DropUnpublishedPop(s);
        s.OnBack?.Invoke();
    }

    // the POP entered the provider (and its disk cache) when the page opened; unpublished it must not linger
    private void DropUnpublishedPop(Session s)
    {
        if (s.Publish?.Vertex is { } v) _vertexContentProvider?.Remove(v.Id);
    }

    /// <summary>The hashtags of a POP name: its words, a leading '#' dropped, blanks dropped, the user's name last.</summary>
    public static List<string> GetHashtagsFromVertexDescription(string? description, string? userName)
    {
        // With "#sunny  day #" and user "ana" the result is sunny, day, ana: the double space
        // gives an empty piece, and the lone '#' is empty once stripped. One '#' is removed per
        // word, so "##a" gives "#a". A blank description returns no tags at all, not even the
        // user's name.
        var tags = new List<string>();
        if (string.IsNullOrWhiteSpace(description)) return tags;
        foreach (var piece in description.Split(' '))
        {
            if (string.IsNullOrWhiteSpace(piece)) continue;
            var tag = piece[0] == '#' ? piece[1..] : piece;
            if (!string.IsNullOrWhiteSpace(tag)) tags.Add(tag);
        }
        if (!string.IsNullOrWhiteSpace(userName)) tags.Add(userName);
        return tags;
    }

    public List<string> GetHashtagsFromVertexDescription(string? description) =>
        GetHashtagsFromVertexDescription(description, _activeSession?.LocalUser.Name);

    /// <summary>The first reason a POP may not be sent, in the order the user is told; none when it may.</summary>
    public static Refusal? FindRefusal(bool isPublic, int contentCount, int participantCount, string? name)
    {
        // Only a public POP is refused for an empty scene; the name is required in both cases. A
        // private POP with one participant has the user alone and nobody to receive it.
        if (isPublic && contentCount == 0) return new Refusal(LocalizationCode.HeaderUserError, LocalizationCode.SceneWithNoContent);
        if (!isPublic && participantCount == 1) return new Refusal(LocalizationCode.HeaderOops, LocalizationCode.PopNeedsVector);
        if (string.IsNullOrWhiteSpace(name)) return new Refusal(LocalizationCode.HeaderOops, LocalizationCode.PopNeedsMessage);
        return null;
    }

    /// <summary>
    /// Falls back to the key itself, so a message still has some text without a localization
    /// provider.
    /// </summary>
    private string Get(string key) => _localization?.Get(key) ?? key;

    /// <summary>
    /// Answers the request through one of several paths. No session answers at once, a refusal
    /// answers when its message is dismissed, and an upload answers from Succeeded or Failed.
    /// </summary>
    public void OnPublishClicked(FailableRequest publishRequest)
    {
        ArgumentNullException.ThrowIfNull(publishRequest);
        if (_activeSession is not { } s || s.Publish is not { } p)
        {
            publishRequest.Respond();
            return;
        }
        // a second tap while the first upload runs would publish the POP twice
        if (_isBusy) return;
        var vertex = p.Vertex;
        var name = _nameField?.Text ?? "";
        // Name, tags and scene id are written before the checks. A refused attempt leaves them on
        // the POP, and the next attempt overwrites them.
        vertex.Name = name;
        vertex.HashTags = GetHashtagsFromVertexDescription(name, s.LocalUser.Name);
        vertex.SceneId = s.SceneAttachment.Id;
        // A copy, so that ticking or unticking a friend during the upload does not change who
        // receives the POP.
        var participants = p.Friends.ToList();
        if (FindRefusal(p.DropAtLocation, s.SceneAttachment.Contents.Count, participants.Count, name) is { } refusal)
        {
            var text = Get(refusal.TextKey);
            ShowMessage(Get(refusal.HeaderKey), text, () => publishRequest.Respond(new RequestFailure(text)));
            return;
        }
        // Applies to public POPs only. The map is opened behind the message so that the user can
        // move it and send again, and the page is not made busy.
        if (p.DropAtLocation && !_hadFixAtStart && !_dropChosenOnMap)
        {
            ShowMessage(Get(LocalizationCode.HeaderOops), NoLocationText, () => publishRequest.Respond(new RequestFailure(NoLocationText)));
            OpenMap();
            return;
        }
        SetBusy(true);
        // Copied only now, so the POP gets the last place picked. The pin name is taken at the
        // same moment for the same reason.
        vertex.Location = new MongoCoordinate(p.DropLocation.getCoordinate());
        vertex.PinName = p.Pin?.Name;
        // Links the upload to the dialog: the code below reports progress and outcome to it, and
        // the dialog session is built around it.
        var tracker = new LoadingTracker(Get(LocalizationCode.UploadingPop));
        if (_ui is not null && _progressTemplate is not null)
        {
            // The dialog gets two callbacks, for success and failure. Each closes the dialog first
            // and then finishes the publish, so the page's own callbacks run with the dialog
            // already ending.
            _ui.Do<EmblemTextLoadingProgressViewController, EmblemTextLoadingProgressViewController.Session>(_progressTemplate,
                token => new EmblemTextLoadingProgressViewController.Session(tracker, _emblemUfo, new Option<float>(1f), Option<float>.None,
                    () => { token.EndSession(_uiTransit?.To(ScreenPos.Up)); Succeeded(s, publishRequest); },
                    () => { token.EndSession(_uiTransit?.To(ScreenPos.Up)); Failed(s, publishRequest); }),
                _uiTransit?.From(ScreenPos.Up));
        }
        // Marks the tracker as failed. Failed is called directly only when no dialog could be
        // shown; otherwise the dialog's callback does it, and calling it here too would run it
        // twice.
        void Fail(RequestFailure failure)
        {
            tracker.SetFailure(failure.LocalizedMessage ?? RequestFailure.UknownFailureText);
            if (_progressTemplate is null || _ui is null) Failed(s, publishRequest);
        }
        // Mirrors Fail: with a dialog, its success callback runs Succeeded, and without one this
        // does.
        void Succeed()
        {
            tracker.Progress = 1f;
            tracker.SetSuccess(Get(LocalizationCode.UploadComplete));
            if (_progressTemplate is null || _ui is null) Succeeded(s, publishRequest);
        }
        var loader = FactoryDependency.Required(_loadingManager);
        // The POP is created only after the scene upload succeeds, so it does not refer to media
        // that failed to upload.
        loader.uploadScene(s.SceneAttachment, new FailableRequest(() =>
        {
            // a fault here must still end the busy state and tell the user
            try { Create(s, p, participants, Succeed, Fail); }
            catch (Exception e)
            {
                Debug.LogException(e);
                Fail(RequestFailure.Unknown);
            }
        }, Fail), progress =>
        {
            // Progress goes both to the dialog and to the app-wide listener, if one is set.
            tracker.Progress = progress;
            AppSession.uploadProgress?.Invoke(progress);
        });
    }

    /// <summary>
    /// Chooses by participant count, not by the public flag. The user alone gives a plain POP,
    /// while the user and one friend make 2 and give a thread carrying it, so a public POP with
    /// ticked friends also takes the thread path.
    /// </summary>
    private void Create(Session s, PublishConfiguration p, List<string> participants, Action succeed, Action<RequestFailure> fail)
    {
        var vertex = p.Vertex;
        if (participants.Count < 2)
        {
            FactoryDependency.Required(_vertexService).CreateVertex(vertex, s.SceneAttachment, new FailableRequest(succeed, fail));
            return;
        }
        var thread = new MessageThreadModelFactory().GetResult(participants);
        var ownId = FactoryDependency.Required(_userPresence).CurrentLocalProfile?.Id ?? s.LocalUser.profile?.Id ?? "";
        var message = new MessageModelFactory().GetResult(vertex.Name ?? "", thread.Id, ownId, null);
        message.VertexId = vertex.Id;
        FactoryDependency.Required(_messageThreadService).CreateMessageThread(thread, message, new FailableRequest<MessageThreadModel>(answer =>
        {
            // Stored before succeed, because Succeeded looks at it to find the thread. The message
            // was built with the local thread's id and now takes the id from the answer.
            p.MessageThread = answer;
            message.ContainerId = answer.Id;
            succeed();
        }, fail), vertex, s.SceneAttachment);
    }

    /// <summary>
    /// Records the finished POP locally and leaves the page. The id checks keep the profile's lists
    /// free of duplicates. The request is answered and the busy state ended before the session's
    /// callback, which may move on to another page.
    /// </summary>
    private void Succeeded(Session s, FailableRequest publishRequest)
    {
        if (s.Publish is not { } p) return;
        var profile = _userPresence?.CurrentLocalProfile;
        if (profile is not null && !profile.Vertices.Contains(p.Vertex.Id)) profile.Vertices.Add(p.Vertex.Id);
        AppSession.ActiveSceneId = "";
        // A private POP is not put on the map.
        if (p.DropAtLocation) _clusterService?.AddNewVertexToMap(p.Vertex);
        publishRequest.Respond();
        SetBusy(false);
        if (p.MessageThread is { } thread)
        {
            if (profile is not null && !profile.MessageThreads.Contains(thread.Id)) profile.MessageThreads.Add(thread.Id);
            s.OnFinishedWithThread?.Invoke(thread);
        }
        else s.OnFinishedNoThread?.Invoke();
    }

    /// <summary>
    /// Ends the busy state, removes the POP and goes back. The request gets the general failure;
    /// the specific reason was given to the tracker in Fail.
    /// </summary>
    private void Failed(Session s, FailableRequest publishRequest)
    {
        SetBusy(false);
        DropUnpublishedPop(s);
        publishRequest.Respond(RequestFailure.Unknown);
        s.OnBack?.Invoke();
    }

    private void SetBusy(bool busy)
    {
        _isBusy = busy;
        if (_backButton is not null) _backButton.Interactable = !busy;
        if (_sendButton is not null) _sendButton.Interactable = !busy;
    }

    /// <summary>
    /// Shows an error dialog with one of three emblems picked at random. Without a dialog to show,
    /// it runs the dismissal at once, so a waiting request is still answered.
    /// </summary>
    private void ShowMessage(string header, string text, Action onDismissed)
    {
        if (_ui is null || _messageDialog is null)
        {
            onDismissed();
            return;
        }
        var emblems = new[] { _emblemError0, _emblemError1, _emblemError2 };
        var emblem = emblems[_random.Next(emblems.Length)];
        _ui.Do<EmblemTextViewController, EmblemTextViewController.Session>(_messageDialog,
            token => new EmblemTextViewController.Session(header, text, emblem, () =>
            {
                token.EndSession(_uiTransit?.To(ScreenPos.Up));
                onDismissed();
            }), _uiTransit?.From(ScreenPos.Up));
    }

    /// <summary>
    /// Empties the lists and drops the pin listeners before the base call, while the active session
    /// is still there to reach its scrollers.
    /// </summary>
    public override void EndSession()
    {
        CloseMap();
        _activeSession?.FriendScroller?.Set(new List<ProfileFriendToggleCell.Session>());
        _activeSession?.PinScroller?.Set(new List<PinSelectionCell.Session>());
        _onPinSelectionChanged.Clear();
        _isBusy = false;
        base.EndSession();
    }
}
