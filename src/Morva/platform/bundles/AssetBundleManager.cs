using Morva.Engine;

namespace Morva.Platforms;

/// <summary>
/// The bundle manager of the content-bundle system, on the running engine: downloads bundles from the base
/// address, knows their dependencies from the catalogue and hands out their assets.
/// </summary>
public static class AssetBundleManager
{
    private static ContentBundleModule Module =>
        (EngineContext.Current ?? throw new InvalidOperationException("the bundle manager needs a running engine")).GetModule<ContentBundleModule>();

    public static string? BaseDownloadingURL => Module.BaseUrl;

    /// <summary>How long one download may take before it fails.</summary>
    public static TimeSpan DownloadTimeout
    {
        get => Module.DownloadTimeout;
        set => Module.DownloadTimeout = value;
    }

    /// <summary>Every later download takes this as its prefix.</summary>
    public static void SetSourceAssetBundleURL(string absolutePath) => Module.SetBaseUrl(absolutePath);

    /// <summary>Loads the catalogue of that name; null (nothing to wait for) when there is no name.</summary>
    public static AssetBundleLoadManifestOperation? Initialize(string? manifestAssetBundleName)
    {
        if (string.IsNullOrEmpty(manifestAssetBundleName)) return null;
        var module = Module;
        module.LoadCatalog(manifestAssetBundleName);
        return new AssetBundleLoadManifestOperation(module);
    }

    /// <summary>Starts the bundle's download when it is not loaded yet; the operation's result is the asset or none.</summary>
    public static AssetBundleLoadAssetOperation? LoadAssetAsync(string assetBundleName, string assetName, Type type)
    {
        if (string.IsNullOrEmpty(assetBundleName) || assetName is null || type is null) return null;
        var module = Module;
        module.RequestBundle(assetBundleName);
        return new AssetBundleLoadAssetOperation(module, assetBundleName, assetName, type);
    }

    /// <summary>The bundle when it and its dependencies are loaded, else null (with the error when one failed).</summary>
    public static ContentBundle? GetLoadedAssetBundle(string assetBundleName, out string? error) => Module.GetLoaded(assetBundleName, out error);

    /// <summary>Why the bundle (or one of its dependencies) could not be loaded; null when nothing failed.</summary>
    public static string? GetDownloadError(string assetBundleName) => Module.GetError(assetBundleName);

    /// <summary>Whether the bundle is one of the app's own, built in code and loaded without a download.</summary>
    public static bool IsBuiltIn(string assetBundleName) => Module.IsBuiltIn(assetBundleName);

    /// <summary>Frees the bundle; objects made from its templates stay.</summary>
    public static void UnloadAssetBundle(string assetBundleName) => Module.Unload(assetBundleName);

    /// <summary>
    /// While a download of the bundle runs, its progress in percent (rounded, halves to even), after a log
    /// line; 0 when none runs.
    /// </summary>
    public static int GetDownloadProgress(string bundleName)
    {
        var progress = Module.GetProgress(bundleName);
        if (progress is null) return 0;
        Debug.Log("download progress is " + progress.Value * 100f);
        return (int)Math.Round(progress.Value * 100.0, MidpointRounding.ToEven);
    }

    /// <summary>The names of all assets of the loaded bundle; null while it is not loaded.</summary>
    public static string[]? getAssetBundleAssetNames(string bundleName) => Module.GetLoaded(bundleName, out _)?.AssetNames;
}
