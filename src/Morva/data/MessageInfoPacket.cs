using Newtonsoft.Json;

namespace Morva.Data;

/// <summary>A chat message as the socket channel and push notifications deliver it.</summary>
public class MessageInfoPacket
{
    [JsonProperty("username")]
    public string? Username { get; set; }

    [JsonProperty("user_id")]
    public string? UserId { get; set; }

    [JsonProperty("message")]
    public MessageModel? Message { get; set; }

    /// <summary>May be absent.</summary>
    [JsonProperty("message_thread")]
    public MessageThreadModel? MessageThread { get; set; }
}
