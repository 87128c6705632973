namespace Morva.Engine.Media;

/// <summary>
/// The playing voices of one engine. An output pulls mixed sound (<see cref="Mix"/>) or, with no device,
/// only moves time on (<see cref="Advance"/>). Used on the main thread.
/// </summary>
public sealed class AudioMixer
{
    private readonly List<AudioVoice> _voices = new();

    public int VoiceCount => _voices.Count;

    internal void Add(AudioVoice voice)
    {
        if (voice.InMixer) return;
        voice.InMixer = true;
        _voices.Add(voice);
    }

    internal void Remove(AudioVoice voice)
    {
        if (!voice.InMixer) return;
        voice.InMixer = false;
        _voices.Remove(voice);
    }

    /// <summary>Fills an interleaved buffer with the mix of every voice (clamped to -1..1) and moves them on.</summary>
    public void Mix(Span<float> output, int channels, int sampleRate)
    {
        output.Clear();
        for (int i = 0; i < _voices.Count; i++) _voices[i].Render(output, channels, sampleRate);
        for (int i = 0; i < output.Length; i++) output[i] = Math.Clamp(output[i], -1f, 1f);
        Sweep();
    }

    /// <summary>Moves every voice on by a number of output frames, as if they had been heard.</summary>
    public void Advance(int frames, int sampleRate)
    {
        if (frames <= 0) return;
        for (int i = 0; i < _voices.Count; i++) _voices[i].Advance(frames, sampleRate);
        Sweep();
    }

    internal void Clear()
    {
        foreach (var v in _voices) v.InMixer = false;
        _voices.Clear();
    }

    private void Sweep()
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (!v.Finished) continue;
            v.InMixer = false;
            _voices.RemoveAt(i);
        }
    }
}
