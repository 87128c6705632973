namespace Morva.Engine.Media;

/// <summary>
/// Sound as float PCM samples in -1..1, interleaved by channel. <see cref="Samples"/> counts samples per
/// channel. Sample data may be read by the mixer while the main thread writes it (a microphone recording).
/// </summary>
public sealed class AudioClip
{
    private readonly float[] _data;

    private AudioClip(string name, int samples, int channels, int frequency)
    {
        Name = name;
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
        _data = new float[(long)samples * channels];
    }

    public string Name { get; set; }
    /// <summary>Samples per channel.</summary>
    public int Samples { get; }
    public int Channels { get; }
    /// <summary>Sample rate in Hz.</summary>
    public int Frequency { get; }
    /// <summary>Length in seconds.</summary>
    public float Length => (float)Samples / Frequency;

    internal float[] Data => _data;

    /// <summary>A silent clip. Every clip is held in memory; <paramref name="stream"/> is accepted for callers that state it.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream = false)
    {
        if (lengthSamples <= 0) throw new ArgumentOutOfRangeException(nameof(lengthSamples), "a clip needs at least one sample");
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels), "a clip has 1 to 8 channels");
        if (frequency is < 1000 or > 384000) throw new ArgumentOutOfRangeException(nameof(frequency), "the sample rate must lie in 1000..384000 Hz");
        if ((long)lengthSamples * channels > int.MaxValue / 2) throw new ArgumentOutOfRangeException(nameof(lengthSamples), "the clip is too long");
        return new AudioClip(name ?? "", lengthSamples, channels, frequency);
    }

    /// <summary>
    /// Copies interleaved samples out, starting at a sample offset (per channel); reading past the end
    /// wraps to the start. False when the offset lies outside the clip.
    /// </summary>
    public bool GetData(Span<float> data, int offsetSamples)
    {
        if (offsetSamples < 0 || offsetSamples >= Samples) return false;
        int pos = offsetSamples * Channels, copied = 0;
        while (copied < data.Length)
        {
            int n = Math.Min(data.Length - copied, _data.Length - pos);
            _data.AsSpan(pos, n).CopyTo(data.Slice(copied));
            copied += n;
            pos = 0;
        }
        return true;
    }

    /// <summary>Writes interleaved samples at a sample offset; writing past the end wraps to the start.</summary>
    public bool SetData(ReadOnlySpan<float> data, int offsetSamples)
    {
        if (offsetSamples < 0 || offsetSamples >= Samples) return false;
        int pos = offsetSamples * Channels, copied = 0;
        while (copied < data.Length)
        {
            int n = Math.Min(data.Length - copied, _data.Length - pos);
            data.Slice(copied, n).CopyTo(_data.AsSpan(pos));
            copied += n;
            pos = 0;
        }
        return true;
    }

    /// <summary>
    /// Reads a sound file given as a path or a "file://" address, by its ending: WAV directly, other formats
    /// (mp3, ogg, m4a, ...) through ffmpeg. A missing or unreadable file logs a line and gives null.
    /// </summary>
    public static AudioClip? LoadFromFile(string pathOrUrl)
    {
        var path = MediaPath.ToLocalPath(pathOrUrl);
        try
        {
            if (path is null) throw new IOException($"'{pathOrUrl}' is not a local file");
            if (System.IO.Path.GetExtension(path).Equals(".wav", StringComparison.OrdinalIgnoreCase)) return WavFile.Load(path);
            return MediaTranscoder.DecodeAudioAsync(path).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or FFmpegMissingException)
        {
            Debug.LogWarning($"could not load the sound '{pathOrUrl}': {e.Message}");
            return null;
        }
    }

    /// <summary>Like <see cref="LoadFromFile"/>, on a worker thread.</summary>
    public static Task<AudioClip?> LoadFromFileAsync(string pathOrUrl, CancellationToken cancellationToken = default) =>
        Task.Run(() => LoadFromFile(pathOrUrl), cancellationToken);

    public override string ToString() => $"{Name} ({Samples} samples, {Channels} ch, {Frequency} Hz)";
}
