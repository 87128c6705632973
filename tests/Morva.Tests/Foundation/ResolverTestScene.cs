using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;
using Morva.Foundation;

namespace Morva.Tests.Foundation;

/// <summary>A headless engine with a fresh resolver; <see cref="Build"/> makes objects in one creation batch, host first.</summary>
internal sealed class ResolverTestScene : IDisposable
{
    /// <param name="assetsPath">The assets folder; null for the checkout's.</param>
    public ResolverTestScene(string? assetsPath = null)
    {
        Resolve.Clear();
        StaticRoutineHost.Reset();
        Host = new HeadlessHost(options: new EngineOptions { AssetsPath = assetsPath });
        ResolveMonoHost.PutFirstInCreationOrder(Host.Scene);
    }

    public HeadlessHost Host { get; }

    /// <summary>Builds the scene: the resolver host object comes first and the build callback adds the rest.</summary>
    public SceneObject Build(Action<SceneObject> build, string hostName = "resolver")
    {
        SceneObject hostObject;
        using (Host.Scene.BeginCreationBatch())
        {
            hostObject = new SceneObject(hostName);
            build(hostObject);
            // added last on purpose: the creation order, not the build order, must wake it first
            hostObject.AddComponent<ResolveMonoHost>();
        }
        return hostObject;
    }

    public void Dispose()
    {
        Host.Dispose();
        Resolve.Clear();
        StaticRoutineHost.Reset();
    }
}
