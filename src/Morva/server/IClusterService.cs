using Morva.Data;
using Morva.Foundation;

namespace Morva.Server;

/// <summary>The map pull of POPs and clusters near a location, and the local placing of a new POP into clusters.</summary>
public interface IClusterService
{
    /// <summary>
    /// Pulls what changed near the location since the last successful pull (the answer is not added to any
    /// provider), and drops the clusters made locally since.
    /// </summary>
    void GetClustersNearby(int radius, int pageSize, MongoCoordinate location, int[] zoomLevels, List<string>? hashTags,
        MapFilter filter, FailableRequest<VertexClusterContainer> request);

    /// <summary>Places the POP into the nearest cluster of each zoom level 3 to 20, or a new one; one update event per level.</summary>
    void AddNewVertexToMap(VertexModel vertex);

    /// <summary>
    /// Takes the POP out of the clusters made locally for it (those that held only it go), for when the server's
    /// own pin for it arrives: otherwise the map would show it twice.
    /// </summary>
    void DropLocalClustersOf(string vertexId)
    {
    }

    /// <summary>Forgets the pull dates and the locally made clusters, so the next account's first pull asks for everything.</summary>
    void ResetPullState();
}
