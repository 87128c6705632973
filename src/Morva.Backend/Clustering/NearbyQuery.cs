namespace Morva.Backend.Clustering;

/// <summary>Parameters of a nearby-clusters pull, already validated.</summary>
internal sealed record NearbyQuery(
    double Lon, double Lat, double RadiusMetres, long VertexSinceTicks, long ClusterSinceTicks, int PageSize,
    IReadOnlyList<int> ZoomLevels, IReadOnlyList<string> HashTags, Func<VertexEntry, bool> Filter);
