using Morva.Backend.Model;

namespace Morva.Backend.Clustering;

/// <summary>A cluster of one zoom level; placed where its first POP is. Changed only under the index's write lock.</summary>
internal sealed class ClusterEntry
{
    public ClusterEntry(string id, int zoom, double lon, double lat, Stamp created)
    {
        Id = id;
        Zoom = zoom;
        Lon = lon;
        Lat = lat;
        Created = created;
        LastUpdate = created;
    }

    public string Id { get; }
    public int Zoom { get; }
    public double Lon { get; }
    public double Lat { get; }
    public Stamp Created { get; }
    public Stamp LastUpdate { get; set; }
    public bool IsFeatured { get; set; }
    public List<string> HashTags { get; set; } = new();
    public List<VertexEntry> Members { get; } = new();

    /// <summary>The cluster's JSON, kept between pulls; cleared whenever the cluster changes (under the write lock).</summary>
    public Api.JsonChunk? Json { get; set; }
}
