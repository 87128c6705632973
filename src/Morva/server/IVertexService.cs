using Morva.Data;
using Morva.Foundation;

namespace Morva.Server;

/// <summary>Publishes, likes, flags and deletes POPs.</summary>
public interface IVertexService
{
    /// <summary>Publishes a public POP with its scene; refuses a POP without a known location.</summary>
    void CreateVertex(VertexModel vertex, SceneModel scene, FailableRequest request);

    void LikeVertex(string vertexId, bool liked, FailableRequest request);

    /// <summary>Flags a POP as inappropriate.</summary>
    void FlagVertex(string vertexId, FailableRequest request);

    /// <summary>Flags a POP, saying why.</summary>
    void FlagVertex(string vertexId, VertexFlagReason reason, FailableRequest request);

    void DeleteVertex(string vertexId, FailableRequest request);
}
