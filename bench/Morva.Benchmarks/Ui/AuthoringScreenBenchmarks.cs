/*
 * Times dragging one of 200 placed objects, opening the template palette, and an idle frame with
 * the palette open. Setup builds the app scene without its flow, fills a palette category by hand,
 * signs in a user, places the objects and opens the editor on the first of them. The editor
 * session stays open for the whole run, while the palette is opened and closed through a shared
 * token. The iteration setups bring that token to the state their benchmark needs: closed before
 * an opening is timed, open before an idle frame is timed.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Morva.Ar;
using Morva.Data;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Physics;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Foundation;
using Morva.Platforms;
using Morva.Server;
using Morva.Ui.Authoring;
using Morva.Ui.Authoring.Templates;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Providers;

namespace Morva.Benchmarks.Ui;

/// <summary>
/// The authoring screens over the app scene: a drag event on one of 200 placed objects once its undo run is open
/// (goal: 50 µs, 0 B), opening the palette on a loaded category of 20 templates and the frame that fills its
/// visible cells (goal: 8 ms), and a later frame of the open palette (goal: 0 B).
/// </summary>
[MemoryDiagnoser]
public class AuthoringScreenBenchmarks
{
    private HeadlessHost _host = null!;
    private AppSceneParts _parts = null!;
    private ObjectEditingViewController _editor = null!;
    private ContentSelectionViewController _palette = null!;
    private ContentSelectionViewController.Session? _paletteSession;
    private UiSessionToken? _paletteToken;
    private float _sign = 1f;

    [GlobalSetup]
    public void Setup()
    {
        Resolve.Clear();
        // Both endpoints point at the local machine and are set before the composition is built,
        // so that code running during the build already sees them.
        AppServerSettings.Urls = new Dictionary<ServerTarget, string> { [ServerTarget.Personal] = "http://127.0.0.1:9/" };
        ContentBundleSettings.StorageEndpoint = "http://127.0.0.1:9";
        _host = new HeadlessHost(options: new EngineOptions { DataPath = Path.Combine(Path.GetTempPath(), "morva-bench-authoring-" + Guid.NewGuid().ToString("N")) });
        AppComposition.InstallPlatform(AppComposition.BackendUrl());
        _parts = AppComposition.Build(_host.Scene, new AppCompositionOptions { Flow = false });
        var pop = (PopContentProvider)Resolve.Find(typeof(PopContentProvider), "pop_content")!;
        // The name "bench" is also the category that the palette session is opened with, so the
        // two have to stay equal.
        var loader = _host.Scene.CreateObject("bench", pop.Transform).AddComponent<LoadAssets>();
        for (int i = 0; i < 20; i++)
        {
            SceneObject template;
            // Only the template itself is built inside the scope. The pool that refers to it is
            // created after the scope has ended, as an ordinary object in the scene.
            using (TemplateScope.Begin())
            {
                template = new SceneObject("bench item " + i);
                template.AddComponent<MeshFilter>().SharedMesh = Primitives.GetMesh(PrimitiveType.Cube);
                template.AddComponent<MeshRenderer>();
                template.AddComponent<BoxCollider>();
                template.AddComponent<ARComponent>().identifier = "bench_" + i;
            }
            var pool = _host.Scene.CreateObject(template.Name, loader.Transform).AddComponent<ObjectPool>();
            pool.pooledObject = template;
            pool.pooledAmount = 1;
            loader.objectPools.Add(pool);
        }
        // The pools were filled by hand, so no load will finish and set this flag; it marks the
        // category as ready.
        loader.completedLoading = true;
        _host.Step();
        var user = Newtonsoft.Json.JsonConvert.DeserializeObject<UserModel>("{\"_id\":\"bench\"}")!;
        ((IUserPresenceCanSet)_parts.Installer.UserPresence).SetUser(user);
        _host.Step(2);

        var scene = new SceneModel();
        var camera = ARSession.Current!.ArCamera!;
        SceneObject? first = null;
        for (int i = 0; i < 200; i++)
        {
            var o = _host.Scene.CreateObject("placed " + i);
            o.Tag = AuthoringTouch.AssetTag;
            // Objects form rows of ten going away from the camera: i = 0 lies 2 units ahead and
            // 1.5 to the left on the world X axis, i = 199 lies 11.95 ahead and 1.2 to the right.
            o.Transform.Position = camera.Transform.Position + camera.Transform.Forward * (2f + i * 0.05f) + new Vector3((i % 10 - 5) * 0.3f, 0, 0);
            o.AddComponent<BoxCollider>();
            o.AddComponent<ARComponent>().identifier = "placed_" + i;
            first ??= o;
        }
        _host.Step();
        // The name filter keeps other AR components in the scene, such as those of the palette
        // items, out of the edited model.
        foreach (var c in _host.Scene.FindComponents<ARComponent>(false)) if (c.SceneObject.Name.StartsWith("placed", StringComparison.Ordinal)) scene.addContent(c.SceneObject);
        scene.flush();
        // The objects were moved through their transforms, so physics is brought up to date before
        // the editor works with their colliders.
        Morva.Engine.Physics.Physics.SyncTransforms();
        UiSessionToken? token = null;
        _editor = _parts.Ui!.Do(EngineContext.Current!.Resources.Load<ObjectEditingViewController>(AuthoringTemplates.ObjectEditing)!,
            new ObjectEditingViewController.Session(scene, first!, false, null, null, null, null, null, null, null, null), null, ref token);
        _host.Step();
        _editor.isTouchingAnObject = true;
        _editor.OnDrag(new Vector2(1, 0)); // opens the undo run
        _palette = EngineContext.Current!.Resources.Load<ContentSelectionViewController>(AuthoringTemplates.ContentSelection)!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Resolve.Clear();
    }

    /// <summary>
    /// The sign flips on each call, so successive drags are opposite and the object does not wander
    /// off over many invocations. Setup dragged by +1, so the first call here sends -1.
    /// </summary>
    [Benchmark]
    public void DragEventOnOneOf200()
    {
        _editor.isTouchingAnObject = true;
        _sign = -_sign;
        _editor.OnDrag(new Vector2(_sign, 0));
    }

    /// <summary>
    /// Runs before each iteration, outside the measured time. The extra frame lets the closing
    /// finish before the next opening is timed.
    /// </summary>
    [IterationSetup(Target = nameof(OpenPaletteAndFillFrame))]
    public void ClosePalette()
    {
        _paletteToken?.EndSession();
        // OpenPalette reads null as "closed", so the token has to be reset once its session has
        // ended.
        _paletteToken = null;
        _host.Step();
    }

    [Benchmark]
    public int OpenPaletteAndFillFrame()
    {
        var pop = (PopContentProvider)Resolve.Find(typeof(PopContentProvider), "pop_content")!;
        _paletteSession = new ContentSelectionViewController.Session(pop.Categories, "bench", null, null, null, null);
        var page = _parts.Ui!.Do(_palette, _paletteSession, null, ref _paletteToken);
        _host.Step();
        // The count is read after the frame that fills the cells; read before the step, it would
        // miss that work.
        return page.ContentList!.ActiveCellCount;
    }

    [IterationSetup(Target = nameof(OpenPaletteFrame))]
    public void OpenPalette()
    {
        // This runs before every iteration, but the palette stays open between them, so only the
        // first one opens it.
        if (_paletteToken is not null) return;
        OpenPaletteAndFillFrame();
        // Five further frames keep the work that follows an opening out of the idle frame being
        // measured.
        _host.Step(5);
    }

    [Benchmark]
    public void OpenPaletteFrame() => _host.Step();
}
