using Newtonsoft.Json;

namespace Morva.Data;

/// <summary>POP ids grouped at one map location for one zoom level.</summary>
public class ClusterModel : IContentModel
{
    [JsonProperty("_id")]
    public string Id { get; internal set; } = null!;

    [JsonProperty("created")]
    public DateTime Created { get; set; } = DateTime.Now;

    /// <summary>Only Created is stamped by the constructor; this starts at the minimum date-time.</summary>
    [JsonProperty("last_update")]
    public DateTime LastUpdate { get; set; } = DateTime.MinValue;

    [JsonProperty("location")]
    public MongoCoordinate? Location { get; set; }

    [JsonProperty("vertices")]
    public List<string> VertexIds { get; set; } = new();

    [JsonProperty("is_featured")]
    public bool IsFeatured { get; set; }

    [JsonProperty("zoom_level")]
    public int ZoomLevel { get; set; }

    [JsonProperty("hash_tags")]
    private List<string> HashTags { get; set; } = new();

    [JsonIgnore]
    private List<MapFilter> filters { get; set; } = new();

    public bool HasHashTags(IReadOnlyCollection<string> hashTags) => HashTagMatch.Any(hashTags, HashTags);

    /// <summary>Appends each given tag not held yet, in the given order.</summary>
    public void AddHashTags(IEnumerable<string> hashTags)
    {
        foreach (var tag in hashTags)
        {
            if (!HashTags.Contains(tag)) HashTags.Add(tag);
        }
    }

    public void ResetHashTags() => HashTags = new List<string>();

    public bool HasFilter(MapFilter filter) => filter == MapFilter.None || filters.Contains(filter);

    public void AddFilter(IEnumerable<MapFilter> filters)
    {
        foreach (var filter in filters)
        {
            if (!this.filters.Contains(filter)) this.filters.Add(filter);
        }
    }

    public void ResetFilters() => filters = new List<MapFilter>();
}
