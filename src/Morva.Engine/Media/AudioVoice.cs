namespace Morva.Engine.Media;

/// <summary>One clip playing in the mixer: a source's main voice or one of its one-shots.</summary>
internal sealed class AudioVoice
{
    public AudioVoice(AudioClip clip, AudioSource? owner, float volumeScale, bool oneShot)
    {
        Clip = clip;
        Owner = owner;
        VolumeScale = volumeScale;
        IsOneShot = oneShot;
    }

    public AudioClip Clip { get; }
    public AudioSource? Owner { get; }
    public float VolumeScale { get; }
    public bool IsOneShot { get; }
    /// <summary>Playback position in clip samples (per channel), fractional while resampling.</summary>
    public double Position;
    public bool Paused;
    public bool Finished;
    public bool InMixer;
    /// <summary>Started (or resumed) this frame: the paced output does not count the frame's time for it.</summary>
    public bool Fresh;

    private bool Loop => !IsOneShot && (Owner?.Loop ?? false);
    private float Pitch => Owner?.Pitch ?? 1f;
    private float Gain => Owner is null ? VolumeScale : Owner.Mute ? 0f : Owner.Volume * VolumeScale;

    /// <summary>Moves the position by a number of output frames without producing sound.</summary>
    public void Advance(int frames, int outputRate)
    {
        if (Paused || Finished) return;
        if (Fresh) { Fresh = false; return; }
        Position += frames * Step(outputRate);
        Wrap();
    }

    /// <summary>Adds this voice into an interleaved output buffer and moves the position.</summary>
    public void Render(Span<float> output, int outputChannels, int outputRate)
    {
        if (Paused || Finished) return;
        Fresh = false;
        var data = Clip.Data;
        int ch = Clip.Channels, n = Clip.Samples, frames = output.Length / outputChannels;
        double step = Step(outputRate);
        float gain = Gain;
        for (int f = 0; f < frames; f++)
        {
            if (Position >= n)
            {
                if (!Loop) { Finished = true; return; }
                Position %= n;
            }
            int i0 = (int)Position, i1 = i0 + 1;
            if (i1 >= n) i1 = Loop ? 0 : i0;
            float t = (float)(Position - i0);
            int o = f * outputChannels;
            if (gain != 0f)
            {
                for (int c = 0; c < outputChannels; c++)
                {
                    // Mono spreads to every output channel; extra clip channels beyond the output are dropped,
                    // and a stereo clip on a mono output is averaged.
                    float s;
                    if (outputChannels == 1 && ch >= 2)
                        s = 0.5f * (Sample(data, i0, i1, t, ch, 0) + Sample(data, i0, i1, t, ch, 1));
                    else
                        s = Sample(data, i0, i1, t, ch, Math.Min(c, ch - 1));
                    output[o + c] += s * gain;
                }
            }
            Position += step;
        }
        Wrap();
    }

    private static float Sample(float[] data, int i0, int i1, float t, int ch, int c)
    {
        float a = data[i0 * ch + c], b = data[i1 * ch + c];
        return a + (b - a) * t;
    }

    private double Step(int outputRate) => (double)Clip.Frequency / outputRate * Math.Max(Pitch, 0.01f);

    private void Wrap()
    {
        if (Position < Clip.Samples) return;
        if (Loop) Position %= Clip.Samples;
        else { Position = Clip.Samples; Finished = true; }
    }
}
