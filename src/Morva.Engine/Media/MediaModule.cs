using Morva.Engine.Hosting;

namespace Morva.Engine.Media;

/// <summary>
/// The media part of one engine: the audio mixer and its output, the microphone recording, the playing
/// camera textures, recorder feeds and the screen source. Created on first use through
/// <see cref="EngineContext.GetModule{T}"/>; hosts swap the output and the screen source for real ones.
/// </summary>
public sealed class MediaModule : EngineModule
{
    private readonly List<CameraTexture> _cameras = new();
    private readonly List<IMediaPump> _pumps = new();
    private IAudioOutput _output = new NullAudioOutput();
    private double _lastRealTime = double.NaN;
    private double _frameRealDelta;

    public override int Order => 100;

    public AudioMixer Mixer { get; } = new();

    /// <summary>The sound output; the null output (paced by the clock) until a host sets a device.</summary>
    public IAudioOutput AudioOutput => _output;

    /// <summary>Reads the composed frame for screen capture; null gives blank frames (headless).</summary>
    public IScreenFrameSource? ScreenSource { get; set; }

    internal MicrophoneRecording? Microphone { get; set; }

    /// <summary>The media module of the running engine; throws when no engine runs.</summary>
    public static MediaModule Current =>
        (EngineContext.Current ?? throw new InvalidOperationException("no engine is running")).GetModule<MediaModule>();

    internal static MediaModule? CurrentOrNull => EngineContext.Current?.GetModule<MediaModule>();

    /// <summary>Replaces the sound output; the old one is disposed.</summary>
    public void SetAudioOutput(IAudioOutput output)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (ReferenceEquals(output, _output)) return;
        var old = _output;
        _output = output;
        old.Dispose();
    }

    internal void AddCamera(CameraTexture t) { if (!_cameras.Contains(t)) _cameras.Add(t); }
    internal void RemoveCamera(CameraTexture t) => _cameras.Remove(t);
    internal void AddPump(IMediaPump p) { if (!_pumps.Contains(p)) _pumps.Add(p); }
    internal void RemovePump(IMediaPump p) => _pumps.Remove(p);

    protected internal override void FrameStart()
    {
        double now = Context.Clock.RealTimeSinceStartup;
        // the first frame after the module appeared counts the clock's own frame time
        _frameRealDelta = double.IsNaN(_lastRealTime) ? Context.Clock.UnscaledDeltaTime : Math.Max(0, now - _lastRealTime);
        _lastRealTime = now;
        for (int i = 0; i < _cameras.Count; i++) _cameras[i].PumpFrame();
        Microphone?.Pump(_frameRealDelta);
    }

    protected internal override void LateFrame()
    {
        _output.Update(Mixer, _frameRealDelta);
        for (int i = _pumps.Count - 1; i >= 0; i--) _pumps[i].LateFrame();
    }

    protected internal override void EndOfFrame()
    {
        for (int i = _pumps.Count - 1; i >= 0; i--) _pumps[i].EndOfFrame();
    }

    protected internal override void Shutdown()
    {
        foreach (var c in _cameras.ToArray()) c.Stop();
        _cameras.Clear();
        Microphone?.Close();
        Microphone = null;
        foreach (var p in _pumps.ToArray())
            if (p is IDisposable d) d.Dispose();
        _pumps.Clear();
        Mixer.Clear();
        _output.Dispose();
    }
}
