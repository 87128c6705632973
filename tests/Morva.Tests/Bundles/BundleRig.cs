/*
 * Swaps the static storage endpoint for the one given and starts a headless engine, so that
 * loaders added to its scene fetch from there. Tests call Loader and then StepUntil, which runs
 * frames until a condition holds or the time is up. Dispose puts the old endpoint back, so a rig
 * belongs in a using.
 */
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;
using Morva.Foundation;
using Morva.Server;

namespace Morva.Tests.Bundles;

/// <summary>A headless engine whose bundles come from the given endpoint.</summary>
internal sealed class BundleRig : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this reads the setting before it is
    /// overwritten.
    /// </summary>
    private readonly string _previousEndpoint = ContentBundleSettings.StorageEndpoint;

    public BundleRig(string endpoint)
    {
        Resolve.Clear();
        Host = new HeadlessHost();
        ContentBundleSettings.StorageEndpoint = endpoint;
    }

    public HeadlessHost Host { get; }

    /// <summary>A loader of that bundle in the scene (it starts loading on the next frame).</summary>
    public LoadAssets Loader(string bundle, int poolSize = 10, float timeoutSeconds = 60f)
    {
        var loader = new SceneObject(bundle + "_loader").AddComponent<LoadAssets>();
        loader.assetBundleName = bundle;
        loader.objectPoolSize = poolSize;
        loader.downloadTimeoutSeconds = timeoutSeconds;
        return loader;
    }

    public void StepUntil(Func<bool> condition, int seconds = 20) =>
        Assert.True(Host.StepUntilReal(condition, TimeSpan.FromSeconds(seconds)), "timed out; log:\n" + string.Join("\n", Host.Log.Lines.Select(l => l.Text)));

    public void Dispose()
    {
        ContentBundleSettings.StorageEndpoint = _previousEndpoint;
        Host.Dispose();
        Resolve.Clear();
    }
}
