using System.Collections;
using Morva.Ar;
using Morva.Data;
using Morva.Data.Config;
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;
using Morva.Platforms;

namespace Morva.Server;

/// <summary>
/// A loader of content bundles: points the bundle manager at the bundle folder, loads the catalogue, and turns
/// the templates it loads into object pools. On its own it only initialises the bundle manager.
/// </summary>
public class BaseLoader : SceneComponent
{
    public const string kAssetBundlesPath = "/AssetBundles/";

    /// <summary>The pools made from the loaded templates, in the order they were made.</summary>
    public List<ObjectPool> objectPools = new();

    /// <summary>Instances per pool.</summary>
    public int objectPoolSize = 10;

    /// <summary>Unused by the loaders in the app.</summary>
    public SceneObject? camera;

    protected override void Start() => StartRoutine(Initialize());

    /// <summary>Sets the bundle manager's base address and loads the catalogue of this platform.</summary>
    public IEnumerator Initialize()
    {
        AssetBundleManager.SetSourceAssetBundleURL(BaseDownloadUrl());
        var operation = AssetBundleManager.Initialize(GetPlatformFolderForAssetBundles(Application.Platform));
        if (operation is not null) yield return operation;
    }

    /// <summary>Loads one asset of the bundle and makes a pool of it when it is an object template.</summary>
    public IEnumerator Load(string bundleName, string assetName)
    {
        var operation = AssetBundleManager.LoadAssetAsync(bundleName, assetName, typeof(SceneObject));
        if (operation is null) yield break;
        yield return operation;
        var template = operation.GetAsset<SceneObject>();
        if (template is not null) spawnObjectPool(template);
    }

    /// <summary>A pool of the template, on a new object named after the template's identifier; filled on first request.</summary>
    public ObjectPool spawnObjectPool(SceneObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        string name = template.GetComponent<ARComponent>()?.identifier is { Length: > 0 } id ? id : template.Name;
        var holder = new SceneObject(name);
        var pool = holder.AddComponent<ObjectPool>();
        pool.pooledAmount = objectPoolSize;
        pool.pooledObject = template;
        pool.StartRoutine(pool.initializeFromThread(true));
        objectPools.Add(pool);
        return pool;
    }

    /// <summary>Sorts the pools by their templates' order, ascending.</summary>
    public void OrderContent()
    {
        var sorted = objectPools.OrderBy(p => p.pooledObject?.GetComponent<ARComponent>()?.order ?? 0).ToList();
        objectPools.Clear();
        objectPools.AddRange(sorted);
    }

    /// <summary>
    /// The bundle folder of a platform: "Android" and "iOS" on the phones; on the desktop (windowed or
    /// headless) the operating system's: "Windows", "OSX" or "Linux"; none otherwise.
    /// </summary>
    public static string? GetPlatformFolderForAssetBundles(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.Android => "Android",
        RuntimePlatform.IPhonePlayer => "iOS",
        RuntimePlatform.Desktop or RuntimePlatform.Headless =>
            OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "OSX" : OperatingSystem.IsLinux() ? "Linux" : null,
        _ => null,
    };

    /// <summary>
    /// The bundle endpoint + "/AssetBundles/" (production) or "/Staging/AssetBundles/" (otherwise) + the
    /// running platform's folder + "/".
    /// </summary>
    public static string BaseDownloadUrl()
    {
        string folder = SettingsLocal.serverType == ServerType.production ? "/AssetBundles/" : "/Staging/AssetBundles/";
        return ContentBundleSettings.StorageEndpoint + folder + (GetPlatformFolderForAssetBundles(Application.Platform) ?? "") + "/";
    }
}
