using Morva.Foundation;

namespace Morva.Data;

/// <summary>Makes a new empty scene and adds it to the scene provider.</summary>
public class SceneModelFactory
{
    [ResolveStatic]
    private IContentProvider<SceneModel>? _sceneContentProvider = null;

    public SceneModel GetResult()
    {
        Resolve.Auto(this);
        var scene = new SceneModel { Id = ObjectId.NewId() };
        FactoryDependency.Required(_sceneContentProvider).Add(scene);
        return scene;
    }
}
