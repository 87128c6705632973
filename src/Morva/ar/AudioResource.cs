/*
 * Maps a clip's channel count, sample rate and title to JSON keys; numbers missing from the JSON
 * stay 0, the title null.
 */
using Newtonsoft.Json;

namespace Morva.Ar;

/// <summary>An audio clip object.</summary>
public class AudioResource : FileResource
{
    public const string ResourceType = "audio";

    [JsonProperty("audioChannels")]
    public int audioChannels;

    /// <summary>Samples per second.</summary>
    [JsonProperty("frequency")]
    public int frequency;

    [JsonProperty("audio_clip_title")]
    public string? audio_clip_title;
}
