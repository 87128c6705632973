using Morva.Data.Config;

namespace Morva.Server;

/// <summary>
/// Where content bundles come from: the content-bundle storage endpoint, a setting. It is the environment
/// variable "MORVA_BUNDLE_URL" when set, else the local backend at <see cref="AppConfig.S3BucketName"/>; the
/// composition may set it (the desktop points it at the backend it starts).
/// </summary>
public static class ContentBundleSettings
{
    public const string StorageEndpointSetting = "MORVA_BUNDLE_URL";

    private static string? _storageEndpoint;

    /// <summary>The endpoint without a final "/" (bundle folders are appended as "/Staging/AssetBundles/...").</summary>
    public static string StorageEndpoint
    {
        get => _storageEndpoint ??= Default();
        set => _storageEndpoint = string.IsNullOrWhiteSpace(value) ? null : value.Trim().TrimEnd('/');
    }

    private static string Default()
    {
        var fromEnvironment = Environment.GetEnvironmentVariable(StorageEndpointSetting);
        if (!string.IsNullOrWhiteSpace(fromEnvironment)) return fromEnvironment.Trim().TrimEnd('/');
        return "http://" + AppConfig.S3BucketName;
    }
}
