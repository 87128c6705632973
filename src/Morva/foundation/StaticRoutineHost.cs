using System.Collections;
using Morva.Engine;
using Morva.Engine.Routines;
using Morva.Engine.Scenes;

namespace Morva.Foundation;

/// <summary>
/// Lets plain objects run frame-stepped routines. A host must be defined first; the routines then run on
/// an object of their own that lives for the whole run, so they keep going when the defining component's
/// page closes or its object is switched off.
/// </summary>
public sealed class StaticRoutineHost : SceneComponent
{
    public const string RunnerObjectName = "StaticRoutineHost";

    private static SceneComponent? _instance;
    private static StaticRoutineHost? _runner;

    /// <summary>The component that defined the host; null until one did.</summary>
    public static SceneComponent? Instance => _instance;

    public static void Define(SceneComponent host)
    {
        ArgumentNullException.ThrowIfNull(host);
        _instance = host;
        Runner();
    }

    /// <summary>Starts the routine; it advances once per frame or after the waits it yields.</summary>
    public static Routine Fire(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (_instance is null) throw new InvalidOperationException("StaticRoutineHost.Fire called before a host was defined");
        return Runner().StartRoutine(routine);
    }

    private static StaticRoutineHost Runner()
    {
        var scene = (_instance.IsAlive() ? _instance.SceneObject.Scene : null) ?? EngineContext.Current?.Scene
            ?? throw new InvalidOperationException("StaticRoutineHost needs a running scene");
        if (_runner.IsAlive() && _runner.SceneObject.Scene == scene && _runner.SceneObject.ActiveInHierarchy) return _runner;
        _runner = scene.CreateObject(RunnerObjectName).AddComponent<StaticRoutineHost>();
        return _runner;
    }

    /// <summary>Forgets the defined host and the runner (a new engine or test starts clean).</summary>
    internal static void Reset()
    {
        _instance = null;
        _runner = null;
    }
}
