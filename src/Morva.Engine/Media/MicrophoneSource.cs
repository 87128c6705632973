namespace Morva.Engine.Media;

/// <summary>What the stand-in microphone hears: a generated tone (the default) or a WAV file, looped.</summary>
public abstract class MicrophoneSource
{
    /// <summary>A sine tone.</summary>
    public static MicrophoneSource Tone(float frequency = 440f, float amplitude = 0.25f) => new ToneMicrophoneSource(frequency, amplitude);

    /// <summary>The samples of a WAV file (mixed to mono, resampled to the recording rate), played in a loop.</summary>
    public static MicrophoneSource FromWavFile(string path) => new WavMicrophoneSource(path);

    /// <summary>Starts a fresh stream of mono samples at the recording's rate.</summary>
    internal abstract MicrophoneStream Open(int sampleRate);
}

/// <summary>An endless stream of mono samples.</summary>
internal abstract class MicrophoneStream
{
    public abstract void Read(Span<float> samples);
}
