using Morva.Ar;
using Morva.Engine;
using Morva.Engine.Media;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework;

namespace Morva.Ui.Authoring.Media;

/// <summary>
/// The older audio screen: the microphone records into the session's audio source until stop, which hands the
/// recorded part over on that source as "playRecordClip". Nothing in the app opens it.
/// </summary>
public class AudioRecordingViewController : SessionedViewController<AudioRecordingViewController.Session>
{
    public const string TemplatePath = "views/audio_recording";
    public const string RecordedClipName = "playRecordClip";

    public sealed class Session : FlowSession
    {
        public Session(AudioSource audioSource, TimerSlider? recordingTimer, Action<AudioSource>? onStopRecording, Action? onCancel)
        {
            AudioSource = audioSource ?? throw new ArgumentNullException(nameof(audioSource));
            RecordingTimer = recordingTimer;
            OnStopRecording = onStopRecording;
            OnCancel = onCancel;
        }

        public AudioSource AudioSource { get; }
        /// <summary>The slider that shows the recording's time; the page's own when none is given.</summary>
        public TimerSlider? RecordingTimer { get; }
        public Action<AudioSource>? OnStopRecording { get; }
        public Action? OnCancel { get; }
    }

    [ResolveChild("sheet/stop_recording")] private Button? _stopRecording = null;
    [ResolveChild("sheet/cancel")] private Button? _cancel = null;
    [ResolveChild("sheet/recording_timer")] private TimerSlider? _ownTimer = null;
    private AudioSource? _audioSource;
    private TimerSlider? _recordingTimer;
    private AudioClip? _recording;

    public Button? StopButton => _stopRecording;
    public Button? CancelButton => _cancel;
    public TimerSlider? RecordingTimer => _recordingTimer;

    private static string? Device => Microphone.Devices.Length > 0 ? Microphone.Devices[0] : null;

    protected override void Awake()
    {
        base.Awake();
        _stopRecording?.OnClick.AddListener(StopRecording);
        _cancel?.OnClick.AddListener(Cancel);
    }

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        _audioSource = s.AudioSource;
        _recordingTimer = s.RecordingTimer ?? _ownTimer;
        _recording = null;
        // the page records from the moment it opens, unless the caller already started the microphone
        if (!Microphone.IsRecording(Device))
        {
            _recording = Microphone.Start(Device, false, AudioRecordViewController.RecordingSeconds, AudioSettings.OutputSampleRate);
            if (_recording is not null) s.AudioSource.Clip = _recording;
        }
        else _recording = s.AudioSource.Clip;
        if (_recordingTimer is not null)
        {
            _recordingTimer.setMaxTime(AudioRecordViewController.RecordingSeconds);
            _recordingTimer.restartTimer();
        }
    }

    public void StopRecording()
    {
        if (_activeSession is not { } s || _audioSource is null) return;
        bool running = Microphone.IsRecording(Device);
        // a microphone that stopped by itself has filled its clip: all of it is the recording
        if (!running && _recording is null) return;
        var recording = _recording ?? _audioSource.Clip;
        Debug.Log("audio recording: output rate " + AudioSettings.OutputSampleRate + " Hz, clip rate " + (recording?.Frequency ?? 0) + " Hz");
        int n = running ? Microphone.GetPosition(Device) : recording?.Samples ?? 0;
        Microphone.End(Device);
        _recording = null;
        _recordingTimer?.stopTimer();
        if (recording is null || n <= 0)
        {
            // nothing was heard yet: nothing to hand over, the page stays as it is
            _audioSource.Clip = null;
            return;
        }
        var clip = AudioRecordViewController.TrimRecording(recording, n, AudioSettings.OutputSampleRate);
        clip.Name = RecordedClipName;
        _audioSource.Clip = clip;
        s.OnStopRecording?.Invoke(_audioSource);
    }

    private void Cancel()
    {
        if (_activeSession is not { } s) return;
        s.OnCancel?.Invoke();
    }

    public override void EndSession()
    {
        if (_recording is not null && Microphone.IsRecording(Device)) Microphone.End(Device);
        _recording = null;
        base.EndSession();
    }
}
