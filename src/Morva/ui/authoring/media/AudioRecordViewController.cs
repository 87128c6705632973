/*
 * Turns a held button into a trimmed audio clip. StartRecording puts the microphone's clip into
 * the session's Subject, Update fills the ring and watches for the release, and StopRecording cuts
 * the clip to the samples heard and passes it to OnFinished. The button's stop event, the timer
 * and Update can all call StopRecording; _isRecording lets the first one through. After a finished
 * clip both buttons stay locked until StartSession runs again.
 */
using Morva.Device;
using Morva.Engine;
using Morva.Engine.Input;
using Morva.Engine.Media;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Toolkit;

namespace Morva.Ui.Authoring.Media;

/// <summary>
/// The audio option's screen: holding the record button records up to 30 s from the microphone; letting go
/// (anywhere) or the timer's end hands the recorded part over as a clip.
/// </summary>
public class AudioRecordViewController : SessionedViewController<AudioRecordViewController.Session>
{
    public const string TemplatePath = "views/audio_record";
    /// <summary>
    /// Sets the length of the microphone's clip, and so the most that one hold can record.
    /// </summary>
    public const int RecordingSeconds = 30;
    public const string RecordedClipName = "recorded_clip";
    public const float RingTime = 0.35f;

    public sealed class Session : FlowSession
    {
        public Session(Action<AudioClip>? onFinished, Action? onCancelled)
        {
            OnFinished = onFinished;
            OnCancelled = onCancelled;
        }

        /// <summary>The microphone's clip while recording, then the recorded clip; none before.</summary>
        public AudioClip? Subject { get; set; }
        public Action<AudioClip>? OnFinished { get; }
        public Action? OnCancelled { get; }
    }

    [ResolveChild("record_button")] private ButtonExtention? _recordButton = null;
    [ResolveChild("back_button")] private Button? _backButton = null;
    [ResolveChild("recording_blinker")] private TransformBlinkerBehaviour? _recordingBlinker = null;
    [ResolveChild("record_button/progress")] private RectScaleLerper? _progress = null;
    [ResolveChild("record_button/progress/image")] private Image? _progressImage = null;
    [ResolveChild("record_button/progress/background_image")] private Image? _progressBackgroundImage = null;
    [ResolveChild("timer")] private TextTimer? _timer = null;
    [ResolveChild("hint")] private RectTransform? _hint = null;

    /// <summary>
    /// Set when the microphone returned a clip, cleared by the first stop. EndSession also reads it
    /// to tell whether this page has a recording to end.
    /// </summary>
    private bool _isRecording;

    public ButtonExtention? RecordButton => _recordButton;
    public Button? BackButton => _backButton;
    public TextTimer? Timer => _timer;
    public Image? ProgressBackground => _progressBackgroundImage;
    public bool IsRecording => _isRecording;
    /// <summary>
    /// Goes up just before OnFinished is called. An empty recording doesn't count, and a new
    /// session doesn't reset it.
    /// </summary>
    public int FinishedCount { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        if (_recordButton is not null)
        {
            _recordButton.onButtonHeldE += StartRecording;
            _recordButton.onButtonStopHoldE += StopRecording;
        }
        _backButton?.OnClick.AddListener(() => _activeSession?.OnCancelled?.Invoke());
        _timer?.timerCompleteE.AddListener(StopRecording);
    }

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        _isRecording = false;
        // Needed when the page is opened again: the last finished recording left both buttons
        // locked.
        SetBusy(false);
        _progress?.Set(0f);
        if (_progressImage is not null) _progressImage.FillAmount = 0f;
        _timer?.stopTimer();
        _recordingBlinker?.EndBlinkInstantly();
        _hint?.SceneObject.SetActive(true);
    }

    private static string Device => Microphone.Devices[0];

    public void StartRecording()
    {
        // A microphone already in use is left alone, so a repeated hold event can't restart the
        // recording.
        if (_activeSession is not { } s || Microphone.IsRecording(Device)) return;
        _timer?.startTimer();
        _recordingBlinker?.DoBlink();
        // The output rate is used here and again in TrimRecording; if the two differed, the clip
        // would play at the wrong speed.
        s.Subject = Microphone.Start(Device, false, RecordingSeconds, AudioSettings.OutputSampleRate);
        // Start can give no clip. Then the page doesn't count as recording and the hint stays
        // visible.
        _isRecording = s.Subject is not null;
        _progress?.Set(1f, new EaseLerp(RingTime));
        _hint?.SceneObject.SetActive(!_isRecording);
    }

    protected override void Update()
    {
        if (_activeSession?.Subject is null) return;
        // The ring shows the elapsed share: 7.5 s of a 30 s timer gives 0.25. A zero length is
        // skipped because it can't be divided by.
        if (_progressImage is not null && _timer is not null && _timer.timerLength > 0f)
            _progressImage.FillAmount = Math.Clamp(_timer.ElapsedTime / _timer.timerLength, 0f, 1f);
        // Polls mouse and touches, so a finger that slid off the button and was lifted elsewhere
        // still ends the recording.
        if (_isRecording && !Input.GetMouseButton(0) && Input.TouchCount == 0) StopRecording();
    }

    public void StopRecording()
    {
        // the release and the timer's end may both come: only the first stops
        if (_activeSession is not { } s || !_isRecording || s.Subject is not { } recording) return;
        _isRecording = false;
        // a microphone that stopped by itself has filled its clip: all of it is the recording
        int n = Microphone.IsRecording(Device) ? Microphone.GetPosition(Device) : recording.Samples;
        _timer?.stopTimer();
        _recordingBlinker?.EndBlink();
        _progress?.Set(0f, new EaseLerp(RingTime));
        _hint?.SceneObject.SetActive(true);
        // Let go before any sample arrived: there is no clip to hand over, so the buttons stay
        // usable for another hold.
        if (n == 0)
        {
            s.Subject = null;
            Microphone.End(Device);
            return;
        }
        SetBusy(true);
        // The position and the samples are read before the microphone is ended, while its clip is
        // still being recorded into.
        var clip = TrimRecording(recording, n, AudioSettings.OutputSampleRate);
        Microphone.End(Device);
        s.Subject = clip;
        FinishedCount++;
        s.OnFinished?.Invoke(clip);
    }

    /// <summary>The first <paramref name="samples"/> samples (each of every channel) as the "recorded_clip".</summary>
    public static AudioClip TrimRecording(AudioClip recording, int samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(recording);
        // Keeps the count between 1 and the clip's length, so 0 gives a one-sample clip and too
        // large a count gives the whole recording.
        samples = Math.Clamp(samples, 1, recording.Samples);
        // Channels are interleaved: 1000 samples of a stereo clip need 2000 floats.
        var data = new float[samples * recording.Channels];
        recording.GetData(data, 0);
        var clip = AudioClip.Create(RecordedClipName, samples, recording.Channels, sampleRate);
        clip.SetData(data, 0);
        return clip;
    }

    private void SetBusy(bool busy)
    {
        if (_recordButton is not null) _recordButton.Interactable = !busy;
        if (_backButton is not null) _backButton.Interactable = !busy;
    }

    public override void EndSession()
    {
        // Leaving in the middle of a recording drops it: the microphone is ended and OnFinished
        // isn't called.
        if (_isRecording) Microphone.End(Device);
        _isRecording = false;
        _timer?.stopTimer();
        base.EndSession();
    }
}
