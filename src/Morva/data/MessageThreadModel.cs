using Morva.Ui.Social.Models;
using Morva.Ui.Social;
using Newtonsoft.Json;

namespace Morva.Data;

/// <summary>A chat thread: participants and when each last viewed it.</summary>
public class MessageThreadModel : IContentModel
{
    [JsonProperty("_id")]
    public string Id { get; internal set; } = null!;

    [JsonProperty("created")]
    public DateTime Created { get; set; } = DateTime.Now;

    [JsonProperty("last_update")]
    public DateTime LastUpdate { get; set; }

    [JsonProperty("participants")]
    public List<string> ParticipantIds { get; set; } = new();

    [JsonProperty("viewed_by")]
    public Dictionary<string, DateTime> ViewedBy { get; set; } = new();

    /// <summary>The message being composed in this thread; lives with the thread object, never written.</summary>
    [JsonIgnore]
    public ChatMessageBuilder WipMessage { get; } = new("");

    public MessageThreadModel()
    {
        LastUpdate = Created;
    }

    /// <summary>Read when the profile's last view is not earlier than the last update; unread without an entry.</summary>
    public bool IsReadBy(string profileId) =>
        profileId != null && ViewedBy.TryGetValue(profileId, out var viewed) && viewed >= LastUpdate;
}
