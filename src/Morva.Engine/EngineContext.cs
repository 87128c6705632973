using Morva.Engine.Hosting;
using Morva.Engine.Input;
using Morva.Engine.Resources;
using Morva.Engine.Storage;

namespace Morva.Engine;

/// <summary>Settings for a new engine.</summary>
public sealed record EngineOptions
{
    /// <summary>The persistent data folder; null for the user's data directory.</summary>
    public string? DataPath { get; init; }
    /// <summary>The assets folder; null to look for "assets" beside or above the program.</summary>
    public string? AssetsPath { get; init; }
    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Headless;
    public int ScreenWidth { get; init; } = 1080;
    public int ScreenHeight { get; init; } = 1920;
    /// <summary>Real seconds since start; null lets real time advance with the frames.</summary>
    public Func<double>? RealTime { get; init; }
}

/// <summary>
/// One running engine: clock, scene, input, screen, resources and modules. The host that runs the
/// loop makes it <see cref="Current"/>; the static façades (Time, Input, Screen, Resources, ...) read it.
/// </summary>
public sealed class EngineContext : IDisposable
{
    private static EngineContext? s_current;
    private readonly List<EngineModule> _modules = new();
    private EngineModule[] _moduleArray = [];
    private float _fixedAccumulator;
    private int _loopThreadId;
    private bool _disposed;

    public static EngineContext? Current => s_current;

    public EngineContext(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Clock = new EngineClock(options.RealTime);
        Log = new EngineLog();
        MainThread = new MainThreadQueue();
        SynchronizationContext = new EngineSynchronizationContext(MainThread);
        Input = new InputState();
        Screen = new ScreenState();
        Screen.SetSize(options.ScreenWidth, options.ScreenHeight);
        Application = new ApplicationState(
            options.DataPath ?? ApplicationState.DefaultDataPath(),
            options.AssetsPath ?? ApplicationState.DefaultAssetsPath(),
            options.Platform);
        Resources = new ResourceTree(Application.AssetsPath);
        Scene = new Scenes.Scene(this);
        _loopThreadId = Environment.CurrentManagedThreadId;
    }

    public EngineClock Clock { get; }
    public EngineLog Log { get; }
    public MainThreadQueue MainThread { get; }
    public EngineSynchronizationContext SynchronizationContext { get; }
    public InputState Input { get; }
    public ScreenState Screen { get; }
    public ApplicationState Application { get; }
    public ResourceTree Resources { get; }
    public Scenes.Scene Scene { get; }

    private KeyValueStore? _storage;

    /// <summary>The persistent key-value store in the data folder, opened on first use; saved on pause and on quit.</summary>
    public KeyValueStore Storage => LazyInitializer.EnsureInitialized(ref _storage, () => new KeyValueStore(Application.DataPath));

    /// <summary>Raised on pause (true) and resume (false), after the components were told.</summary>
    public event Action<bool>? AppPaused;
    /// <summary>Raised once when the app quits, after the components were told.</summary>
    public event Action? Quitting;

    internal bool IsLoopThread => Environment.CurrentManagedThreadId == _loopThreadId;

    /// <summary>Makes this the ambient engine of the process.</summary>
    public void MakeCurrent()
    {
        s_current = this;
        _loopThreadId = Environment.CurrentManagedThreadId;
    }

    // ---- modules ----

    /// <summary>The module of this type, created and added on first use.</summary>
    public T GetModule<T>() where T : EngineModule, new()
    {
        foreach (var m in _moduleArray)
            if (m is T t) return t;
        var created = new T();
        AddModule(created);
        return created;
    }

    public T? FindModule<T>() where T : EngineModule
    {
        foreach (var m in _moduleArray)
            if (m is T t) return t;
        return null;
    }

    public void AddModule(EngineModule module)
    {
        module.Context = this;
        _modules.Add(module);
        _modules.Sort((a, b) => a.Order.CompareTo(b.Order));
        _moduleArray = _modules.ToArray();
    }

