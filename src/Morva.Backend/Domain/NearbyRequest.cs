namespace Morva.Backend.Domain;

/// <summary>A nearby-clusters pull as the client sends it, validated.</summary>
internal sealed record NearbyRequest(
    double Lon, double Lat, double RadiusMetres, long VertexSinceTicks, long ClusterSinceTicks, int PageSize,
    List<int> ZoomLevels, List<string> HashTags, string Filter);
