/*
 * Opens the capture, sharing and publish screens over the hub and turns their answers back into
 * hub operations. A handler checks the hub session and its views, opens the screen through the UI
 * pool and stores the resulting token in the hub session. The screen's callbacks later end that
 * stored token, and then tell the hub which panel to show, which object to place or which screen
 * comes next. Because the tokens live in the hub session and not here, the Cancel methods can
 * close a screen from outside its own callbacks too.
 */
using Morva.Ar;
using Morva.Data;
using Morva.Device;
using Morva.Engine;
using Morva.Engine.Media;
using Morva.Engine.Scenes;
using Morva.Foundation;
using Morva.Server;
using Morva.Ui.Authoring.Media;
using Morva.Ui.Authoring.Publish;
using Morva.Ui.Authoring.Sharing;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Backdrops;
using Morva.Ui.Framework.Dialogs;
using Morva.Ui.Framework.Emblems;
using Morva.Ui.Framework.Templates;
using Morva.Ui.Framework.Transitions;
using Morva.Ui.Social.Models;

namespace Morva.Flow;

/// <summary>
/// The hub's handlers that open the camera, the microphone, the share camera with its previews and the publish
/// screen, and what the hub does with each of their answers.
/// </summary>
public sealed class AuthoringCaptureHandlers
{
    public const string WarningHeader = "Warning!";
    public const string IncompatibleFileText = "The file you tried to upload was not compatible with this application";
    /// <summary>
    /// Sounds are picked by number from ui_content_create_0 to ui_content_create_3; raising the
    /// count needs a matching clip for each new number.
    /// </summary>
    public const int CreationSoundCount = 4;

    private readonly IAuthoringHubOperations _hub;
    private readonly Random _random = new();

    [ResolveStatic] private UiPool? _ui = null;
    [ResolveStatic] private IUiTransitionProvider? _uiTransit = null;
    /// <summary>
    /// When this is null, the permission checks below are skipped and the screens open directly.
    /// </summary>
    [ResolveStatic(false)] private IMobileBridge? _platform = null;
    [ResolveStatic] private IUserPresence? _userPresence = null;
    [ResolveStatic] private ILocalizationProvider? _localization = null;
    [ResolveStatic] private PooledAudioPlayer? _audio = null;
    [ResolveStatic(AudioContentPlacer.ObjectName)] private AudioContentPlacer? _audioPlacer = null;
    [ResolveResource("views", "emblem_text")] private EmblemTextViewController? _emblemText = null;
    [ResolveResource("views", "wallpaper")] private WallpaperViewController? _wallpaper = null;
    [ResolveResource("views", "media")] private MediaViewController? _media = null;
    [ResolveResource("views", "audio_record")] private AudioRecordViewController? _audioRecord = null;
    [ResolveResource("views", "sharing")] private SharingViewController? _sharing = null;
    [ResolveResource("views", "sharing_photo_preview")] private SharingPhotoPreviewViewController? _sharingPhoto = null;
    [ResolveResource("views", "sharing_video_preview")] private SharingVideoPreviewViewController? _sharingVideo = null;
    [ResolveResource("views", "publish")] private PublishViewController? _publish = null;
    [ResolveResource("templates", "emblem_error_0")] private Emblem? _emblemError0 = null;
    [ResolveResource("templates", "emblem_error_1")] private Emblem? _emblemError1 = null;
    [ResolveResource("templates", "emblem_error_2")] private Emblem? _emblemError2 = null;

    public AuthoringCaptureHandlers(IAuthoringHubOperations hub)
    {
        _hub = hub ?? throw new ArgumentNullException(nameof(hub));
        // Fills the attributed fields. They stay nullable, so the handlers test the pool and their
        // view before use.
        Resolve.Auto(this);
    }

    /// <summary>Texts and pins the publish screen opens with; settable where the manifest is not the server's.</summary>
    public Action<FailableRequest<List<Texture2D?>>> GetPinManifest { get; set; } = PinManifestService.GetPinManifest;

