using System.Collections;
using System.Globalization;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Media;
using Morva.Engine.Rendering;
using Morva.Engine.Routines;
using Morva.Engine.Scenes;
using Morva.Foundation;

namespace Morva.Device;

/// <summary>
/// Records what the camera on this object renders, with the microphone when <see cref="recordMicrophone"/> is
/// set, into an MP4 file (H.264, AAC). Frames and sound are stamped by the recording's own real-time clock.
/// The start never waits for the microphone: its sound joins once the first samples arrive, and when none come
/// within <see cref="MicrophoneWaitSeconds"/> the recording goes on silent.
/// </summary>
public sealed class VideoRecorder : SceneComponent, IVideoRecorder
{
    public const float MicrophoneWaitSeconds = 2f;
    private const float FrameRate = 30f;

    [ResolveStatic] private CameraManager? _arCameraManager = null;
    public bool recordMicrophone;
    public AudioSource? microphoneSource;
    private Mp4Recorder? videoRecorder;
    private RealtimeClock? recordingClock;
    private Routine? cameraInput;
    private AudioSourceRecorderInput? audioInput;
    private bool isRecording;
    public int sampleRate = 48000;

    private Routine? _microphoneStart;
    private RenderTexture? _frame;

    protected override void Awake()
    {
        if (Resolve.IsInitialized) Resolve.Auto(this);
    }

    internal CameraManager? CameraManager => _arCameraManager;

    /// <summary>The file of the running (or last) recording.</summary>
    public string? OutputPath => videoRecorder?.OutputPath;

    public void StartVideoRecording(int videoWidth, int videoHeight, Action<string> callback)
    {
        if (isRecording)
        {
            Debug.LogWarning("video recorder: already recording");
            return;
        }
        var camera = SceneObject.GetComponent<Camera>();
        if (camera is null)
        {
            Debug.LogError("video recorder: no camera on " + SceneObject.Name + " to record");
            return;
        }
        var clock = new RealtimeClock();
        int rate = sampleRate, channels = 0;
        if (recordMicrophone)
        {
            rate = AudioSettings.OutputSampleRate;
            // the output's own channel count, within what the recorder takes
            channels = Math.Clamp(MediaModule.Current.AudioOutput.Channels, 1, 2);
        }
        var path = Path.Combine(Application.DataPath, "recording_" + DateTime.Now.ToString("yyyy-MM-dd_HH-mm-ss-fff", CultureInfo.InvariantCulture) + ".mp4");
        videoRecorder = new Mp4Recorder(path, videoWidth, videoHeight, FrameRate, rate, channels, callback, 5_909_760, 3);
        recordingClock = clock;
        isRecording = true;
        _frame = new RenderTexture(videoRecorder.Width, videoRecorder.Height) { Name = "recording" };
        cameraInput = StartRoutine(FeedCamera(camera, videoRecorder, clock, _frame));
        if (recordMicrophone && microphoneSource.IsAlive()) _microphoneStart = StartRoutine(StartMicrophone(videoRecorder, clock));
        else if (recordMicrophone) Debug.LogWarning("video recorder: no microphone source; the sound track stays silent");
    }

    public void StopVideoRecording()
    {
        if (!isRecording) return;
        var recorder = StopFeeds();
        recorder?.Dispose(); // finishes the file, then calls back with its path
    }

    public bool IsRecording() => isRecording;

    public void CancelVideoRecording()
    {
        if (!isRecording) return;
        var recorder = StopFeeds();
        if (recorder is null) return;
        recorder.Cancel();
        var path = recorder.OutputPath;
        // the recorder may still be writing its last pieces: remove the output once it gave up
        recorder.Completion.ContinueWith(_ => DeleteQuietly(path), TaskScheduler.Default);
        DeleteQuietly(path);
    }

    protected override void OnDestroy() => CancelVideoRecording();

    private Mp4Recorder? StopFeeds()
    {
        isRecording = false;
        StopRoutine(_microphoneStart);
        _microphoneStart = null;
        if (recordMicrophone)
        {
            Microphone.End(null);
            if (microphoneSource.IsAlive()) microphoneSource!.Stop();
            audioInput?.Dispose();
            audioInput = null;
        }
        StopRoutine(cameraInput);
        cameraInput = null;
        _frame?.Release();
        _frame = null;
        var recorder = videoRecorder;
        return recorder;
    }

    // Renders the camera into the recording's picture after each frame, at most at the recording's rate.
    private IEnumerator FeedCamera(Camera camera, Mp4Recorder recorder, RealtimeClock clock, RenderTexture frame)
    {
        long last = long.MinValue;
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            if (!camera.IsAlive() || !recorder.IsRecording) yield break;
            long now = clock.TimestampNs;
            if (last != long.MinValue && now - last < 0.9e9 / FrameRate) continue;
            var target = camera.TargetTexture;
            camera.TargetTexture = frame;
            try { camera.Render(); }
            finally { camera.TargetTexture = target; }
            recorder.CommitFrame(frame.Texture, now);
            last = now;
        }
    }

    private IEnumerator StartMicrophone(Mp4Recorder recorder, RealtimeClock clock)
    {
        var source = microphoneSource!;
        var clip = Microphone.Start(null, true, 60, sampleRate);
        if (clip is null)
        {
            Debug.LogWarning("video recorder: no microphone; the sound track stays silent");
            yield break;
        }
        source.Clip = clip;
        float waited = 0f;
        while (Microphone.GetPosition(null) <= 0)
        {
            waited += Time.UnscaledDeltaTime;
            if (waited >= MicrophoneWaitSeconds)
            {
                Debug.LogWarning("video recorder: the microphone gave no sound; the sound track stays silent");
                yield break;
            }
            yield return null;
        }
        source.TimeSamples = Microphone.GetPosition(null);
        source.Loop = true;
        source.Play();
        audioInput = new AudioSourceRecorderInput(recorder, clock, source, mute: true);
        _microphoneStart = null;
    }

    private static void DeleteQuietly(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
