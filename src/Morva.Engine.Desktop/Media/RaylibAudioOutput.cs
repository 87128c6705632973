using Morva.Engine.Media;
using Raylib_cs;

namespace Morva.Engine.Desktop.Media;

/// <summary>
/// The engine's mix through raylib's audio stream (48 kHz float stereo), topped up each frame. Without a
/// sound device raylib reports the device not ready and never consumes the stream; the output then keeps
/// audio time itself, so playback still ends on time.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    private const int Rate = 48000, ChannelCount = 2, ChunkFrames = 2048;
    private readonly float[] _chunk = new float[ChunkFrames * ChannelCount];
    private readonly NullAudioOutput _paced = new(Rate, ChannelCount);
    private readonly AudioStream _stream;
    private readonly bool _ready;
    private bool _disposed;

    public RaylibAudioOutput()
    {
        Raylib.InitAudioDevice();
        _ready = Raylib.IsAudioDeviceReady();
        if (!_ready)
        {
            Debug.LogWarning("no sound device: audio keeps time without sound");
            return;
        }
        Raylib.SetAudioStreamBufferSizeDefault(ChunkFrames);
        _stream = Raylib.LoadAudioStream(Rate, 32, ChannelCount);
        Raylib.PlayAudioStream(_stream);
    }

    public int SampleRate => Rate;
    public int Channels => ChannelCount;
    public bool IsDevice => _ready;

    public void Update(AudioMixer mixer, double elapsedSeconds)
    {
        if (_disposed) return;
        if (!_ready) { _paced.Update(mixer, elapsedSeconds); return; }
        // refill every buffer raylib has played; a few at most after a long frame
        for (int i = 0; i < 4 && Raylib.IsAudioStreamProcessed(_stream); i++)
        {
            mixer.Mix(_chunk, ChannelCount, Rate);
            fixed (float* p = _chunk) Raylib.UpdateAudioStream(_stream, p, ChunkFrames);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!_ready) return;
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}