    // ---- the frame ----

    /// <summary>
    /// The logic of one frame: input, main-thread queue, starts, fixed steps, updates, routines,
    /// delayed calls and late updates. The host draws after it, then calls <see cref="EndFrame"/>.
    /// </summary>
    public void RunFrame(float unscaledDelta)
    {
        Clock.BeginFrame(unscaledDelta);
        Input.BeginFrame(Clock.UnscaledDeltaTime);
        var modules = _moduleArray;
        RunModules(modules, ModulePhase.FrameStart);
        MainThread.Drain();
        Scene.RunStarts();

        _fixedAccumulator += Clock.DeltaTime;
        float fixedDelta = Clock.FixedDeltaTime;
        int steps = 0;
        while (_fixedAccumulator >= fixedDelta && fixedDelta > 0f)
        {
            _fixedAccumulator -= fixedDelta;
            if (++steps > 10) { _fixedAccumulator = 0f; break; } // don't spiral after a long stall
            Clock.InFixedStep = true;
            Clock.FixedTime += fixedDelta;
            Scene.RunFixedUpdate();
            RunModules(modules, ModulePhase.FixedStep);
            Clock.InFixedStep = false;
            Scene.Routines.ResumeFixedStep();
        }

        Scene.RunStarts();
        Scene.RunUpdate();
        Scene.Routines.ResumeFrame();
        Scene.Invokes.Run();
        RunModules(modules, ModulePhase.AfterUpdate);
        Scene.RunLateUpdate();
        RunModules(modules, ModulePhase.LateFrame);
    }

    /// <summary>End of the frame, after drawing: end-of-frame waits, then destroys.</summary>
    public void EndFrame()
    {
        RunModules(_moduleArray, ModulePhase.EndOfFrame);
        Scene.Routines.ResumeEndOfFrame();
        Scene.RunDestroys();
    }

    private enum ModulePhase { FrameStart, FixedStep, AfterUpdate, LateFrame, EndOfFrame }

    // Called each frame: a switch rather than Guard(m.FrameStart), whose method-group delegate would be allocated per call.
    private static void RunModules(EngineModule[] modules, ModulePhase phase)
    {
        foreach (var m in modules)
        {
            try
            {
                switch (phase)
                {
                    case ModulePhase.FrameStart: m.FrameStart(); break;
                    case ModulePhase.FixedStep: m.FixedStep(); break;
                    case ModulePhase.AfterUpdate: m.AfterUpdate(); break;
                    case ModulePhase.LateFrame: m.LateFrame(); break;
                    default: m.EndOfFrame(); break;
                }
            }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    private static void Guard(Action a)
    {
        try { a(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    public void SetPaused(bool paused)
    {
        if (Application.IsPaused == paused) return;
        Application.IsPaused = paused;
        Application.IsFocused = !paused;
        Scene.Broadcast(c => c.OnAppFocus(!paused));
        Scene.Broadcast(c => c.OnAppPause(paused));
        foreach (var m in _moduleArray) m.OnPause(paused);
        AppPaused?.Invoke(paused);
        // The app may be killed while paused: what it stored so far must be on disk.
        if (paused) _storage?.Save();
    }

    private bool _quit;

    /// <summary>True once the app is quitting: the scene is torn down next, and objects going now are not removed in play.</summary>
    public bool IsQuitting => _quit;

    /// <summary>Tells every component and system the app is quitting (once).</summary>
    public void NotifyQuit()
    {
        if (_quit) return;
        _quit = true;
        Scene.Broadcast(c => c.OnAppQuit());
        try { Quitting?.Invoke(); }
        catch (Exception e) { Debug.LogException(e); }
        _storage?.Save();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        NotifyQuit();
        Scene.Unload();
        foreach (var m in _moduleArray) Guard(m.Shutdown);
        _storage?.Save(); // what destroy hooks and shutdowns stored after the quit
        if (s_current == this) s_current = null;
    }
}
