using Morva.Engine.Scenes;

namespace Morva.Foundation;

/// <summary>A scene component that offers extra named values to the resolver.</summary>
public abstract class StaticSource : SceneComponent
{
    /// <summary>The statics this source offers; null offers nothing.</summary>
    public abstract IEnumerable<SceneStatic>? SceneStaticContent { get; }

    protected override void Awake()
    {
    }
}
