using Morva.Engine.Scenes;

namespace Morva.Foundation;

/// <summary>
/// The scene object under which registered components live. Its creation must come before that of every
/// component that resolves: build the scene in one creation batch with <see cref="PutFirstInCreationOrder"/>.
/// </summary>
public sealed class ResolveMonoHost : SceneComponent
{
    /// <summary>Makes the host wake first in the scene, then the installers, then everything else.</summary>
    public static void PutFirstInCreationOrder(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        scene.CreationOrder.Remove(typeof(ResolveMonoHost));
        scene.CreationOrder.Remove(typeof(NonMonoStaticSystemsInstaller));
        scene.CreationOrder.Insert(0, typeof(NonMonoStaticSystemsInstaller));
        scene.CreationOrder.Insert(0, typeof(ResolveMonoHost));
    }

    protected override void Awake()
    {
        if (!Resolve.IsInitialized) Resolve.Initialize();
    }

    [CallFromInspector]
    public void LogNullContent() => Resolve.LogNullContent();
}
