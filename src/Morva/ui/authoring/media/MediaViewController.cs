/*
 * Runs the camera page of one session at a time: button events start a photo, a film or a gallery
 * pick, and a routine turns the result into a pooled object. Each routine waits for its asset
 * loader, takes an instance from a pool, gives it a record and passes it to the session's
 * OnCreateMedia with a Request that unlocks the page. Routines and callbacks compare the session
 * they began with to _activeSession, so late results of an earlier session are dropped.
 * StartSession saves the camera's layer mask and background setting, and EndSession puts them
 * back.
 */
using System.Collections;
using Morva.Ar;
using Morva.Ar.Records;
using Morva.Data;
using Morva.Data.Config;
using Morva.Device;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Media;
using Morva.Engine.Rendering;
using Morva.Engine.Routines;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Platforms;
using Morva.Server;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Toolkit;
using CameraType = Morva.Device.CameraType;

namespace Morva.Ui.Authoring.Media;

/// <summary>
/// The picture option's camera: a tap photographs the room with its objects, a hold films it with sound, the
/// gallery button picks a picture; each result becomes a pooled image or video object handed to the hub.
/// </summary>
public class MediaViewController : SessionedViewController<MediaViewController.Session>
{
    public const string TemplatePath = "views/media";
    /// <summary>
    /// Also the key under which the video loader is resolved below, so whatever registers that
    /// loader has to use this name.
    /// </summary>
    public const string VideoAssetLoaderName = "video_asset_loader";
    public const float RecordingSeconds = 10f;
    public const float SwapLockSeconds = 1.25f;
    public const float RingTime = 0.35f;
    /// <summary>How long a capture waits for its loader and its record before it gives up.</summary>
    public const float LoaderWaitSeconds = 10f;
    public const string NotReadyText = "The media could not be prepared";

    public sealed class Session : FlowSession
    {
        public Session(UserModel localUser, bool canUseGallery, Action<string>? onMediaFailure, Action<SceneObject, Request>? onCreateMedia, Action? onCancel)
        {
            LocalUser = localUser;
            CanUseGallery = canUseGallery;
            OnMediaFailure = onMediaFailure;
            OnCreateMedia = onCreateMedia;
            OnCancel = onCancel;
        }

        public UserModel LocalUser { get; }
        public bool CanUseGallery { get; }
        public Action<string>? OnMediaFailure { get; }
        public Action<SceneObject, Request>? OnCreateMedia { get; }
        public Action? OnCancel { get; }
    }

    [ResolveStatic] private PooledAudioPlayer? _audio = null;
    [ResolveStatic("image_asset_loader")] private LoadAssets? _imageAssetLoader = null;
    /// <summary>
    /// May be null: OpenGallery then does nothing, and a gallery video's rotation counts as 0.
    /// </summary>
    [ResolveStatic(false)] private IMobileBridge? _platform = null;
    [ResolveChild("capture_media")] private ButtonExtention? _captureMedia = null;
    [ResolveChild("recording_blinker")] private TransformBlinkerBehaviour? _recordingBlinker = null;
    [ResolveChild("capture_media/progress/progress_image")] private Image? _recordingProgressImage = null;
    [ResolveChild("capture_media/progress")] private RectScaleLerper? _progress = null;
    [ResolveChild("back_button")] private Button? _backButton = null;
    [ResolveChild("open_gallery_button")] private Button? _openGalleryButton = null;
    [ResolveChild("swap_camera")] private Button? _swapCamera = null;
    [ResolveChild("timer")] private TextTimer? _timer = null;
    [ResolveChild("hint")] private RectTransform? _hint = null;
    [ResolveStatic("ar_camera_manager")] private CameraManager? _arCameraManager = null;
    [ResolveStatic("front_ui_camera")] private Camera? _frontUiCamera = null;

