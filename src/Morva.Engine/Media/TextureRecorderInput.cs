namespace Morva.Engine.Media;

/// <summary>
/// Feeds a recorder with a texture's pictures (a camera picture, a render target) once per frame when it
/// changed, at most at the recorder's frame rate, stamped by the recording clock. Dispose to stop.
/// </summary>
public sealed class TextureRecorderInput : IMediaPump, IDisposable
{
    private readonly Mp4Recorder _recorder;
    private readonly RealtimeClock _clock;
    private readonly Func<Texture2D?> _source;
    private readonly MediaModule _module;
    private int _lastVersion = int.MinValue;
    private long _lastNs = long.MinValue;

    public TextureRecorderInput(Mp4Recorder recorder, RealtimeClock clock, Texture2D texture) : this(recorder, clock, () => texture) { }

    public TextureRecorderInput(Mp4Recorder recorder, RealtimeClock clock, Func<Texture2D?> source)
    {
        _recorder = recorder ?? throw new ArgumentNullException(nameof(recorder));
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        _source = source ?? throw new ArgumentNullException(nameof(source));
        _module = MediaModule.Current;
        _module.AddPump(this);
    }

    void IMediaPump.LateFrame()
    {
        var t = _source();
        if (t is null || t.Version == _lastVersion || !_recorder.IsRecording) return;
        long now = _clock.TimestampNs;
        if (_lastNs != long.MinValue && now - _lastNs < 0.9e9 / _recorder.FrameRate) return;
        _recorder.CommitFrame(t, now);
        _lastVersion = t.Version;
        _lastNs = now;
    }

    void IMediaPump.EndOfFrame() { }

    public void Dispose() => _module.RemovePump(this);
}
