using System.Numerics;
using Morva.Ar;
using Morva.Ar.Records;
using Morva.Data;
using Morva.Data.Config;
using Morva.Engine.Hosting;
using Morva.Flow;
using Morva.Foundation;
using Morva.Server;

namespace Morva.Benchmarks.Flow;

/// <summary>
/// The whole app (no server reachable, nobody signed in) with a POP whose scene of plain texts is held on the
/// device, so viewing it fetches nothing. Shared by the scene-view benchmarks and the scene view's allocation test.
/// </summary>
public sealed class SceneViewStage : IDisposable
{
    private bool _loaded;
    private readonly Action _onLoaded;

    private SceneViewStage(HeadlessHost host, SceneViewState view, SceneLoadingService loader, SceneModel scene, VertexModel pop)
    {
        Host = host;
        View = view;
        Loader = loader;
        Scene = scene;
        Pop = pop;
        _onLoaded = () => _loaded = true;
    }

    public HeadlessHost Host { get; }
    public SceneViewState View { get; }
    public SceneLoadingService Loader { get; }
    public SceneModel Scene { get; }
    public VertexModel Pop { get; }

    public static SceneViewStage Build(int objects)
    {
        Resolve.Clear();
        StaticRoutineHost.Reset();
        AppSession.ResetSession();
        AppServerSettings.Urls = new Dictionary<ServerTarget, string> { [ServerTarget.Personal] = "http://127.0.0.1:9/" };
        var host = new HeadlessHost();
        // the tests runner keeps the flow passive: the scene view is started by hand
        var parts = AppComposition.Build(host.Scene, new AppCompositionOptions { WithTestsRunner = true, ContentBundles = false });
        host.Step();
        var view = host.Scene.FindComponents<SceneViewState>(true).Single();
        var loader = host.Scene.FindComponents<SceneLoadingService>(true).Single();
        var scene = new SceneModel { Id = ObjectId.NewId(), hasDownloaded = true };
        for (int i = 0; i < objects; i++)
            scene.Contents.Add(new TextARResource
            {
                text = "text " + i,
                modelIdentifier = "floating_text_plain",
                modelDebugIdentifier = "Plain text",
                identifier = ObjectId.NewId(),
                size = 0.5f,
                baseSize = 1f,
                location = new Vector3(i % 5 - 2f, i / 5 * 0.4f, 1.5f + i % 3),
                orientation = Vector3.Zero,
            });
        parts.Installer.SceneContentProvider.Add(scene);
        var pop = new VertexModel
        {
            Id = ObjectId.NewId(),
            Name = "Morning coffee",
            ContainerId = ObjectId.NewId(),
            OwnerDisplayName = "Ava",
            SceneId = scene.Id,
            NumberOfLikes = 3,
        };
        // the text pools fill as the scene starts
        host.Step(10);
        return new SceneViewStage(host, view, loader, scene, pop);
    }

    /// <summary>Views the POP and steps until its scene is placed.</summary>
    public void Open()
    {
        View.StartSession(new SceneViewState.Session(Pop, null, null));
        if (!Host.StepUntil(() => View.IsLoadingFinished, 120)) throw new InvalidOperationException("the scene view did not load");
    }

    /// <summary>Leaves the scene view, which takes its objects back.</summary>
    public void Close() => View.EndSession();

    /// <summary>Loads the scene with the loader alone and steps until it is placed; its objects then go back.</summary>
    public void LoadAlone()
    {
        _loaded = false;
        Loader.loadScene(Scene, _onLoaded, null, null, false);
        if (!Host.StepUntil(() => _loaded, 120)) throw new InvalidOperationException("the scene did not load");
        Scene.clearContent();
    }

    public void Dispose()
    {
        AppHostTeardown.Close(Host);
        AppSession.ResetSession();
    }
}
