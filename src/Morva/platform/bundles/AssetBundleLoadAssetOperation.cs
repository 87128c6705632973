namespace Morva.Platforms;

/// <summary>The loading of one asset of a bundle; done when the bundle (with its dependencies) is loaded or has failed.</summary>
public sealed class AssetBundleLoadAssetOperation : AssetBundleLoadOperation
{
    private readonly ContentBundleModule _module;
    private readonly string _bundleName;
    private readonly string _assetName;
    private readonly Type _type;
    private bool _done;
    private object? _asset;

    internal AssetBundleLoadAssetOperation(ContentBundleModule module, string bundleName, string assetName, Type type)
    {
        _module = module;
        _bundleName = bundleName;
        _assetName = assetName;
        _type = type;
    }

    /// <summary>Why the bundle could not be loaded; null otherwise.</summary>
    public string? Error { get; private set; }

    public override bool IsDone()
    {
        if (_done) return true;
        var bundle = _module.GetLoaded(_bundleName, out var error);
        if (bundle is null && error is null) return false;
        _done = true;
        Error = error;
        _asset = bundle?.LoadAsset(_assetName, _type);
        return true;
    }

    /// <summary>The asset once done; null when the bundle failed or has no such asset of that type.</summary>
    public T? GetAsset<T>() where T : class => IsDone() ? _asset as T : null;
}
