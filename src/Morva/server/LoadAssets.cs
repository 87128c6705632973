using System.Collections;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Foundation;
using Morva.Platforms;

namespace Morva.Server;

/// <summary>
/// The loader of one content category: downloads its bundle, makes one pool per object template in the
/// bundle's order, unloads the bundle and announces that it has finished. A bundle that does not arrive
/// within <see cref="downloadTimeoutSeconds"/> (or fails to download) ends the loading as failed.
/// </summary>
public class LoadAssets : BaseLoader
{
    /// <summary>The bundle to load.</summary>
    public string assetBundleName = "";

    public bool loadEntireBundle = true;

    /// <summary>Who may place this category's objects: empty for everyone, else the one premium user's id.</summary>
    public string PlacementRestrictions = "";

    /// <summary>Set just before <see cref="OnLoadingComplete"/> fires; screens read it to know whether the pools are ready.</summary>
    public bool completedLoading;

    /// <summary>Real-time seconds to wait for the bundle before the loading fails.</summary>
    public float downloadTimeoutSeconds = 60f;

    /// <summary>Set when the loading failed (the bundle did not arrive); the palette shows the failure.</summary>
    public bool loadingFailed;

    public RequestFailure? loadingFailure;

    public LoadAssets()
    {
        OnLoadingComplete = new SubscribedEvent();
        OnLoadingFailed = new SubscribedEvent<RequestFailure>();
    }

    /// <summary>The names of the bundle's assets, once known.</summary>
    public string[]? assetNames { get; set; }

    /// <summary>Fired once when every pool has been made.</summary>
    public SubscribedEvent OnLoadingComplete { get; set; }

    /// <summary>Fired once when the loading failed.</summary>
    public SubscribedEvent<RequestFailure> OnLoadingFailed { get; set; }

    public bool isInitilized() => completedLoading;

    protected override void Awake()
    {
        if (objectPoolSize < 2) objectPoolSize = 2;
    }

    protected override void Start()
    {
        // also for a pool size set after creation, as code-built scenes do
        if (objectPoolSize < 2) objectPoolSize = 2;
        StartRoutine(LoadRoutine());
    }

    private IEnumerator LoadRoutine()
    {
        double startedAt = Time.RealTimeSinceStartup;
        // as Initialize, with the catalogue's wait counted towards the time-out
        AssetBundleManager.SetSourceAssetBundleURL(BaseDownloadUrl());
        // the app's own bundles need no catalogue: they have no dependencies and load offline
        var catalog = AssetBundleManager.IsBuiltIn(assetBundleName) ? null : AssetBundleManager.Initialize(GetPlatformFolderForAssetBundles(Application.Platform));
        while (catalog is not null && !catalog.IsDone())
        {
            if (TimedOut(startedAt))
            {
                Fail("the bundle catalogue did not arrive within " + downloadTimeoutSeconds + " s");
                yield break;
            }
            yield return null;
        }
        if (catalog?.Error is { } catalogError) Debug.LogWarning("bundles load without their dependencies: " + catalogError);
        AssetBundleManager.LoadAssetAsync(assetBundleName, "NULL", typeof(Engine.Scenes.SceneObject));
        while ((assetNames = AssetBundleManager.getAssetBundleAssetNames(assetBundleName)) is null)
        {
            var error = string.IsNullOrEmpty(assetBundleName) ? "no bundle name" : AssetBundleManager.GetDownloadError(assetBundleName);
            if (error is null && TimedOut(startedAt)) error = "it did not arrive within " + downloadTimeoutSeconds + " s";
            if (error is not null)
            {
                Fail(error);
                yield break;
            }
            yield return null;
        }
        foreach (var name in assetNames)
            yield return Load(assetBundleName, ContentBundleFormat.AssetKey(name));
        AssetBundleManager.UnloadAssetBundle(assetBundleName);
        completedLoading = true;
        OnLoadingComplete.Invoke();
    }

    private bool TimedOut(double startedAt) => Time.RealTimeSinceStartup - startedAt >= downloadTimeoutSeconds;

    private void Fail(string reason)
    {
        Debug.LogWarning("content bundle '" + assetBundleName + "' could not be loaded: " + reason);
        loadingFailed = true;
        loadingFailure = new RequestFailure(RequestFailure.UknownFailureText);
        OnLoadingFailed.Invoke(loadingFailure);
    }
}
