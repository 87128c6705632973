/*
 * Measures refilling one component whose twenty fields mix static services, child, own and parent
 * scene objects, and registered resources. Setup builds the scene tree, registers the services and
 * assets under the names the fields ask for, and runs Resolve.Auto once. The benchmark then
 * repeats that call on the same component, whose fields already hold the earlier results. The
 * registry behind Resolve is static, so it is cleared both before Setup fills it and after the
 * run.
 */
using BenchmarkDotNet.Attributes;
using Morva.Engine.Hosting;
using Morva.Engine.Media;
using Morva.Engine.Resources;
using Morva.Engine.Scenes;
using Morva.Foundation;

namespace Morva.Benchmarks.Foundation;

/// <summary>
/// Every screen and cell resolves itself when it is made: after the first call for a type, filling a
/// component with 20 resolve-attributed fields must cost at most 20 µs.
/// </summary>
[MemoryDiagnoser]
public class ResolveAutoBenchmarks
{
    /// <summary>
    /// ServiceA is the one registered type that implements this, so the two IService fields can
    /// only be met by a ServiceA.
    /// </summary>
    public interface IService { }
    public sealed class ServiceA : IService { }
    public sealed class ServiceB { }
    public sealed class Part : SceneComponent { }

    public sealed class TwentyFields : SceneComponent
    {
        [ResolveStatic] public ServiceA? _serviceA0;
        [ResolveStatic] public ServiceA? _serviceA1;
        [ResolveStatic] public ServiceA? _serviceA2;
        [ResolveStatic] public ServiceB? _serviceB0;
        [ResolveStatic] public ServiceB? _serviceB1;
        [ResolveStatic] public IService? _serviceA3;
        [ResolveStatic(false)] public IService? _anyService;
        [ResolveStatic("service_b_2")] public ServiceB? _named;
        [ResolveChild] public Part? _header;
        [ResolveChild] public Part? _footer;
        [ResolveChild("content/list")] public Part? _list;
        /// <summary>
        /// Setup creates no object named "empty" under "content", and its closing check does not
        /// look at this field.
        /// </summary>
        [ResolveChild("content/")] public Part? _empty;
        [ResolveChild] public SceneObject? _closeButton;
        [ResolveChild("header")] public SceneObject? _headerObject;
        [ResolveSelf] public Part? _ownPart;
        [ResolveSelf] public SceneObject? _self;
        [ResolveParent] public SceneObject? _parent;
        [ResolveResource] public Sprite? _logo;
        [ResolveResource("views")] public SceneObject? _emblemText;
        [ResolveResourceArray] public Sprite[]? _uiCloud;
    }

    private HeadlessHost _host = null!;
    private TwentyFields _subject = null!;

    [GlobalSetup]
    public void Setup()
    {
        Resolve.Clear();
        _host = new HeadlessHost();
        ResolveMonoHost.PutFirstInCreationOrder(_host.Scene);
        using (_host.Scene.BeginCreationBatch())
        {
            new SceneObject("resolver").AddComponent<ResolveMonoHost>();
            var root = new SceneObject("root");
            var screen = new SceneObject("screen", root.Transform);
            _subject = screen.AddComponent<TwentyFields>();
            screen.AddComponent<Part>();
            new SceneObject("header", screen.Transform).AddComponent<Part>();
            new SceneObject("footer", screen.Transform).AddComponent<Part>();
            new SceneObject("close_button", screen.Transform);
            var content = new SceneObject("content", screen.Transform);
            new SceneObject("list", content.Transform).AddComponent<Part>();
        }
        for (int i = 0; i < 4; i++) Resolve.RegisterStatic("service_a_" + i, new ServiceA());
        // Must reach i = 2, because _named asks for "service_b_2"; a shorter loop would leave that
        // key unregistered.
        for (int i = 0; i < 3; i++) Resolve.RegisterStatic("service_b_" + i, new ServiceB());
        var sprite = Sprite.Create(new Texture2D(2, 2));
        Resources.RegisterAsset("sprites/logo", sprite);
        // One sprite under three numbered keys, "sprites/ui_cloud_0" to "sprites/ui_cloud_2",
        // gives _uiCloud the three entries that the check below requires.
        for (int i = 0; i < 3; i++) Resources.RegisterAsset("sprites/ui_cloud_" + i, sprite);
        Resources.Register("views/emblem_text", () => new SceneObject("emblem_text"));
        Resolve.Auto(_subject); // the first call for the type pays for reflection
        // Samples a child found by path, a numbered resource array and a service found by key, so
        // a broken setup stops here instead of being timed. A null _uiCloud also throws, since a
        // null length differs from 3.
        if (_subject._list is null || _subject._uiCloud?.Length != 3 || _subject._named is null)
            throw new InvalidOperationException("the benchmark scene does not resolve");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Resolve.Clear();
    }

    [Benchmark]
    public void AutoTwentyFields() => Resolve.Auto(_subject);
}
