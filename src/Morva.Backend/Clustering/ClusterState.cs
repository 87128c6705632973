using Morva.Backend.Model;

namespace Morva.Backend.Clustering;

/// <summary>The planned new state of one cluster touched by adding or removing a POP.</summary>
internal sealed record ClusterState(
    string Id, int Zoom, double Lon, double Lat, bool IsFeatured, List<string> HashTags, Stamp Created, Stamp LastUpdate,
    bool IsNew, bool IsRemoved, ClusterEntry? Existing);
