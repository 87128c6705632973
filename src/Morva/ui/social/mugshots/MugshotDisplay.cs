/*
 * Shows one profile's picture, border colour and button for as long as a session runs.
 * StartSession draws the current state and then subscribes to profile updates, which run the same
 * two refresh methods again. RefreshMugshot picks the default picture or asks the content provider
 * for the download, and both ways end in SetMugshot, which also turns the button on. EndSession
 * drops the subscription before the base class ends the session.
 */
using System.Numerics;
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

namespace Morva.Ui.Social.Mugshots;

/// <summary>
/// A profile's picture with an online-coloured border. An answer is applied only while the widget still shows
/// the profile it was asked for, so a reused row never shows the previous sender; a profile without a picture
/// shows the default one. Each start holds one subscription to the profile's updates, replacing the last.
/// </summary>
public class MugshotDisplay : SessionedFlowController<MugshotDisplay.Session>
{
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
            // Later code reads Subject without a null check, so a session cannot be made without
            // one.
            Subject = subject ?? throw new ArgumentNullException(nameof(subject));
            Lerp = lerp;
            OnClick = onClick;
            OnHold = onHold;
        }

        public ProfileModel Subject { get; }
        public LerpMode Lerp { get; }
        public Action<Request>? OnClick { get; }
        public Action<Request>? OnHold { get; }
    }

    public const float ScaleInTime = 0.35f;

    [ResolveStatic] private IContentProvider<ProfileModel>? _profileContentProvider = null;
    [ResolveStatic] private IStaticContentProvider<MugshotModel>? _staticContentProvider = null;
    [ResolveStatic] private PaletteProvider? _palette = null;
    [ResolveStatic] private IUserPresence? _userPresence = null;
    [ResolveChild("mugshot_image")] private RectScaleLerper? _scale = null;
    [ResolveChild("mugshot_image")] private RawImage? _mugshotImage = null;
    [ResolveChild("loading_image")] private Image? _loading = null;
    [ResolveChild("border_image")] private Image? _border = null;
    [ResolveChild("button")] private Button? _button = null;
    [ResolveResource("sprites", "ui_mugshot_default")] private Texture2D? _defaultMugshot = null;
    /// <summary>
    /// The one live subscription. CancelToken.Unused stands for none, so it can be cancelled
    /// without a null check.
    /// </summary>
    private CancelToken _profileUpdates = CancelToken.Unused;

    public Texture2D? Shown => _mugshotImage?.Texture;
    public Color BorderColor => _border?.Color ?? Color.Clear;
    /// <summary>
    /// False without an active session, and either callback is enough to make it true.
    /// </summary>
    public bool HasInteraction => _activeSession is { } s && (s.OnClick is not null || s.OnHold is not null);

    protected override void Awake()
    {
        base.Awake();
        // Added once and reads the session at click time, so it follows whichever session is
        // active.
        _button?.OnClick.AddListener(() => HandleButtonEvent(_activeSession?.OnClick));
    }

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        // Has to come before RefreshMugshot: for a profile without a picture that call reaches
        // SetMugshot at once, which sets the button again. For a download the button stays off
        // until the picture arrives.
        if (_button is not null) _button.Interactable = false;
        RefreshMugshot();
        RefreshForIsOnline();
        // A widget can be started again without EndSession, so the earlier subscription is
        // cancelled here before its token is overwritten.
        _profileUpdates.Cancel();
        _profileUpdates = _profileContentProvider?.OnUpdateEventOnId.Subscribe(id =>
        {
            // The event carries the id of whichever profile changed, so other ids are ignored. The
            // session is read afresh on each event.
            if (_activeSession is { } now && id == now.Subject.Id)
            {
                RefreshForIsOnline();
                RefreshMugshot();
            }
        }) ?? CancelToken.Unused;
    }

    public void RefreshMugshot()
    {
        var s = _activeSession;
        if (s is null) return;
        // Captured for the check in the answer below, which compares by reference: another
        // ProfileModel with the same id counts as someone else, while a new session on the same
        // object still accepts the answer.
        var subject = s.Subject;
        var url = subject.MugshotInfo?.MugshotUrl;
        if (string.IsNullOrEmpty(url))
        {
            // Set without easing, as there is no download to wait for.
            SetMugshot(_defaultMugshot, false);
            return;
        }
        var local = _userPresence?.CurrentLocalProfile;
        // True for the user's own picture and for profiles that HasFriend or HasFollower accepts.
        // It is false for others, and for everyone while no local profile is known.
        bool persist = local is not null && (local.Id == subject.Id || local.HasFriend(subject.Id) || local.HasFollower(subject.Id));
        if (_staticContentProvider is null) return;
        _staticContentProvider.GetRequest(url, new FailableRequest<Option<MugshotModel>>(
            answer =>
            {
                // the widget moved on to someone else meanwhile
                if (!ReferenceEquals(_activeSession?.Subject, subject)) return;
                // An empty answer, or a model without a decoded picture, leaves the widget as it
                // is.
                if (answer.HasValOut(out var model) && model.data is { } tex) SetMugshot(tex, true);
            },
            failure => Debug.Log("something isnt working with mugshot? " + failure)), persist);
    }

    public void SetMugshot(Texture2D? texture, bool doLerp)
    {
        if (_mugshotImage is null) return;
        // Shows the picture and hides the loading image together, so the two are not visible at
        // once.
        _mugshotImage.SceneObject.SetActive(true);
        _loading?.SceneObject.SetActive(false);
        _mugshotImage.Texture = texture;
        if (_scale is not null)
        {
            // Downloaded pictures ease to full scale over ScaleInTime; the default one is set to
            // it without an ease.
            if (doLerp) _scale.Set(1f, new EaseLerp(ScaleInTime));
            else _scale.Set(1f);
        }
        // Turns the button on only if the active session has a click or hold callback.
        if (_button is not null) _button.Interactable = HasInteraction;
    }

    public void RefreshForIsOnline()
    {
        var s = _activeSession;
        if (s is null || _border is null || _palette is null) return;
        // The local user's own mugshot gets no online or offline colour from here.
        if (_userPresence?.CurrentLocalProfile?.Id == s.Subject.Id) return;
        _border.Color = s.Subject.IsOnline ? _palette.IsOnline : _palette.IsOffline;
    }

    public void HandleButtonEvent(Action<Request>? action)
    {
        if (action is null) return;
        // Off until the action answers its request, so a second press cannot start the action
        // twice. HasInteraction is read when the answer comes, so the button then suits the
        // session active at that moment.
        if (_button is not null) _button.Interactable = false;
        action(new Request(() => { if (_button is not null) _button.Interactable = HasInteraction; }));
    }

    /// <summary>Shows nothing until the next start (a recycled row before its sender is known).</summary>
    public void Clear()
    {
        // Puts in the default picture directly, leaving the scale, the button, the session and its
        // subscription alone.
        if (_mugshotImage is not null) _mugshotImage.Texture = _defaultMugshot;
    }

    public override void EndSession()
    {
        _mugshotImage?.SceneObject.SetActive(true);
        _loading?.SceneObject.SetActive(false);
        // Cancelled before the base class ends the session, so no profile update reaches a widget
        // that is closing.
        _profileUpdates.Cancel();
        _profileUpdates = CancelToken.Unused;
        base.EndSession();
    }
}
