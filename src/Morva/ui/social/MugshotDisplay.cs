using Morva.Data;
using Morva.Engine;
using Morva.Engine.Media;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Server;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Providers;
using Morva.Ui.Framework.Toolkit;
using Morva.Ui.Social.Models;

namespace Morva.Ui.Social;

/// <summary>
/// A profile's picture with a border coloured by whether the profile is online. Hosts take one from the object
/// pool and start it again for every new subject; it fetches the picture through the mugshot store (kept on disk
/// for the user, friends and followers) and follows the profile store's updates of its subject.
/// </summary>
public class MugshotDisplay : SessionedFlowController<MugshotDisplay.Session>
{
    public const float ScaleInTime = 0.35f;

    public enum LerpMode
    {
        Never = 0,
        Always = 1,
        IfSubjectMugshotNotYetCached = 2,
        IfNewSubject = 3,
    }

    public sealed class Session : FlowSession
    {
        public Session(ProfileModel subject, LerpMode lerp, Action<Request>? onClick, Action<Request>? onHold)
        {
            Subject = subject ?? throw new ArgumentNullException(nameof(subject));
            Lerp = lerp;
            OnClick = onClick;
            OnHold = onHold;
        }

        public ProfileModel Subject { get; }
        public LerpMode Lerp { get; }
        public Action<Request>? OnClick { get; }
        public Action<Request>? OnHold { get; }

        // the picture fetched for this session, so a list row shown again takes it without asking the store anew
        // (not kept for the user's own picture, which a new avatar replaces under the same address)
        internal string? FetchedUrl;
        internal Texture2D? FetchedPicture;
    }

    [ResolveStatic] private IContentProvider<ProfileModel>? _profileContentProvider = null;
    [ResolveStatic] private IStaticContentProvider<MugshotModel>? _staticContentProvider = null;
    [ResolveStatic] private PaletteProvider? _palette = null;
    [ResolveStatic] private IUserPresence? _userPresence = null;
    [ResolveChild("picture")] private RectScaleLerper? _scaler = null;
    [ResolveChild("picture")] private RawImage? _picture = null;
    [ResolveChild("loading")] private Image? _loading = null;
    [ResolveChild("border")] private Image? _border = null;
    [ResolveChild("hold_button")] private HoldableButton? _holdButton = null;
    [ResolveChild("hold_button")] private Image? _hitArea = null;
    [ResolveChild("button")] private Button? _button = null;

    private CancelToken _subjectUpdates = CancelToken.Unused;
    private string? _previousSubjectId;
    // what the picture shows: the URL of the subject's picture, "" for the default picture, null for nothing yet
    private string? _shownUrl;
    private string? _shownFor;

    /// <summary>The picture shown for profiles without one, or whose picture cannot be read.</summary>
    public static Texture2D DefaultPicture => _defaultPicture ??= MugshotArt.DefaultPicture();
    private static Texture2D? _defaultPicture;

    public bool HasInteraction => _activeSession is { } s && (s.OnClick is not null || s.OnHold is not null);
    public Texture2D? ShownPicture => _picture?.Texture;
    public Color BorderColor => _border?.Color ?? Color.Clear;
    public float PictureScale => _picture?.RectTransform.LocalScale.X ?? 0f;
    public bool IsScaling => _scaler?.IsAnimating ?? false;
    public bool ButtonsInteractable => _holdButton?.IsInteractable ?? false;

    protected override void Awake()
    {
        base.Awake();
        if (_holdButton is not null)
        {
            // these last for the widget's life
            _holdButton.OnQuickClick.Subscribe(() => HandleButtonEvent(_activeSession?.OnClick));
            _holdButton.OnHoldFinished.Subscribe(() => HandleButtonEvent(_activeSession?.OnHold));
        }
        _button?.OnClick.AddListener(() => HandleButtonEvent(_activeSession?.OnClick));
    }

    public override void StartSession(Session s)
    {
        ArgumentNullException.ThrowIfNull(s);
        _previousSubjectId = _activeSession?.Subject.Id;
        base.StartSession(s);
        SetInteractable(false);
        RefreshMugshot();
        RefreshForIsOnline();
        // one subscription, for whoever the subject is now: restarting a recycled row subscribes nothing more
        if (!_subjectUpdates.IsArmed && _profileContentProvider is not null)
            _subjectUpdates = _profileContentProvider.OnUpdateEventOnId.Subscribe(OnProfileUpdated);
    }

    public override void EndSession()
    {
        if (_picture is not null) _picture.SceneObject.SetActive(true);
        if (_loading is not null) _loading.SceneObject.SetActive(false);
        _subjectUpdates.Cancel();
        _subjectUpdates = CancelToken.Unused;
        _previousSubjectId = _activeSession?.Subject.Id;
        base.EndSession();
    }

    private void OnProfileUpdated(string id)
    {
        if (_activeSession is not { } s || !string.Equals(id, s.Subject.Id, StringComparison.Ordinal)) return;
        RefreshForIsOnline();
        RefreshMugshot();
    }

    /// <summary>Whether the subject's picture is kept in the persistent cache: the user's own, a friend's or a follower's.</summary>
    public static bool ShouldCacheMugshot(ProfileModel? local, ProfileModel subject)
    {
        ArgumentNullException.ThrowIfNull(subject);
        if (local is null) return false;
        return string.Equals(local.Id, subject.Id, StringComparison.Ordinal) || local.HasFriend(subject.Id) || local.HasFollower(subject.Id);
    }

