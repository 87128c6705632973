/*
 * Runs photo and video capture for one share session. A tap starts a routine that photographs at
 * the end of the frame; a hold starts the recorder, and the release or the timer's end stops it,
 * after which the recorder's callback delivers the file path. The _isRecording flag ties these
 * together: it blocks photos and the back button while filming and lets one stop through. Filming
 * also changes the camera's culling mask, so stopping and ending the session both have to put it
 * back.
 */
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
using Morva.Ui.Authoring.Media;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Emblems;
using Morva.Ui.Framework.Toolkit;
using Morva.Ui.Framework.Tutorials;
using Morva.Ui.Social;

namespace Morva.Ui.Authoring.Sharing;

/// <summary>
/// The share camera over the AR view: a tap photographs it (room and objects), a hold films it screen-sized;
/// either result goes back to the caller, which opens the matching preview.
/// </summary>
public class SharingViewController : SessionedViewController<SharingViewController.Session>
{
    public const string TemplatePath = "views/sharing";
    /// <summary>
    /// The page's template sets the timer to this same value, so a change here moves the recording
    /// limit and the ring's scale together.
    /// </summary>
    public const float RecordingSeconds = 30f;
    public const float RingTime = 0.35f;

    public sealed class Session : FlowSession
    {
        /// <summary>
        /// Each callback may be null. Without a picture callback the photo isn't even taken, since
        /// the call that takes it is an argument of the skipped invocation.
        /// </summary>
        public Session(Action<Texture2D>? onSharePicture, Action<string>? onShareVideo, Action? onCancel)
        {
            OnSharePicture = onSharePicture;
            OnShareVideo = onShareVideo;
            OnCancel = onCancel;
        }

        public Action<Texture2D>? OnSharePicture { get; }
        public Action<string>? OnShareVideo { get; }
        public Action? OnCancel { get; }
    }

    [ResolveStatic(false)] private ITutorialRequests? _tutorial = null;
    [ResolveStatic] private PooledAudioPlayer? _audio = null;
    [ResolveStatic("ar_camera_manager")] private CameraManager? _arCameraManager = null;
    [ResolveResource("templates", "emblem_share")] private Emblem? _emblemMilkshake = null;
    [ResolveResource("sounds", "ui_camera_click")] private AudioClip? _uiCameraClick = null;
    [ResolveChild("capture_media")] private ButtonExtention? _captureMedia = null;
    [ResolveChild("recording_blinker")] private TransformBlinkerBehaviour? _recordingBlinker = null;
    [ResolveChild("capture_media/progress")] private RectScaleLerper? _progress = null;
    [ResolveChild("capture_media/progress/progress_image")] private Image? _recordingProgressImage = null;
    [ResolveChild("back_button")] private Button? _backButton = null;
    [ResolveChild("timer")] private TextTimer? _timer = null;

    private VideoRecorder? _videoRecorder;
    private bool _isRecording;
    // the recorded camera, its layers before the room's camera picture was added for the recording
    private Camera? _filmed;
    /// <summary>
    /// Holds a meaningful value only while _filmed is set.
    /// </summary>
    private LayerMask _filmedMask;

