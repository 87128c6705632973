/*
 * Payload of the mugshot update event, pairing a profile id with a picture URL.
 */
using Newtonsoft.Json;

namespace Morva.Data;

/// <summary>A profile's new picture.</summary>
public class MugshotInfoPacket
{
    [JsonProperty("profileId")]
    public string? profileId;

    [JsonProperty("mugshotUrl")]
    public string? mugshotUrl;
}
