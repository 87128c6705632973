using Morva.Foundation;

namespace Morva.Server;

/// <summary>Loaders of content bundles named by id, made on demand.</summary>
public interface IAssetBundleProvider
{
    /// <summary>The loader of bundle "models." + id; answered once it has loaded (at once when it exists already).</summary>
    void DownloadAssetBundle(string bundleId, FailableRequest<LoadAssets> request);

    /// <summary>Destroys every loader made here.</summary>
    void Clear();
}
