using Morva.Ar.Records;
using Morva.Ar;
using Newtonsoft.Json;

namespace Morva.Data;

/// <summary>The AR content of a POP: its records and the content bundles it needs.</summary>
public class SceneModel : IContentModel
{
    [JsonProperty("_id")]
    public string Id { get; internal set; } = null!;

    [JsonProperty("created")]
    public DateTime Created { get; set; } = DateTime.Now;

    [JsonProperty("last_update")]
    public DateTime LastUpdate { get; set; }

    [JsonProperty("type")]
    public string? SceneType { get; set; } = "Media";

    [JsonProperty("compas_direction")]
    public float CompasDirection { get; set; }

    [JsonProperty("contents")]
    public List<ARResource> Contents { get; set; } = new();

    [JsonProperty("asset_bundle_requirements")]
    public List<string> AssetBundleRequirements { get; set; } = new();

    /// <summary>Set after the scene's media went up to the cloud store.</summary>
    [JsonIgnore]
    public bool hasUploaded;

    /// <summary>Set after the scene's media came down.</summary>
    [JsonIgnore]
    public bool hasDownloaded;

    public SceneModel()
    {
        LastUpdate = Created;
    }
}