    public ButtonExtention? CaptureButton => _captureMedia;
    public Button? BackButton => _backButton;
    public bool IsRecording => _isRecording;
    /// <summary>
    /// Counts recordings ended through StopVideo. It runs on across sessions, and a recording
    /// cancelled by EndSession isn't counted.
    /// </summary>
    public int StopCount { get; private set; }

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
        // Reaching the time limit takes the same path as letting go of the button.
        _timer?.timerCompleteE.AddListener(StopVideo);
    }

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        // Puts the page back to idle at once, with no easing, because a reused page can still
        // carry the ring, timer and blinker of its last session.
        _progress?.Set(0f);
        if (_recordingProgressImage is not null) _recordingProgressImage.FillAmount = 0f;
        _tutorial?.Do(new Tutorial(TutorialCode.SceneAuthoringLowerShare, null, null, false, _emblemMilkshake, Tutorial.XThird.Center, Tutorial.YThird.Center, null));
        _timer?.stopTimer();
        _recordingBlinker?.EndBlinkInstantly();
        _isRecording = false;
        if (_backButton is not null) _backButton.Interactable = true;
    }

    protected override void Update()
    {
        if (_activeSession is null || _recordingProgressImage is null || _timer is null) return;
        // The ring shows the share of the limit used: 7.5 seconds of 30 gives 0.25. The clamp
        // holds it at full if the timer runs slightly over.
        _recordingProgressImage.FillAmount = Math.Clamp(_timer.ElapsedTime / RecordingSeconds, 0f, 1f);
    }

    private void OnBack()
    {
        // Leaving is refused while filming, so a recording has to be stopped first.
        if (_activeSession is not { } s || _isRecording) return;
        _timer?.stopTimer();
        s.OnCancel?.Invoke();
    }

    public void TakePhoto()
    {
        if (_activeSession is not { } s || _isRecording) return;
        if (_uiCameraClick is not null) _audio?.Do(_uiCameraClick, PooledAudioPlayer.SoundType.Ui);
        StartRoutine(Photo(s));
    }

    private System.Collections.IEnumerator Photo(Session s)
    {
        // The frame must be fully drawn before it can be captured.
        yield return WaitForEndOfFrame.Instance;
        // The session may have ended or been replaced during the wait; its photo is then dropped
        // and not handed to the wrong caller.
        if (!ReferenceEquals(_activeSession, s) || Camera.Main is not { } camera) yield break;
        // the AR camera draws over the camera picture: the photo takes both
        s.OnSharePicture?.Invoke(CameraPhoto.Take(camera, ARSession.For(SceneObject)?.RoomCamera));
    }

    public void StartVideo()
    {
        if (_activeSession is null || Camera.Main is not { } camera) return;
        _videoRecorder = CameraPhoto.RecorderOf(camera, false);
        // Kept for the callback, which can arrive after this session is over. The comparison there
        // discards the path if another session, or none, is active by then.
        var s = _activeSession;
        if (!_videoRecorder.IsRecording())
            _videoRecorder.StartVideoRecording(Screen.Width, Screen.Height, path =>
            {
                if (ReferenceEquals(_activeSession, s)) s.OnShareVideo?.Invoke(path);
            });
        // Asks the recorder whether it really started. If not, the method leaves before touching
        // the mask, the back button or the timer, and the page stays ready for photos.
        _isRecording = _videoRecorder.IsRecording();
        if (!_isRecording) return;
        // the AR camera draws over the room's camera picture: while filming it draws the picture itself
        _filmed = camera;
        // Saved before the next line widens the mask, or the restore would keep the added layer.
        _filmedMask = camera.CullingMask;
        // Adds one layer's bit and leaves the others alone. Were the layer number 3, 1 << 3 = 8
        // would turn a mask of 5 into 13.
        camera.CullingMask = new LayerMask(camera.CullingMask.Value | (1 << ARSession.PictureLayer));
        if (_backButton is not null) _backButton.Interactable = false;
        _timer?.startTimer();
        _recordingBlinker?.DoBlink();
        _progress?.Set(1f, new EaseLerp(RingTime));
    }

    public void StopVideo()
    {
        // the release and the timer's end may both come: only the first stops
        if (!_isRecording) return;
        // Cleared before the rest, so a second stop raised by any call below returns at the guard.
        _isRecording = false;
        StopCount++;
        if (_backButton is not null) _backButton.Interactable = true;
        // The recorder stops before the layers go back, so the camera picture isn't taken away
        // while it is still filming.
        _videoRecorder?.StopVideoRecording();
        RestoreFilmedLayers();
        _progress?.Set(0f, new EaseLerp(RingTime));
        _timer?.stopTimer();
        _recordingBlinker?.EndBlink();
    }

    /// <summary>
    /// Can be called when nothing was filmed, and a second call does nothing because _filmed is
    /// cleared. The alive check covers a camera destroyed during the recording.
    /// </summary>
    private void RestoreFilmedLayers()
    {
        if (_filmed.IsAlive()) _filmed!.CullingMask = _filmedMask;
        _filmed = null;
    }

    public override void EndSession()
    {
        // A session that ends in the middle of a recording cancels it instead of going through
        // StopVideo, so the ring, timer and blinker are left for the next StartSession to reset.
        if (_isRecording) _videoRecorder?.CancelVideoRecording();
        _isRecording = false;
        RestoreFilmedLayers();
        _arCameraManager?.UseBackCamera();
        base.EndSession();
    }
}
