using Newtonsoft.Json;

namespace Morva.Data;

/// <summary>An associate's new online state.</summary>
public class AssociateStatus
{
    [JsonProperty("associate_id")]
    public string? associateId;

    [JsonProperty("online_status")]
    public bool onlineStatus;
}
