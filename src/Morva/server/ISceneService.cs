using Morva.Data;
using Morva.Foundation;

namespace Morva.Server;

/// <summary>Stores an edited scene on the backend.</summary>
public interface ISceneService
{
    void SaveScene(SceneModel scene, FailableRequest request);
}