    /// <summary>
    /// Falls back to the key itself as the text when there is no localization provider.
    /// </summary>
    private string Get(string key) => _localization?.Get(key) ?? key;
    private Transition? From(ScreenPos p) => _uiTransit?.From(p);
    private Transition? To(ScreenPos p) => _uiTransit?.To(p);
    /// <summary>
    /// Next(3) yields 0, 1 or 2, one index per emblem; the result is null when the chosen template
    /// was not resolved.
    /// </summary>
    private Emblem? ErrorEmblem() => new[] { _emblemError0, _emblemError1, _emblemError2 }[_random.Next(3)];

    private void PlayCreationSound()
    {
        var clip = ResolveResource.Get<AudioClip>("ui_content_create_" + _random.Next(CreationSoundCount), "sounds", false);
        if (clip is not null) _audio?.Do(clip, PooledAudioPlayer.SoundType.Ui);
    }

    /// <summary>
    /// Shows a text dialog that slides in from the top and leaves the same way. If the pool or the
    /// dialog view is missing it returns at once, and afterDismiss does not run.
    /// </summary>
    private void Dialog(string header, string text, Action? afterDismiss)
    {
        if (_ui is null || _emblemText is null) return;
        _ui.Do<EmblemTextViewController, EmblemTextViewController.Session>(_emblemText,
            token => new EmblemTextViewController.Session(header, text, ErrorEmblem(), () =>
            {
                // The dialog ends itself before the follow-up runs, so whatever afterDismiss opens
                // comes after the dialog's closing has begun.
                token.EndSession(To(ScreenPos.Up));
                afterDismiss?.Invoke();
            }), From(ScreenPos.Up));
    }

    // dismissing sends the user to the settings, then back to the creation menu
    private void RejectionDialog(string textKey) => Dialog(Get(LocalizationCode.HeaderUserError), Get(textKey), () =>
    {
        _platform?.OpenAppSettings();
        _hub.DoUpper();
        _hub.DoCompleteEditingObject();
    });

    private static void End(UiSessionToken token, Transition? transition) => token.EndSession(transition);

    /// <summary>
    /// This and the four methods below share one pattern: end the stored token, then replace it
    /// with Unused, so a repeated cancel does not end the same session twice. Without a hub session
    /// they do nothing.
    /// </summary>
    public void CancelMedia(Transition? t) { if (_hub.HubSession is { } s) { End(s.MediaToken, t); s.MediaToken = UiSessionToken.Unused; } }
    public void CancelAudio(Transition? t) { if (_hub.HubSession is { } s) { End(s.AudioToken, t); s.AudioToken = UiSessionToken.Unused; } }
    public void CancelSharing(ScreenPos p) { if (_hub.HubSession is { } s) { End(s.SharingToken, To(p)); s.SharingToken = UiSessionToken.Unused; } }
    public void CancelImageSharing(ScreenPos p) { if (_hub.HubSession is { } s) { End(s.SharingImagesToken, To(p)); s.SharingImagesToken = UiSessionToken.Unused; } }
    public void CancelVideoSharing(ScreenPos p) { if (_hub.HubSession is { } s) { End(s.SharingVideoToken, To(p)); s.SharingVideoToken = UiSessionToken.Unused; } }

    public void DoCreateMedia()
    {
        var hub = _hub.HubSession;
        if (hub is null) return;
        // Library is checked before Mic and the first refusal returns, so a user lacking both sees
        // the library dialog alone.
        if (_platform is not null && !_platform.IsPermissionEnabled(PermissionType.Library))
        {
            RejectionDialog("permission_library_rejection_text");
            return;
        }
        if (_platform is not null && !_platform.IsPermissionEnabled(PermissionType.Mic))
        {
            RejectionDialog("permission_audio_rejection_text");
            return;
        }
        if (_ui is null || _media is null) return;
        // An empty user stands in when nobody is present, so the media screen can still open;
        // publishing, in contrast, needs a real user.
        var user = _userPresence?.CurrentLocalUser ?? new UserModel();
        UiSessionToken? token = null;
        _ui.Do(_media, new MediaViewController.Session(user, true,
            _ => Dialog(WarningHeader, IncompatibleFileText, null),
            (o, _) =>
            {
                // The screen closes and the upper panel returns before the object is handled. An
                // object without an ARComponent skips placing but is still selected.
                CancelMedia(To(ScreenPos.Left));
                _hub.DoUpper();
                if (o.GetComponent<ARComponent>() is { } component) _hub.DoPlaceObject(component);
                _hub.DoSelectObject(o, null);
            },
            () =>
            {
                CancelMedia(To(ScreenPos.Right));
                _hub.DoUpper();
                _hub.DoCompleteEditingObject();
            }), From(ScreenPos.Right), ref token);
        // The callbacks close the screen through the hub session's token, not this local one, so
        // it has to be stored there.
        hub.MediaToken = token ?? UiSessionToken.Unused;
    }