    /// <summary>Whether a picture put in place scales in, by the session's mode.</summary>
    public static bool ShouldScaleIn(LerpMode mode, bool wasDownloaded, bool isNewSubject) => mode switch
    {
        LerpMode.Never => false,
        LerpMode.Always => true,
        LerpMode.IfSubjectMugshotNotYetCached => wasDownloaded,
        LerpMode.IfNewSubject => isNewSubject,
        _ => throw new UnhandledCaseException(mode),
    };

    public void RefreshMugshot()
    {
        if (_activeSession is not { } s) return;
        var subject = s.Subject;
        bool isNewSubject = !string.Equals(_shownFor, subject.Id, StringComparison.Ordinal)
            && !string.Equals(_previousSubjectId, subject.Id, StringComparison.Ordinal);
        var url = subject.MugshotInfo?.MugshotUrl;
        if (string.IsNullOrEmpty(url))
        {
            // no picture of their own: the default one, not the previous subject's
            if (_shownUrl != "" || _shownFor != subject.Id) Show(subject.Id, "", DefaultPicture, ShouldScaleIn(s.Lerp, false, isNewSubject));
            else SetInteractable(HasInteraction);
            return;
        }
        if (_shownUrl == url && _shownFor == subject.Id && _picture?.Texture is not null)
        {
            SetInteractable(HasInteraction);
            return;
        }
        var store = _staticContentProvider;
        if (store is null) return;
        if (s.FetchedPicture is { } fetched && s.FetchedUrl == url && store.Has(url) && !IsLocalUser(subject))
        {
            Show(subject.Id, url, fetched, ShouldScaleIn(s.Lerp, false, isNewSubject));
            return;
        }
        Fetch(store, s, url, isNewSubject);
    }

    // apart from RefreshMugshot so that the answer's closure is only made when a picture is fetched (a row
    // recycled onto a subject it shows or fetched before allocates nothing)
    private void Fetch(IStaticContentProvider<MugshotModel> store, Session s, string url, bool isNewSubject)
    {
        var subject = s.Subject;
        bool held = store.Has(url);
        bool cache = ShouldCacheMugshot(_userPresence?.CurrentLocalProfile, subject);
        if (!held && _loading is not null) _loading.SceneObject.SetActive(true);
        var askedFor = subject;
        store.GetRequest(url, new FailableRequest<Option<MugshotModel>>(
            answer =>
            {
                // a row recycled for someone else meanwhile keeps its new subject's picture
                if (!IsStillShowing(askedFor)) return;
                if (!answer.HasValOut(out var model)) return;
                var picture = model.data;
                if (picture is null) Debug.Log("mugshot of " + askedFor.Id + " is no picture: the default is shown");
                if (picture is not null)
                {
                    s.FetchedUrl = url;
                    s.FetchedPicture = picture;
                }
                Show(askedFor.Id, url, picture ?? DefaultPicture, ShouldScaleIn(s.Lerp, !held, isNewSubject));
            },
            failure =>
            {
                Debug.Log("something isnt working with mugshot? " + failure);
                if (!IsStillShowing(askedFor)) return;
                if (_loading is not null) _loading.SceneObject.SetActive(false);
                if (_shownFor != askedFor.Id) Show(askedFor.Id, "", DefaultPicture, false);
            }), cache);
    }

    private bool IsLocalUser(ProfileModel subject) =>
        string.Equals(_userPresence?.CurrentLocalProfile?.Id, subject.Id, StringComparison.Ordinal);

    private bool IsStillShowing(ProfileModel subject) =>
        _activeSession is { } now && string.Equals(now.Subject.Id, subject.Id, StringComparison.Ordinal);

    private void Show(string subjectId, string url, Texture2D picture, bool doLerp)
    {
        _shownFor = subjectId;
        _shownUrl = url;
        SetMugshot(picture, doLerp);
    }

    public void SetMugshot(Texture2D? texture, bool doLerp)
    {
        if (_picture is null) return;
        _picture.SceneObject.SetActive(true);
        if (_loading is not null) _loading.SceneObject.SetActive(false);
        _picture.Texture = texture;
        if (_scaler is not null)
        {
            if (doLerp) _scaler.Set(0f, 1f, new EaseLerp(ScaleInTime));
            else _scaler.Set(1f);
        }
        else _picture.RectTransform.LocalScale = System.Numerics.Vector3.One;
        SetInteractable(HasInteraction);
    }

    public void RefreshForIsOnline()
    {
        if (_activeSession is not { } s || _border is null) return;
        var local = _userPresence?.CurrentLocalProfile;
        // the user's own ring stays as the template has it
        if (local is not null && string.Equals(local.Id, s.Subject.Id, StringComparison.Ordinal)) return;
        var palette = _palette;
        if (palette is null) return;
        _border.Color = s.Subject.IsOnline ? palette.IsOnline : palette.IsOffline;
    }

    public void HandleButtonEvent(Action<Request>? action)
    {
        if (action is null) return;
        SetInteractable(false);
        action(new Request(() => SetInteractable(HasInteraction)));
    }

    private void SetInteractable(bool interactable)
    {
        if (_holdButton is not null) _holdButton.IsInteractable = interactable;
        if (_button is not null) _button.Interactable = interactable;
        // a widget nobody can tap lets taps through to the row under it
        if (_hitArea is not null) _hitArea.RaycastTarget = interactable;
    }
}
