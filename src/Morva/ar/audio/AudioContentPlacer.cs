using System.Collections;
using Morva.Ar.Records;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Media;
using Morva.Engine.Scenes;
using Morva.Foundation;
using Morva.Server;

namespace Morva.Ar;

/// <summary>
/// Prepares an audio object for a clip (scene static "audio_content_placer"): an object of the audio bundle's
/// template showing a new record of the clip, mounted in its panel, handed to the caller, who then places it.
/// A bundle that fails, has no pool for the template or does not finish loading within a minute ends with none.
/// </summary>
public sealed class AudioContentPlacer : SceneComponent
{
    public const string ObjectName = "audio_content_placer";
    public const string LoaderName = "audio_asset_loader";

    /// <summary>Seconds to wait for the audio bundle to finish loading.</summary>
    public const float LoaderWaitSeconds = 60f;

    [ResolveStatic] private LoadAssets? _audioAssetLoader = null;

    /// <summary>The name of the audio object template.</summary>
    public string audioTemplateName = AudioTemplate.TemplateName;

    public LoadAssets? AudioAssetLoader
    {
        get => _audioAssetLoader;
        set => _audioAssetLoader = value;
    }

    protected override void Awake()
    {
        if (Resolve.IsInitialized) Resolve.Auto(this);
    }

    /// <summary>Prepares an object for the clip and hands it to <paramref name="onFinished"/>; none when it cannot.</summary>
    public void PlaceClip(AudioClip clip, Action<SceneObject?>? onFinished)
    {
        ArgumentNullException.ThrowIfNull(clip);
        StartRoutine(PlaceClipRoutine(clip, onFinished));
    }

    private IEnumerator PlaceClipRoutine(AudioClip clip, Action<SceneObject?>? onFinished)
    {
        var loader = _audioAssetLoader;
        if (!loader.IsAlive())
        {
            Fail("no audio bundle loader", onFinished);
            yield break;
        }
        double deadline = Time.RealTimeSinceStartup + LoaderWaitSeconds;
        while (!loader!.completedLoading)
        {
            if (loader.loadingFailed)
            {
                Fail("the audio bundle failed to load", onFinished);
                yield break;
            }
            if (Time.RealTimeSinceStartup >= deadline)
            {
                Fail("the audio bundle did not load within " + LoaderWaitSeconds + " s", onFinished);
                yield break;
            }
            yield return null;
        }
        ObjectPool? pool = null;
        foreach (var p in loader.objectPools)
            if (p.IsAlive() && p.pooledObject.IsAlive() && p.pooledObject!.Name == audioTemplateName)
            {
                pool = p;
                break;
            }
        if (pool is null)
        {
            Fail("the audio bundle has no pool for '" + audioTemplateName + "'", onFinished);
            yield break;
        }
        var o = pool.GetPooledObject();
        if (o is null || o.GetComponent<AudioBitARComponent>() is not { } component)
        {
            Fail("the audio pool gave no audio object", onFinished);
            yield break;
        }
        if (component.getResource() is null) component.RunStartHook();
        var record = new AudioResource(clip, clip.Name);
        while (!record.isInitialized) yield return null;
        // left unbound: placing and enabling the object binds the record to its template
        component.resetObject();
        component.audioResource = record;
        onFinished?.Invoke(o);
    }

    private static void Fail(string reason, Action<SceneObject?>? onFinished)
    {
        Debug.LogWarning("audio object not prepared: " + reason);
        onFinished?.Invoke(null);
    }
}
