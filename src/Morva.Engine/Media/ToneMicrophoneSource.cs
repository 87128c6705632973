/*
 * Synthesises a sine tone as microphone input: the source checks the settings, and each stream it
 * opens continues the wave from one read to the next.
 */
namespace Morva.Engine.Media;

/// <summary>A generated sine tone as microphone input.</summary>
public sealed class ToneMicrophoneSource : MicrophoneSource
{
    public ToneMicrophoneSource(float frequency = 440f, float amplitude = 0.25f)
    {
        if (frequency <= 0 || float.IsNaN(frequency)) throw new ArgumentOutOfRangeException(nameof(frequency));
        Frequency = frequency;
        Amplitude = Math.Clamp(amplitude, 0f, 1f);
    }

    public float Frequency { get; }
    public float Amplitude { get; }

    internal override MicrophoneStream Open(int sampleRate) => new Stream(Frequency, Amplitude, sampleRate);

    private sealed class Stream(float frequency, float amplitude, int rate) : MicrophoneStream
    {
        /// <summary>
        /// Index of the next sample, kept across reads so the phase does not jump between blocks.
        /// </summary>
        private long _n;

        public override void Read(Span<float> samples)
        {
            // Radians per sample: 440 Hz at 48000 gives about 0.0576.
            double w = 2 * Math.PI * frequency / rate;
            for (int i = 0; i < samples.Length; i++, _n++) samples[i] = (float)(amplitude * Math.Sin(w * _n));
        }
    }
}
