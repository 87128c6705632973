/*
 * Hands out one content loader per bundle id, cloned from a shared template and kept in a
 * dictionary for later requests. The template must be registered in the resources before AwakeInit
 * resolves it, unless it is set by hand. A request first looks for a usable loader, then checks
 * the bundle name and the template, and only then clones. Clear destroys the live loaders and
 * forgets them all.
 */
using Morva.Engine;
using Morva.Engine.Resources;
using Morva.Engine.Scenes;
using Morva.Foundation;
using Morva.Platforms;

namespace Morva.Server;

/// <summary>Makes a loader per bundle id on demand, from the generic loader template of the resources.</summary>
public sealed class AssetBundleProvider : IAssetBundleProvider, IHasAwakeInit
{
    public const string LoadersFolder = "loaders";
    public const string GenericLoaderName = "generic_asset_loader";
    public const string BundlePrefix = "models.";

    [ResolveResource(LoadersFolder, GenericLoaderName)] private LoadAssets? _genericAssetLoader = null;

    /// <summary>
    /// Keyed by the bare bundle id, without the "models." prefix, and case-sensitive. An entry may
    /// be still loading, failed or already destroyed, so it is checked before reuse.
    /// </summary>
    private readonly Dictionary<string, LoadAssets> _managedContent = new(StringComparer.Ordinal);

    public void AwakeInit() => Resolve.Auto(this);

    /// <summary>Registers the generic loader template ("loaders/generic_asset_loader") in the resources.</summary>
    public static void RegisterGenericLoaderTemplate() =>
        Resources.Register(LoadersFolder + "/" + GenericLoaderName, () =>
        {
            var o = new SceneObject(GenericLoaderName);
            o.AddComponent<LoadAssets>();
            return o;
        });

    /// <summary>Sets the loader template by hand, for use without the resolver.</summary>
    internal void SetGenericLoader(LoadAssets? template) => _genericAssetLoader = template;

    public void DownloadAssetBundle(string bundleId, FailableRequest<LoadAssets> request)
    {
        ArgumentNullException.ThrowIfNull(request);
        // A null key would throw here, so null is looked up as "", an id that is never stored
        // because the name check below turns it away.
        if (_managedContent.TryGetValue(bundleId ?? "", out var existing))
        {
            // Only failure is tested, so a loader that is still loading is also answered at once.
            if (existing.IsAlive() && !existing.loadingFailed)
            {
                request.Respond(existing);
                return;
            }
            // a failed loader is replaced, so that asking again tries the download again
            _managedContent.Remove(bundleId!);
            if (existing.IsAlive()) EngineObject.Destroy(existing.SceneObject);
        }
        string bundleName = BundlePrefix + bundleId;
        if (string.IsNullOrEmpty(bundleId) || !ContentBundleFormat.IsValidBundleName(bundleName))
        {
            Debug.LogWarning("no content bundle can be named '" + bundleName + "'");
            request.Respond(RequestFailure.Unknown);
            return;
        }
        if (!_genericAssetLoader.IsAlive())
        {
            Debug.LogError("no generic loader template at " + LoadersFolder + "/" + GenericLoaderName);
            request.Respond(RequestFailure.Unknown);
            return;
        }
        var loader = EngineObject.Instantiate(_genericAssetLoader!.SceneObject).GetComponent<LoadAssets>()!;
        loader.SceneObject.Name = bundleName;
        loader.assetBundleName = bundleName;
        loader.PlacementRestrictions = bundleId;
        // Stored before loading ends, so a second request for the same id finds this loader
        // instead of cloning another.
        _managedContent[bundleId] = loader;
        // Both handlers capture this variable rather than its value, so whichever fires first
        // cancels the combined subscriptions before it answers.
        CancelToken subscriptions = CancelToken.Unused;
        subscriptions += loader.OnLoadingComplete.Subscribe(() =>
        {
            subscriptions.Cancel();
            request.Respond(loader);
        });
        subscriptions += loader.OnLoadingFailed.Subscribe(failure =>
        {
            subscriptions.Cancel();
            request.Respond(failure);
        });
    }

    public void Clear()
    {
        foreach (var loader in _managedContent.Values)
            if (loader.IsAlive()) EngineObject.Destroy(loader.SceneObject);
        _managedContent.Clear();
    }
}
