namespace Morva.Engine.Media;

/// <summary>
/// No sound device: keeps audio time by the clock, so that clips end when they would have been heard
/// to their end (playback-end logic needs that on machines without sound).
/// </summary>
public sealed class NullAudioOutput : IAudioOutput
{
    private double _pendingFrames;

    public NullAudioOutput(int sampleRate = 48000, int channels = 2)
    {
        if (sampleRate is < 8000 or > 192000) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        SampleRate = sampleRate;
        Channels = channels;
    }

    public int SampleRate { get; }
    public int Channels { get; }
    public bool IsDevice => false;

    public void Update(AudioMixer mixer, double elapsedSeconds)
    {
        if (elapsedSeconds <= 0) return;
        _pendingFrames += elapsedSeconds * SampleRate;
        // a tiny bias keeps 1/60 s steps from losing a frame to rounding
        int frames = (int)Math.Floor(_pendingFrames + 1e-6);
        _pendingFrames -= frames;
        mixer.Advance(frames, SampleRate);
    }

    public void Dispose() { }
}
