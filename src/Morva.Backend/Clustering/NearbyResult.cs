namespace Morva.Backend.Clustering;

/// <summary>The POP ids to send (newest change first) and the JSON of each cluster to send (shared, never changed).</summary>
internal sealed record NearbyResult(List<string> VertexIds, List<Api.JsonChunk> Clusters);
