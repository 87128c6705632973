using Morva.Data;
using Newtonsoft.Json;

namespace Morva.Server;

/// <summary>The reply of the cluster pull: POPs and clusters near a location.</summary>
public class VertexClusterContainer
{
    [JsonProperty("vertices")]
    public List<VertexModel>? vertices;

    [JsonProperty("clusters")]
    public List<ClusterModel>? clusters;
}
