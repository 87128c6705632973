/*
 * Serves a WAV file as an endless mono stream. Open decodes the whole file up front, ToMono
 * averages the channels and resamples to the requested rate, and Looping copies from the resulting
 * array, wrapping at its end. Each Open reads the file again and returns a stream with its own
 * position.
 */
namespace Morva.Engine.Media;

/// <summary>A WAV file as microphone input, played in a loop. An unreadable file is logged and heard as silence.</summary>
public sealed class WavMicrophoneSource : MicrophoneSource
{
    public WavMicrophoneSource(string path) => Path = path ?? throw new ArgumentNullException(nameof(path));

    public string Path { get; }

    internal override MicrophoneStream Open(int sampleRate)
    {
        AudioClip clip;
        try { clip = WavFile.Load(Path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            Debug.LogError($"microphone: cannot read the WAV file '{Path}' ({e.Message}); recording silence");
            // One zero sample loops as silence; the array must not be empty, because Looping takes
            // its position modulo the length.
            return new Looping(new float[] { 0f });
        }
        return new Looping(ToMono(clip, sampleRate));
    }

    /// <summary>The clip mixed to one channel at the rate (linear interpolation).</summary>
    internal static float[] ToMono(AudioClip clip, int rate)
    {
        var d = clip.Data;
        int ch = clip.Channels, n = clip.Samples;
        var mono = new float[n];
        for (int i = 0; i < n; i++)
        {
            float sum = 0;
            for (int c = 0; c < ch; c++) sum += d[i * ch + c];
            mono[i] = sum / ch;
        }
        if (clip.Frequency == rate) return mono;
        // Multiplied as long, since 100000 samples times 48000 already exceeds int. At least one
        // sample is kept, however short the clip.
        int outN = Math.Max(1, (int)((long)n * rate / clip.Frequency));
        var result = new float[outN];
        double step = (double)clip.Frequency / rate;
        for (int i = 0; i < outN; i++)
        {
            double p = i * step;
            // Both indices stop at the last sample, so the tail holds its value. From 44100 to
            // 16000 Hz the step is 2.75625: output 1 lies 0.756 of the way from sample 2 to 3.
            int i0 = Math.Min((int)p, n - 1), i1 = Math.Min(i0 + 1, n - 1);
            float t = (float)(p - i0);
            result[i] = mono[i0] + (mono[i1] - mono[i0]) * t;
        }
        return result;
    }

    private sealed class Looping(float[] samples) : MicrophoneStream
    {
        private int _pos;

        public override void Read(Span<float> dest)
        {
            // Fills the whole span, wrapping as often as needed: with 3 samples, position 2 and
            // room for 5, it copies 1, 3 and 1 and ends at position 1.
            int done = 0;
            while (done < dest.Length)
            {
                int n = Math.Min(dest.Length - done, samples.Length - _pos);
                samples.AsSpan(_pos, n).CopyTo(dest.Slice(done));
                done += n;
                _pos = (_pos + n) % samples.Length;
            }
        }
    }
}
