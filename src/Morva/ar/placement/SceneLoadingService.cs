using System.Collections;
using Morva.Ar.Records;
using Morva.Data;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Routines;
using Morva.Engine.Scenes;
using Morva.Foundation;
using Morva.Platforms;
using Morva.Server;

namespace Morva.Ar;

/// <summary>
/// Turns a scene into objects in the AR session (scene static "scene_loading_service"): fetches its media (or
/// reuses the copies on the device), takes one object per record from the record's pool and shows it, in list
/// order; when the scene is only viewed, hidden objects stay hidden and triggers and behaviours come to life.
/// One load runs at a time: a new one cancels the one still running, whose callbacks are then never called and
/// whose objects go back to their pools.
/// </summary>
public sealed class SceneLoadingService : SceneComponent
{
    public const string ObjectName = "scene_loading_service";

    /// <summary>Seconds a load waits, in all, for the pools of its records that have not appeared.</summary>
    public const float PoolWaitSeconds = ARResource.PoolWaitSeconds;

    [ResolveStatic] private LoadingManager? _awsLoader = null;
    [ResolveStatic] private ArContentPlacer? _arContentPlacer = null;
    [ResolveStatic] private ARSession? _arSession = null;

    private int _generation;
    private Routine? _running;
    private readonly List<ARResource> _placed = new();

    /// <summary>The cloud transfer that fetches a scene's media (scene static "aws_loader").</summary>
    public LoadingManager? AwsLoader
    {
        get => _awsLoader;
        set => _awsLoader = value;
    }

    /// <summary>Whether a load is under way.</summary>
    public bool IsLoading { get; private set; }

    protected override void Awake()
    {
        if (Resolve.IsInitialized) Resolve.Auto(this);
    }

    /// <summary>
    /// Loads the scene: <paramref name="OnProgress"/> while files download, then exactly one of
    /// <paramref name="OnFailure"/> (the download failed; nothing placed) or <paramref name="OnSuccess"/>.
    /// </summary>
    public void loadScene(SceneModel scene, Action? OnSuccess, Action? OnFailure, Action<float>? OnProgress, bool isEditMode)
    {
        ArgumentNullException.ThrowIfNull(scene);
        Cancel();
        int generation = ++_generation;
        IsLoading = true;
        bool Current() => generation == _generation;
        PullSceneFiles(scene, () =>
        {
            if (Current()) _running = StartRoutine(LoadModels(scene, OnSuccess, isEditMode, generation));
        }, () =>
        {
            if (!Current()) return;
            IsLoading = false;
            OnFailure?.Invoke();
        }, p =>
        {
            if (Current()) OnProgress?.Invoke(p);
        });
    }

    /// <summary>Stops the running load: no callback is called and the objects it placed go back to their pools.</summary>
    public void Cancel()
    {
        _generation++;
        if (_running is not null) StopRoutine(_running);
        _running = null;
        IsLoading = false;
        foreach (var record in _placed)
        {
            var model = record.model;
            if (!model.IsAlive()) continue;
            if (ModelPools.Find(record.modelIdentifier) is { } pool) pool.returnObject(model!, true);
            else model!.SetActive(false);
            record.model = null;
        }
        _placed.Clear();
    }

    private void PullSceneFiles(SceneModel scene, Action onSuccess, Action onFailure, Action<float> onProgress)
    {
        if (!scene.hasDownloaded)
        {
            var loader = _awsLoader.IsAlive() ? _awsLoader : Resolve.Find(typeof(LoadingManager), "aws_loader") as LoadingManager;
            if (loader is null)
            {
                Debug.LogWarning("no cloud transfer to fetch the scene's media");
                onFailure();
                return;
            }
            _awsLoader = loader;
            loader.downloadScene(scene, onSuccess, onFailure, onProgress);
            return;
        }
        foreach (var record in scene.Contents)
            if (record is FileResource file && !string.IsNullOrEmpty(file.localUrl)) file.loadFromStaticFile();
        onSuccess();
    }

    private IEnumerator LoadModels(SceneModel scene, Action? onSuccess, bool isEditMode, int generation)
    {
        var session = _arSession.IsAlive() ? _arSession : ARSession.For(SceneObject);
        if (session is not null) session.CameraBackgroundEnabled = true;
        var placer = _arContentPlacer.IsAlive() ? _arContentPlacer : Resolve.Find(typeof(ArContentPlacer), ArContentPlacer.ObjectName) as ArContentPlacer;
        _arContentPlacer = placer;
        // records whose pool is missing share one wait; the others are placed at once, in list order
        double deadline = Time.RealTimeSinceStartup + PoolWaitSeconds;
        var records = scene.Contents;
        for (int i = 0; i < records.Count; i++)
        {
            var record = records[i];
            if (record is null) continue;
            while (ModelPools.Find(record.modelIdentifier) is null && Time.RealTimeSinceStartup < deadline) yield return null;
            if (generation != _generation) yield break;
            record.model = null;
            if (ModelPools.Find(record.modelIdentifier) is null) Debug.LogWarning("this OBJECT POOL DOES NOT EXIST " + record.modelDebugIdentifier);
            else record.LoadResourceModel();
            if (placer is null) Debug.LogWarning("no content placer to show '" + record.identifier + "'");
            else placer.PlaceObjectFromScene(record);
            if (record.model.IsAlive()) _placed.Add(record);
            else record.model = null;
        }
        if (!isEditMode)
        {
            for (int i = 0; i < records.Count; i++)
                if (records[i] is { visibility: false, model: { } hidden } && hidden.IsAlive()) hidden.SetActive(false);
            for (int i = 0; i < records.Count; i++)
                if (records[i] is { model: { } m } r && m.IsAlive()) r.initializeBehavioursAndTriggers(records);
        }
        _running = null;
        _placed.Clear();
        IsLoading = false;
        onSuccess?.Invoke();
    }
}