    [ResolveStatic(VideoAssetLoaderName)] private LoadAssets? _videoAssetLoader = null;
    /// <summary>What the AR camera shows while the page is open: the room and its objects, no plane grids, map or gizmos.</summary>
    public LayerMask CameraLayerMask = new(~((1 << 8) | (1 << 11) | (1 << TileMapView.Layer)));
    /// <summary>
    /// The session's background setting from before the page opened, written back by EndSession.
    /// </summary>
    private bool _wasCameraActive = true;
    private Camera? _arCamera;
    /// <summary>
    /// Follows the camera in use: set again when a session starts, when the camera is swapped, when
    /// filming starts and when the session ends.
    /// </summary>
    private VideoRecorder? _videoRecorder;
    /// <summary>
    /// The AR camera's own mask, saved in StartSession and written back by RestoreLayers.
    /// </summary>
    private LayerMask _defaultCameraCullingMask = LayerMask.Everything;
    /// <summary>
    /// Last known turn of the device. It is fed back into its own calculation in Update and stamped
    /// on new photos and films.
    /// </summary>
    private float _elementRotation;
    private bool _isBusy;
    private bool _isRecording;
    /// <summary>
    /// In real time since start-up, the same clock Update and SwapCamera compare it with.
    /// </summary>
    private float _swapLockedUntil;
    private CancelToken _gallery = CancelToken.Unused;
    public CameraType cameraType = CameraType.backCamera;

    public ButtonExtention? CaptureButton => _captureMedia;
    public Button? BackButton => _backButton;
    public Button? GalleryButton => _openGalleryButton;
    public Button? SwapButton => _swapCamera;
    public TextTimer? Timer => _timer;
    public TransformBlinkerBehaviour? RecordingBlinker => _recordingBlinker;
    public bool IsBusy => _isBusy;
    public bool IsRecording => _isRecording;
    public float ElementRotation => _elementRotation;
    public int SwapCount { get; private set; }
    public PooledAudioPlayer? Audio => _audio;

    /// <summary>
    /// Connects the handlers once, for the page's whole life; they read _activeSession when they
    /// fire. The capture button raises separate events for a tap, the start of a hold and its end,
    /// and the timer's completion leads to the same StopVideo as letting go.
    /// </summary>
    protected override void Awake()
    {
        base.Awake();
        if (_captureMedia is not null)
        {
            _captureMedia.onButtonClickE += TakePhoto;
            _captureMedia.onButtonHeldE += StartVideo;
            _captureMedia.onButtonStopHoldE += StopVideo;
        }
        _backButton?.OnClick.AddListener(OnBack);
        _openGalleryButton?.OnClick.AddListener(OpenGallery);
        _swapCamera?.OnClick.AddListener(SwapCamera);
        _timer?.timerCompleteE.AddListener(StopVideo);
    }

    /// <summary>
    /// Puts back everything an earlier session may have left behind: ring, timer, blinker, flags
    /// and swap lock. It also takes over the main camera for the time the page is open.
    /// </summary>
    public override void StartSession(Session s)
    {
        base.StartSession(s);
        cameraType = CameraType.backCamera;
        _progress?.Set(0f);
        if (_recordingProgressImage is not null) _recordingProgressImage.FillAmount = 0f;
        _openGalleryButton?.SceneObject.SetActive(s.CanUseGallery);
        _arCamera = Camera.Main;
        if (_arCamera is not null)
        {
            // The mask must be read before it is replaced two steps below, or RestoreLayers would
            // later restore the page's mask instead of the camera's own.
            _defaultCameraCullingMask = _arCamera.CullingMask;
            _videoRecorder = CameraPhoto.RecorderOf(_arCamera, true);
            _arCamera.CullingMask = CameraLayerMask;
        }
        // the camera picture is what gets photographed: on while the page is open
        var session = ARSession.For(SceneObject);
        // Without an AR session the value falls back to true; it is then used only if EndSession
        // does find one.
        _wasCameraActive = session?.CameraBackgroundEnabled ?? true;
        if (session is not null) session.CameraBackgroundEnabled = true;
        _timer?.stopTimer();
        _recordingBlinker?.EndBlinkInstantly();
        _isRecording = false;
        SetBusy(false);
        _hint?.SceneObject.SetActive(true);
        _swapLockedUntil = 0f;
        if (_swapCamera is not null)
        {
            _swapCamera.SceneObject.SetActive(true);
            _swapCamera.Interactable = true;
        }
    }

    protected override void Update()
    {
        if (_activeSession is null) return;
        // The ring shows the share of the time used: 2.5 s of 10 s gives 0.25. The clamp keeps a
        // timer that runs slightly over from going past a full ring.
        if (_recordingProgressImage is not null && _timer is not null)
            _recordingProgressImage.FillAmount = Math.Clamp(_timer.ElapsedTime / RecordingSeconds, 0f, 1f);
        // The former angle goes in along with the sensor's orientation, so the result can depend
        // on both.
        _elementRotation = CameraPhoto.ElementRotation(DeviceSensors.Orientation, _elementRotation);
        // Ends the lock set by SwapCamera. It is polled here, so the button comes back in the
        // first update at or after the deadline.
        if (_swapCamera is not null && !_swapCamera.Interactable && Time.RealTimeSinceStartup >= _swapLockedUntil) _swapCamera.Interactable = true;
    }

