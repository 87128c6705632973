namespace Morva.Engine.Media;

/// <summary>What a probe found in a video, audio or picture file.</summary>
public sealed record MediaInfo
{
    public required string Path { get; init; }
    public required TimeSpan Duration { get; init; }
    public string FormatName { get; init; } = "";
    public bool HasVideo { get; init; }
    public int Width { get; init; }
    public int Height { get; init; }
    public double FrameRate { get; init; }
    public string? VideoCodec { get; init; }
    /// <summary>Clockwise rotation in degrees a player applies to show the video upright (0, 90, 180, 270).</summary>
    public int Rotation { get; init; }
    public bool HasAudio { get; init; }
    public string? AudioCodec { get; init; }
    public int AudioChannels { get; init; }
    public int AudioSampleRate { get; init; }

    public long DurationMs => (long)Duration.TotalMilliseconds;
}
