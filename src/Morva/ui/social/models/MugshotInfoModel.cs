using Newtonsoft.Json;

namespace Morva.Ui.Social.Models;

/// <summary>A profile's picture information: where the picture is and when it last changed (server text).</summary>
public class MugshotInfoModel
{
    [JsonProperty("mugshot_url")]
    public string? MugshotUrl { get; set; }

    [JsonProperty("last_update")]
    public string? LastUpdate { get; set; }
}
