using Newtonsoft.Json;

namespace Morva.Data;

/// <summary>A POP pin added or removed, with the clusters that contain it.</summary>
public class ClusterVertexInfoPacket
{
    [JsonProperty("vertex")]
    public VertexModel? vertex;

    [JsonProperty("clusters")]
    public List<ClusterModel> clusters = new();
}
