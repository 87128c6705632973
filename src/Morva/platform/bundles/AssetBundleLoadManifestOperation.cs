namespace Morva.Platforms;

/// <summary>The loading of the bundle catalogue; done when it is loaded or has failed.</summary>
public sealed class AssetBundleLoadManifestOperation : AssetBundleLoadOperation
{
    private readonly ContentBundleModule _module;

    internal AssetBundleLoadManifestOperation(ContentBundleModule module)
    {
        _module = module;
    }

    /// <summary>Why the catalogue could not be loaded; null when it was.</summary>
    public string? Error => _module.CatalogError;

    public override bool IsDone() => _module.IsCatalogSettled;
}
