/*
 * Makes a POP and enters it in the vertex store, and clears the references to a POP that is gone.
 * Both methods first call Resolve.Auto on the factory for its attributed fields, then ask for the
 * stores through FactoryDependency.Required where they use them.
 */
using Morva.Foundation;
using Morva.Server;

namespace Morva.Data;

/// <summary>Makes new POPs and retires deleted ones from the device's stores.</summary>
public class VertexModelFactory
{
    [ResolveStatic]
    private IUserPresence? _userPresence = null;

    [ResolveStatic]
    private IContentProvider<ClusterModel>? _clusterContentProvider = null;

    [ResolveStatic]
    private IContentProvider<VertexModel>? _vertexContentProvider = null;

    [ResolveStatic]
    private IContentProvider<SceneModel>? _sceneContentProvider = null;

    public VertexModel GetResult(ProfileModel owner, string sceneId, bool isPublic, MongoCoordinate? location)
    {
        ArgumentNullException.ThrowIfNull(owner);
        Resolve.Auto(this);
        var vertex = new VertexModel { Id = ObjectId.NewId() };
        vertex.Location = location;
        vertex.IsPublic = isPublic;
        vertex.ContainerId = owner.Id;
        vertex.SceneId = sceneId;
        vertex.OwnerDisplayName = owner.DisplayName;
        // Added last, so the store receives the POP with its owner, scene and location already
        // filled in.
        FactoryDependency.Required(_vertexContentProvider).Add(vertex);
        return vertex;
    }

    /// <summary>Removes a POP the server has deleted: the POP, its scene, its place in clusters and in the own profile.</summary>
    public void DecommissionVertex(VertexModel vertex)
    {
        ArgumentNullException.ThrowIfNull(vertex);
        Resolve.Auto(this);
        FactoryDependency.Required(_vertexContentProvider).Remove(vertex.Id);
        // A POP without a scene id has nothing to remove here.
        if (vertex.SceneId != null) FactoryDependency.Required(_sceneContentProvider).Remove(vertex.SceneId);
        var clusters = FactoryDependency.Required(_clusterContentProvider);
        foreach (var held in clusters.GetAll())
        {
            if (!held.HasValOut(out var cluster) || !cluster.VertexIds.Contains(vertex.Id)) continue;
            // Keeps clusters from being left empty: removing a from [a, b] leaves [b], while a
            // cluster holding just [a] is removed whole.
            if (cluster.VertexIds.Count > 1) cluster.VertexIds.Remove(vertex.Id);
            else clusters.Remove(cluster.Id);
        }
        // Without a current local profile this step is skipped.
        FactoryDependency.Required(_userPresence).CurrentLocalProfile?.Vertices.Remove(vertex.Id);
    }
}