    public void DoCreateAudio()
    {
        var hub = _hub.HubSession;
        if (hub is null) return;
        if (_platform is not null && !_platform.IsPermissionEnabled(PermissionType.Mic))
        {
            RejectionDialog("permission_audio_rejection_text");
            return;
        }
        if (_ui is null || _audioRecord is null) return;
        UiSessionToken? token = null;
        _ui.Do(_audioRecord, new AudioRecordViewController.Session(clip =>
        {
            CancelAudio(To(ScreenPos.Left));
            _hub.DoUpper();
            // The object arrives through a callback, after the recording screen was closed. Unlike
            // the media path, a null object or one without an ARComponent ends here: no sound, no
            // placing, no selection.
            _audioPlacer?.PlaceClip(clip, o =>
            {
                if (o?.GetComponent<ARComponent>() is not { } component) return;
                PlayCreationSound();
                _hub.DoPlaceObject(component);
                _hub.DoSelectObject(o, null);
            });
        }, () =>
        {
            CancelAudio(To(ScreenPos.Right));
            _hub.DoUpper();
            _hub.DoCompleteEditingObject();
        }), From(ScreenPos.Right), ref token);
        hub.AudioToken = token ?? UiSessionToken.Unused;
    }

    public void DoPublish()
    {
        // Clears both panels and any object editing before asking for the pins; the publish screen
        // opens once they arrive, and a failed request leads back to the main view.
        if (_hub.HubSession is null) return;
        _hub.CancelUpper();
        _hub.CancelLower();
        _hub.CancelObjectEditing();
        var user = _userPresence?.CurrentLocalUser;
        GetPinManifest(new FailableRequest<List<Texture2D?>>(pins => OpenPublish(user, pins), _ => _hub.DoMain()));
    }

    private void OpenPublish(UserModel? user, List<Texture2D?> found)
    {
        var hub = _hub.HubSession;
        // The session is read again because the pin request may answer later, when the hub could
        // have closed or lost its active scene.
        if (hub is null || user is null || hub.ActiveScene is not { } scene || _ui is null || _publish is null) return;
        // Pins that are null are dropped, and the first one left is passed as the initial pin. For
        // null, A, B the screen gets A and the list A, B; with none left it gets null and an empty
        // list.
        var pins = found.Where(p => p is not null).Select(p => p!).ToList();
        // The current profile's display name wins, then the one on the user's own profile, then
        // the plain user name.
        var display = _userPresence?.CurrentLocalProfile?.DisplayName ?? user.profile?.DisplayName ?? user.Name;
        // The wallpaper opens first, ahead of the publish screen, and its token is caught inside
        // the session factory. It stays Unused when there is no wallpaper view.
        UiSessionToken backdrop = UiSessionToken.Unused;
        if (_wallpaper is not null)
            _ui.Do<WallpaperViewController, WallpaperViewController.Session>(_wallpaper, t =>
            {
                backdrop = t;
                return new WallpaperViewController.Session(BackdropArt.Blank);
            }, From(ScreenPos.Right));
        // Ends the backdrop and the publish screen in the same direction, so they leave together.
        // The backdrop's token lives in this closure and not in the hub session, so ending
        // PublishToken alone would leave the backdrop up.
        void Both(ScreenPos to)
        {
            backdrop.EndSession(To(to));
            if (_hub.HubSession is { } h)
            {
                h.PublishToken.EndSession(To(to));
                h.PublishToken = UiSessionToken.Unused;
            }
        }
        UiSessionToken? token = null;
        _ui.Do(_publish, new PublishViewController.Session(user, new ChatMessageBuilder(display + "'s POP"), scene, pins.FirstOrDefault(), pins,
            thread =>
            {
                // The session is captured before DoResetScene, so the chat callback is still
                // reached through it whatever the reset does to the hub. The publish screen leaves
                // to the left while the chat is told to enter from the right.
                if (_hub.HubSession is not { } h) return;
                Both(ScreenPos.Left);
                _hub.DoResetScene();
                h.OnProfileChat?.Invoke(thread, null, ScreenPos.Right);
            },
            () =>
            {
                if (_hub.HubSession is not { } h) return;
                Both(ScreenPos.Left);
                h.OnProfilePopLibrary?.Invoke(ScreenPos.Right);
            },
            () =>
            {
                if (_hub.HubSession is null) return;
                Both(ScreenPos.Right);
                _hub.DoMain();
            }), From(ScreenPos.Right), ref token);
        hub.PublishToken = token ?? UiSessionToken.Unused;
    }