    /// <summary>
    /// The front choice falls back to the AR camera when there is no front camera, so null means
    /// that the camera needed is missing altogether.
    /// </summary>
    private Camera? CaptureCamera => cameraType == CameraType.backCamera ? _arCamera : _frontUiCamera ?? _arCamera;

    private void OnBack()
    {
        if (_activeSession is not { } s || _isBusy) return;
        _timer?.stopTimer();
        RestoreLayers();
        s.OnCancel?.Invoke();
    }

    /// <summary>
    /// May be called repeatedly, since it writes the same saved mask each time; several paths
    /// through a capture do so.
    /// </summary>
    private void RestoreLayers()
    {
        if (_arCamera is not null) _arCamera.CullingMask = _defaultCameraCullingMask;
    }

    /// <summary>
    /// Locks the back, capture and gallery buttons along with the flag. The swap button is left out
    /// because it has its own timed lock.
    /// </summary>
    private void SetBusy(bool busy)
    {
        _isBusy = busy;
        if (_backButton is not null) _backButton.Interactable = !busy;
        if (_captureMedia is not null) _captureMedia.Interactable = !busy;
        if (_openGalleryButton is not null) _openGalleryButton.Interactable = !busy;
    }

    public void TakePhoto()
    {
        // Filming does not set _isBusy, so it needs its own check here.
        if (_activeSession is not { } s || _isBusy || _isRecording) return;
        SetBusy(true);
        StartRoutine(Photo(s));
    }

    private IEnumerator Photo(Session s)
    {
        // Picked before the wait, so a swap during that frame does not change which camera takes
        // the photo.
        var camera = CaptureCamera;
        // The picture is taken after the frame has been rendered. The session may have changed
        // meanwhile, hence the check that follows.
        yield return WaitForEndOfFrame.Instance;
        if (!ReferenceEquals(_activeSession, s)) yield break;
        if (camera is null)
        {
            Fail(s, NotReadyText);
            yield break;
        }
        var texture = CameraPhoto.Take(camera);
        // The photo gets the opposite of the device's turn, cut to a whole number: 90 becomes -90,
        // and 89.6 becomes -89. The record is built inside MakeImage, once an instance is at hand.
        yield return MakeImage(s, () => new ImageResource(texture, (int)-_elementRotation));
    }

    /// <summary>A pooled image object with a record made by <paramref name="make"/>; the page is answered or freed in every case.</summary>
    private IEnumerator MakeImage(Session s, Func<ImageResource> make)
    {
        // An iterator cannot return a value to the routine that yields it, so the outcome of each
        // wait is read from this object's Failed.
        var wait = new LoaderWait();
        yield return wait.ForLoader(_imageAssetLoader);
        if (!ReferenceEquals(_activeSession, s)) yield break;
        // Failed is tested first: when it is false the loader is alive and finished, which is what
        // makes the null-forgiving use of it valid.
        if (wait.Failed || TakeInstance<ImageBitARComponent>(_imageAssetLoader!) is not { } component)
        {
            Fail(s, NotReadyText);
            yield break;
        }
        ImageResource record;
        // A bad argument or an unreadable file ends the capture with the exception's own message;
        // other exception types are not caught here.
        try { record = make(); }
        catch (Exception e) when (e is ArgumentException or IOException)
        {
            Fail(s, e.Message);
            yield break;
        }
        yield return wait.ForRecord(record);
        if (!ReferenceEquals(_activeSession, s)) yield break;
        if (wait.Failed || record.image is null)
        {
            // The instance has already been taken from its pool, so it is switched off when its
            // picture does not arrive.
            component.SceneObject.SetActive(false);
            Fail(s, NotReadyText);
            yield break;
        }
        // Reset comes before the assignment, so it acts on what the pooled object held earlier and
        // not on the new record.
        component.resetObject();
        component.imageResource = record;
        RestoreLayers();
        Hand(s, component.SceneObject);
    }

