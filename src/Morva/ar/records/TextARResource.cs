/*
 * Holds the words of a record tagged "text", the kind ResourceConverter matches only without
 * "download_url".
 */
using Newtonsoft.Json;

namespace Morva.Ar.Records;

/// <summary>A text object.</summary>
public class TextARResource : ARResource
{
    public const string ResourceType = "text";

    [JsonProperty("text")]
    public string? text;

    public TextARResource()
    {
        resource_type = ResourceType;
    }
}
