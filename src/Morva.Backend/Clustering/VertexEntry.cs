using System.Text.Json;

namespace Morva.Backend.Clustering;

/// <summary>What the map index keeps of a public POP.</summary>
internal sealed class VertexEntry
{
    public VertexEntry(string id, double lon, double lat, string owner, bool isFeatured, string[] hashTags, long createdTicks, long lastUpdateTicks)
    {
        Id = id;
        EncodedId = JsonEncodedText.Encode(id);
        Lon = lon;
        Lat = lat;
        Owner = owner;
        IsFeatured = isFeatured;
        HashTags = hashTags;
        CreatedTicks = createdTicks;
        LastUpdateTicks = lastUpdateTicks;
    }

    public string Id { get; }
    public JsonEncodedText EncodedId { get; }
    public double Lon { get; }
    public double Lat { get; }
    public string Owner { get; }
    public bool IsFeatured { get; }
    public string[] HashTags { get; }
    public long CreatedTicks { get; }
    public long LastUpdateTicks { get; set; }

    /// <summary>The cluster holding this POP at each zoom level (index 0 = level 3).</summary>
    public ClusterEntry?[] Clusters { get; } = new ClusterEntry?[ClusterIndex.LevelCount];
}