    /// <summary>
    /// Gives the first instance that carries a T, going through the pools in order. Pools that are
    /// no longer alive, give nothing or hold another kind of object are passed over, and null means
    /// none matched.
    /// </summary>
    private static T? TakeInstance<T>(LoadAssets loader) where T : ARComponent
    {
        foreach (var pool in loader.objectPools)
        {
            if (!pool.IsAlive()) continue;
            var o = pool.GetPooledObject();
            if (o?.GetComponent<T>() is not { } component) continue;
            // An instance without a resource gets its start hook run now, before the caller resets
            // it and assigns a record.
            if (component.getResource() is null) component.RunStartHook();
            return component;
        }
        return null;
    }

    private void Hand(Session s, SceneObject instance)
    {
        // The page stays busy after the hand-over until this callback runs. The session check
        // stops a late answer from unlocking a page that now serves another session.
        var request = new Request(() => { if (ReferenceEquals(_activeSession, s)) SetBusy(false); });
        s.OnCreateMedia?.Invoke(instance, request);
    }

    /// <summary>
    /// The page is unlocked and the mask restored before the handler is called, so the handler
    /// meets a page that is ready for use again.
    /// </summary>
    private void Fail(Session s, string message)
    {
        SetBusy(false);
        RestoreLayers();
        s.OnMediaFailure?.Invoke(message);
    }

    public void StartVideo()
    {
        if (_activeSession is not { } s || _isBusy) return;
        var camera = CaptureCamera;
        if (camera is null) return;
        _videoRecorder = CameraPhoto.RecorderOf(camera, true);
        // A recorder that is already running is not started twice. The callback keeps this
        // session, so OnVideoFinished can tell whether the film still belongs to the open page.
        if (!_videoRecorder.IsRecording())
            _videoRecorder.StartVideoRecording(GlobalSettings.maxVideoWidth, GlobalSettings.maxVideoHeight, path => OnVideoFinished(s, path));
        // The recorder's own state decides, not the fact that a start was requested; the timer,
        // blinker and ring begin only once it is really recording.
        _isRecording = _videoRecorder.IsRecording();
        if (!_isRecording)
        {
            // no encoder (the recorder has said why): the page stays usable
            s.OnMediaFailure?.Invoke(NotReadyText);
            return;
        }
        _timer?.startTimer();
        _recordingBlinker?.DoBlink();
        _progress?.Set(1f, new EaseLerp(RingTime));
        // Hidden so that the camera cannot be swapped in the middle of a film; StopVideo shows it
        // again.
        _swapCamera?.SceneObject.SetActive(false);
        _hint?.SceneObject.SetActive(false);
    }

    public void StopVideo()
    {
        // Both the end of the hold and the timer call this. After a full 10 s the timer stops the
        // film, and the later release of the button finds the flag cleared and does nothing.
        if (!_isRecording) return;
        // Cleared before the recorder and the timer are stopped, so an event raised by either of
        // them cannot run the stop a second time.
        _isRecording = false;
        _videoRecorder?.StopVideoRecording();
        _progress?.Set(0f, new EaseLerp(RingTime));
        _timer?.stopTimer();
        _recordingBlinker?.EndBlink();
        RestoreLayers();
        _swapCamera?.SceneObject.SetActive(true);
        _hint?.SceneObject.SetActive(true);
    }

    /// <summary>
    /// The recorder's answer with the finished file. The page becomes busy only here, and stays so
    /// while MakeVideo prepares the object.
    /// </summary>
    private void OnVideoFinished(Session s, string path)
    {
        if (!ReferenceEquals(_activeSession, s)) return;
        RestoreLayers();
        SetBusy(true);
        StartRoutine(MakeVideo(s, path));
    }

    /// <summary>
    /// A video picked from the gallery becomes a video object turned by the rotation the file itself records.
    /// The page offers pictures only; this is here for a gallery that hands over videos too.
    /// </summary>
    public void CreateVideoFromGallery(string path)
    {
        if (_activeSession is not { } s || _isBusy || string.IsNullOrEmpty(path)) return;
        if (!File.Exists(path))
        {
            s.OnMediaFailure?.Invoke(NotReadyText);
            return;
        }
        int rotation = _platform?.GetVideoRotation(path) ?? 0;
        SetBusy(true);
        StartRoutine(MakeVideo(s, path, rotation, true));
    }

    /// <summary>
    /// For films made here: the current turn is cut to a whole number, 89.6 becoming 89, and keeps
    /// its sign, unlike a photo's.
    /// </summary>
    private IEnumerator MakeVideo(Session s, string path) => MakeVideo(s, path, (int)_elementRotation, false);

