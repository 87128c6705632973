using Morva.Ui.Social.Models;
using Morva.Ui.Social;
using Newtonsoft.Json;

namespace Morva.Data;

/// <summary>What changed among the user's associates since the last pause.</summary>
public class AssociateChangesPacket
{
    [JsonProperty("mugshots_to_update")]
    public Dictionary<string, MugshotInfoModel> mugshotsToUpdate { get; set; } = new();

    [JsonProperty("status_changes")]
    public List<AssociateStatus> statusChanges { get; set; } = new();
}