    /// <summary>
    /// The parameter is the side the camera enters from: the previews pass Left when the user goes
    /// back, mirroring their own exit to the right. The checks come before the panels are
    /// cancelled, so a missing view leaves the hub as it was.
    /// </summary>
    public void DoSharing(ScreenPos from)
    {
        var hub = _hub.HubSession;
        if (hub is null || _ui is null || _sharing is null) return;
        _hub.CancelUpper();
        _hub.CancelLower();
        UiSessionToken? token = null;
        _ui.Do(_sharing, new SharingViewController.Session(
            image =>
            {
                // The camera session is ended before its preview opens, so the two are not held
                // open together; the video answer below does the same with a path.
                CancelSharing(ScreenPos.Left);
                DoSharingPhotoPreview(image, ScreenPos.Right);
            },
            path =>
            {
                CancelSharing(ScreenPos.Left);
                DoSharingVideoPreview(path, ScreenPos.Right);
            },
            () =>
            {
                CancelSharing(ScreenPos.Right);
                _hub.DoCompleteEditingObject();
                _hub.DoUpper();
            }), From(from), ref token);
        hub.SharingToken = token ?? UiSessionToken.Unused;
    }

    public void DoSharingPhotoPreview(Texture2D image, ScreenPos from)
    {
        var hub = _hub.HubSession;
        if (hub is null || _ui is null || _sharingPhoto is null) return;
        UiSessionToken? token = null;
        _ui.Do(_sharingPhoto, new SharingPhotoPreviewViewController.Session(image,
            () =>
            {
                // Going back discards this preview and opens a new share camera session; the
                // second callback closes the preview and returns to the hub's panels instead.
                CancelImageSharing(ScreenPos.Right);
                DoSharing(ScreenPos.Left);
            },
            () =>
            {
                CancelImageSharing(ScreenPos.Left);
                _hub.DoCompleteEditingObject();
                _hub.DoUpper();
            }), From(from), ref token);
        hub.SharingImagesToken = token ?? UiSessionToken.Unused;
    }

    /// <summary>
    /// Works like the photo preview but keeps its token in SharingVideoToken, so each preview must
    /// be closed with its own Cancel method.
    /// </summary>
    public void DoSharingVideoPreview(string videoUrl, ScreenPos from)
    {
        var hub = _hub.HubSession;
        if (hub is null || _ui is null || _sharingVideo is null) return;
        UiSessionToken? token = null;
        _ui.Do(_sharingVideo, new SharingVideoPreviewViewController.Session(videoUrl,
            () =>
            {
                CancelVideoSharing(ScreenPos.Right);
                DoSharing(ScreenPos.Left);
            },
            () =>
            {
                CancelVideoSharing(ScreenPos.Left);
                _hub.DoCompleteEditingObject();
                _hub.DoUpper();
            }), From(from), ref token);
        hub.SharingVideoToken = token ?? UiSessionToken.Unused;
    }
}
