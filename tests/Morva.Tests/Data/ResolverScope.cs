/*
 * Starts a headless engine for one test and makes the given values available by name through
 * Resolve. That class is static, so its state is cleared before the start and again on disposal,
 * and scopes must not overlap.
 */
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;
using Morva.Foundation;

namespace Morva.Tests.Data;

/// <summary>A headless engine whose resolver serves the given named values, as the installer's statics would.</summary>
internal sealed class ResolverScope : IDisposable
{
    private sealed class Statics : StaticSource
    {
        public List<SceneStatic> Content = new();
        public override IEnumerable<SceneStatic>? SceneStaticContent => Content;
    }

    public HeadlessHost Host { get; }

    public ResolverScope(params (string Name, object Value)[] statics)
    {
        Resolve.Clear();
        Host = new HeadlessHost();
        var source = new SceneObject("statics").AddComponent<Statics>();
        foreach (var (name, value) in statics) source.Content.Add(new SceneStatic(name, value));
        // Added last, once the source holds its values; the next line expects the resolver to be
        // ready straight away.
        new SceneObject("resolver").AddComponent<ResolveMonoHost>();
        if (!Resolve.IsInitialized) throw new InvalidOperationException("resolver host did not start");
    }

    public void Dispose()
    {
        Resolve.Clear();
        Host.Dispose();
    }
}
