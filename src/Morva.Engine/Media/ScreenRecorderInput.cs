/*
 * Registers itself as a pump with the current media module; each end of frame may read the screen
 * into a reused buffer and commit it to the recorder, stamped by the given clock. Dispose only
 * unregisters the pump and leaves the recording open.
 */
namespace Morva.Engine.Media;

/// <summary>Feeds a recorder with the composed screen, read after drawing at the recorder's frame rate. Dispose to stop.</summary>
public sealed class ScreenRecorderInput : IMediaPump, IDisposable
{
    private readonly Mp4Recorder _recorder;
    private readonly RealtimeClock _clock;
    private readonly MediaModule _module;
    private byte[] _frame = [];
    private long _lastNs = long.MinValue;

    public ScreenRecorderInput(Mp4Recorder recorder, RealtimeClock clock)
    {
        _recorder = recorder ?? throw new ArgumentNullException(nameof(recorder));
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        _module = MediaModule.Current;
        _module.AddPump(this);
    }

    void IMediaPump.LateFrame() { }

    void IMediaPump.EndOfFrame()
    {
        if (!_recorder.IsRecording) return;
        long now = _clock.TimestampNs;
        // The 10% slack accepts slightly early frames: at 30 fps, from 30 ms on. MinValue is
        // tested first because subtracting it would overflow.
        if (_lastNs != long.MinValue && now - _lastNs < 0.9e9 / _recorder.FrameRate) return;
        int w = _module.Context.Screen.Width, h = _module.Context.Screen.Height;
        if (_frame.Length != w * h * 4) _frame = new byte[w * h * 4];
        ScreenCapture.ReadFrame(_frame, w, h);
        _recorder.CommitFrame(_frame, w, h, TextureFormat.RGBA32, now);
        _lastNs = now;
    }

    public void Dispose() => _module.RemovePump(this);
}
