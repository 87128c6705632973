namespace Morva.Backend.Clustering;

/// <summary>The POP ids to send (newest change first) and the clusters already written as a JSON array.</summary>
internal sealed record NearbyResult(List<string> VertexIds, byte[] ClustersJson);
