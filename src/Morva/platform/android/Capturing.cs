using Morva.Engine;
using Morva.Engine.Media;

namespace Morva.Platforms;

/// <summary>
/// The plug-in's screen recorder: one instance (<see cref="instance"/>, made by the plug-in's
/// createCameraInstance). It writes an MP4 file with the frames the app hands it by native texture id and,
/// when the microphone may be used, the microphone's sound. Bit rates are in kilobits per second. Frames and
/// sound are stamped by the engine's real-time clock, so both tracks keep step.
/// </summary>
public sealed class Capturing
{
    public const string ClassName = "velnarix.morvaandroidplugin.Capturing";
    private const int SampleRate = 44100;
    private static readonly TimeSpan FinishTimeout = TimeSpan.FromSeconds(30);

    /// <summary>The recorder, once the plug-in made it.</summary>
    public static Capturing? instance => PluginRuntime.CurrentOrNull?.CapturingInstance;

    private readonly PluginRuntime _runtime;
    private int _width = 720, _height = 1280, _frameRate = 15, _bitRateKbps = 3000;
    private Mp4Recorder? _recorder;
    private AudioClip? _micClip;
    private int _micPosition;
    private double _startReal;
    private float[] _micBuffer = new float[4096];

    internal Capturing(PluginRuntime runtime) => _runtime = runtime;

    public PlayerActivity? Activity { get; private set; }
    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }
    public bool IsCapturing => _recorder is not null;
    /// <summary>The file of the running (or last) recording.</summary>
    public string? Path { get; private set; }
    /// <summary>Frames handed over since the recording started.</summary>
    public int FramesCaptured { get; private set; }
    /// <summary>True when the running recording has a sound track.</summary>
    public bool RecordsSound => _recorder?.Channels > 0;

    public void constructCapturing(PlayerActivity activity, int screenWidth, int screenHeight)
    {
        Activity = activity ?? throw new ArgumentNullException(nameof(activity));
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
    }

    public void initCapturing(int videoWidth, int videoHeight, int videoFrameRate, int videoBitRate)
    {
        if (IsCapturing) throw new InvalidOperationException("a recording is running");
        if (videoWidth < 2 || videoHeight < 2) throw new ArgumentOutOfRangeException(nameof(videoWidth), $"video size {videoWidth}x{videoHeight}");
        if (videoFrameRate is < 1 or > 60) throw new ArgumentOutOfRangeException(nameof(videoFrameRate));
        (_width, _height, _frameRate, _bitRateKbps) = (videoWidth, videoHeight, videoFrameRate, Math.Max(100, videoBitRate));
    }

    public void startCapturing(string filePath)
    {
        if (IsCapturing) throw new InvalidOperationException("a recording is running");
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        bool sound = _runtime.Permissions.IsGranted(PermissionTable.RecordAudio);
        _recorder = new Mp4Recorder(filePath, _width, _height, _frameRate, SampleRate, sound ? 1 : 0, null, _bitRateKbps * 1000, 3);
        Path = _recorder.OutputPath;
        FramesCaptured = 0;
        _startReal = _runtime.Context.Clock.RealTimeSinceStartup;
        if (sound)
        {
            _micClip = Microphone.Start(null, true, 10, SampleRate);
            _micPosition = 0;
        }
    }

    public void captureFrame(int textureId)
    {
        if (_recorder is null) return;
        var texture = NativeTextures.Find(textureId) ?? throw new ArgumentException($"no texture with id {textureId}");
        _recorder.CommitFrame(texture, Stamp());
        FramesCaptured++;
    }

    /// <summary>Ends the recording; the file is complete when this returns.</summary>
    public void stopCapturing()
    {
        var recorder = _recorder;
        if (recorder is null) return;
        PumpSound();
        _recorder = null;
        if (_micClip is not null) { Microphone.End(null); _micClip = null; }
        var done = recorder.FinishWriting();
        try
        {
            if (!done.Wait(FinishTimeout)) Debug.LogError("screen recording: the file took too long to finish");
        }
        catch (AggregateException e)
        {
            Debug.LogError("screen recording failed: " + e.InnerException?.Message);
        }
    }

    /// <summary>Hands the microphone's new samples to the recording (main thread, each frame).</summary>
    internal void PumpSound()
    {
        if (_recorder is null || _micClip is null) return;
        int pos = Microphone.GetPosition(null);
        int count = pos >= _micPosition ? pos - _micPosition : _micClip.Samples - _micPosition + pos;
        if (count <= 0) return;
        if (_micBuffer.Length < count) _micBuffer = new float[count];
        var span = _micBuffer.AsSpan(0, count);
        _micClip.GetData(span, _micPosition);
        _micPosition = pos;
        long end = Stamp();
        _recorder.CommitSamples(span, Math.Max(0, end - (long)(1e9 * count / SampleRate)));
    }

    internal void Shutdown()
    {
        _recorder?.Cancel();
        _recorder = null;
    }

    private long Stamp() => (long)((_runtime.Context.Clock.RealTimeSinceStartup - _startReal) * 1e9);

    internal static JavaClassDefinition Definition() => new JavaClassDefinition(ClassName)
        .Field("instance", () => instance)
        .Instance("constructCapturing", [typeof(PlayerActivity), typeof(int), typeof(int)],
            (o, a) => { ((Capturing)o).constructCapturing((PlayerActivity)a[0]!, (int)a[1]!, (int)a[2]!); return null; })
        .Instance("initCapturing", [typeof(int), typeof(int), typeof(int), typeof(int)],
            (o, a) => { ((Capturing)o).initCapturing((int)a[0]!, (int)a[1]!, (int)a[2]!, (int)a[3]!); return null; })
        .Instance("startCapturing", [typeof(string)], (o, a) => { ((Capturing)o).startCapturing((string)a[0]!); return null; })
        .Instance("captureFrame", [typeof(int)], (o, a) => { ((Capturing)o).captureFrame((int)a[0]!); return null; })
        .Instance("stopCapturing", [], (o, _) => { ((Capturing)o).stopCapturing(); return null; });
}
