/*
 * Carries one chat message between JSON and the app, linked to its thread by the container id and
 * optionally to an attached POP.
 */
using Newtonsoft.Json;

namespace Morva.Data;

/// <summary>A chat message.</summary>
public class MessageModel : IContainedContentModel
{
    [JsonProperty("_id")]
    public string Id { get; internal set; } = null!;

    [JsonProperty("created")]
    public DateTime Created { get; set; } = DateTime.Now;

    [JsonProperty("last_update")]
    public DateTime LastUpdate { get; set; }

    /// <summary>The thread's id.</summary>
    [JsonProperty("container_id")]
    public string ContainerId { get; set; } = null!;

    [JsonProperty("message_data")]
    public string? MessageData { get; set; }

    [JsonProperty("owner_id")]
    public string? OwnerId { get; set; }

    /// <summary>The attached POP's id; null when nothing is attached.</summary>
    [JsonProperty("vertex_id")]
    public string? VertexId { get; set; }

    public MessageModel()
    {
        // Gives a new message a single timestamp. JSON values are applied after the constructor,
        // so each date present in the input replaces its own default.
        LastUpdate = Created;
    }
}