    private IEnumerator MakeVideo(Session s, string path, int orientation, bool fromGallery)
    {
        var wait = new LoaderWait();
        yield return wait.ForLoader(_videoAssetLoader);
        if (!ReferenceEquals(_activeSession, s)) yield break;
        if (wait.Failed || TakeInstance<VideoBitARComponent>(_videoAssetLoader!) is not { } component)
        {
            Fail(s, NotReadyText);
            yield break;
        }
        // Unlike a picture, the record is handed over without waiting for it to be initialised.
        var record = new VideoResource(path, orientation, fromGallery);
        component.resetObject();
        component.videoResource = record;
        Hand(s, component.SceneObject);
    }

    public void OpenGallery()
    {
        if (_activeSession is not { } s || _isBusy || _platform is null) return;
        // Only one gallery request counts at a time, so the earlier one is cancelled before its
        // token is overwritten.
        _gallery.Cancel();
        _gallery = _platform.OpenImageGallery(path =>
        {
            // The user may return from the gallery after the session has changed; such a pick is
            // ignored.
            if (!ReferenceEquals(_activeSession, s)) return;
            SetBusy(true);
            StartRoutine(MakeImage(s, () => new ImageResource(path, this)));
        }, message =>
        {
            if (ReferenceEquals(_activeSession, s)) s.OnMediaFailure?.Invoke(message);
        });
    }

    public void SwapCamera()
    {
        if (_activeSession is null || _swapCamera is { Interactable: false } || Time.RealTimeSinceStartup < _swapLockedUntil) return;
        SwapCount++;
        // The camera manager's answer wins, as it knows which camera is really on. Without a
        // manager the value simply flips.
        cameraType = _arCameraManager?.SwapCameras() ?? (cameraType == CameraType.backCamera ? CameraType.frontCamera : CameraType.backCamera);
        var camera = CaptureCamera;
        if (camera is not null) _videoRecorder = CameraPhoto.RecorderOf(camera, true);
        // A swap at 100 s blocks the next until 101.25 s. The time is checked at the top as well
        // as the button, so direct calls to this public method are held back too.
        _swapLockedUntil = (float)Time.RealTimeSinceStartup + SwapLockSeconds;
        if (_swapCamera is not null) _swapCamera.Interactable = false;
    }

    /// <summary>
    /// Undoes what the session changed: drops a pending gallery request, restores mask and
    /// background, and returns to the back camera and its recorder. The base class ends the session
    /// last.
    /// </summary>
    public override void EndSession()
    {
        _gallery.Cancel();
        _gallery = CancelToken.Unused;
        // Cancelled, not stopped, because a film still running when the page closes is not wanted.
        if (_isRecording) _videoRecorder?.CancelVideoRecording();
        _isRecording = false;
        RestoreLayers();
        if (ARSession.For(SceneObject) is { } session) session.CameraBackgroundEnabled = _wasCameraActive;
        _arCameraManager?.UseBackCamera();
        if (_arCamera is not null) _videoRecorder = CameraPhoto.RecorderOf(_arCamera, true);
        base.EndSession();
    }

    /// <summary>Frame-by-frame waits that give up after <see cref="LoaderWaitSeconds"/>, so a stuck loader never keeps the page busy.</summary>
    private sealed class LoaderWait
    {
        /// <summary>
        /// Describes the latest wait only, since both waits clear it at their start; read it before
        /// starting the next one.
        /// </summary>
        public bool Failed { get; private set; }

        public IEnumerator ForLoader(LoadAssets? loader)
        {
            Failed = false;
            // Each wait sets its own deadline, so a picture may take up to 10 s for its loader and
            // another 10 s for its record.
            double deadline = Time.RealTimeSinceStartup + LoaderWaitSeconds;
            while (loader.IsAlive() && !loader!.completedLoading && !loader.loadingFailed && Time.RealTimeSinceStartup < deadline) yield return null;
            // Judged by the loader's state and not by the clock, so loading that completes just at
            // the deadline still counts. A loader that is not alive ends the loop at once and
            // fails.
            Failed = !loader.IsAlive() || !loader!.completedLoading;
        }

        public IEnumerator ForRecord(FileResource record)
        {
            Failed = false;
            double deadline = Time.RealTimeSinceStartup + LoaderWaitSeconds;
            while (!record.isInitialized && Time.RealTimeSinceStartup < deadline) yield return null;
            Failed = !record.isInitialized;
        }
    }
}
