namespace Morva.Engine.Media;

/// <summary>Settings of a conversion; zero or null leaves a property as the source has it.</summary>
public sealed record TranscodeOptions
{
    /// <summary>Box the picture is scaled down into, keeping its shape (0: no limit).</summary>
    public int MaxWidth { get; init; }
    public int MaxHeight { get; init; }
    /// <summary>The output is cut after this length.</summary>
    public TimeSpan? MaxDuration { get; init; }
    /// <summary>Video bit rate in bits per second (0: the encoder's choice).</summary>
    public int VideoBitRate { get; init; }
    public int AudioBitRate { get; init; } = 128_000;
    public int AudioSampleRate { get; init; }
    public int AudioChannels { get; init; }
    /// <summary>Drop the picture (also implied by an audio file ending or a source without video).</summary>
    public bool AudioOnly { get; init; }
}
