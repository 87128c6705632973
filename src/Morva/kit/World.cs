using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Routines;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Kit;

/// <summary>
/// The kit's registry of live objects by type string, shared by the whole process, with its added and removed
/// notifications, and the slow-motion switch. One per scene is expected; the registry works without one.
/// </summary>
public class World : SceneComponent
{
    /// <summary>The registry; lists are never removed, so a type once seen keeps its (possibly empty) list.</summary>
    public static readonly Dictionary<string, WorldObjectList> Objects = new(StringComparer.Ordinal);

    /// <summary>The World created last: owns <see cref="TimeResetEvent"/>.</summary>
    public static World? MainWorld;

    /// <summary>The physics step length when <see cref="MainWorld"/> was created.</summary>
    public static float StartFixedDeltaTime;

    /// <summary>The pending slow-motion reset.</summary>
    public static Routine? SlowdownTimer;

    public static event Action<SceneObject, string>? ObjectAddedEvent;
    public static event Action<SceneObject, string>? ObjectRemovedEvent;

    /// <summary>Invoked when the time scale is reset to 1.</summary>
    public UiEvent TimeResetEvent = new();

    protected override void Awake()
    {
        MainWorld = this;
        StartFixedDeltaTime = Time.FixedDeltaTime;
    }

    protected override void OnDestroy()
    {
        if (MainWorld != this) return;
        // slow motion must not outlive the scene that asked for it
        StopTimer();
        Time.TimeScale = 1f;
        if (StartFixedDeltaTime > 0f) Time.FixedDeltaTime = StartFixedDeltaTime;
        MainWorld = null;
    }

    public static WorldObjectList AddToWorld(string ObjectType, SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ObjectType ??= "";
        if (!Objects.TryGetValue(ObjectType, out var list))
        {
            list = new WorldObjectList(ObjectType);
            Objects[ObjectType] = list;
        }
        list.Add(obj);
        ObjectAddedEvent?.Invoke(obj, ObjectType);
        return list;
    }

    public static void RemoveFromWorld(string Type, SceneObject obj)
    {
        if (Type is null || !Objects.TryGetValue(Type, out var list) || !list.Remove(obj)) return;
        ObjectRemovedEvent?.Invoke(obj, Type);
    }

    /// <summary>Slows time down (never speeds it up): time scale and physics step follow the new scale.</summary>
    public static void ChangeTimeScale(float newScale)
    {
        if (!(newScale < Time.TimeScale)) return;
        float start = StartStep();
        Time.TimeScale = MathF.Max(newScale, 0f);
        Time.FixedDeltaTime = start * Time.TimeScale;
    }

    /// <summary>
    /// Slows down as above, then resets after that many unscaled seconds. A newer call replaces the pending
    /// reset, so the last asked duration wins.
    /// </summary>
    public static void ChangeTimeScale(float newScale, float seconds)
    {
        ChangeTimeScale(newScale);
        StopTimer();
        var host = WorldTimeHost.Get();
        if (host is null) return;
        SlowdownTimer = host.StartRoutine(Utilities.WaitForUnscaledSeconds(seconds, ResetTimeScale));
    }

    public static void ResetTimeScale()
    {
        float start = StartStep();
        Time.TimeScale = 1f;
        Time.FixedDeltaTime = start;
        if (MainWorld.IsAlive()) MainWorld.TimeResetEvent.Invoke();
    }

    // with no World yet, the step of the moment (undone by the present scale) is the normal one
    private static float StartStep()
    {
        if (StartFixedDeltaTime <= 0f)
            StartFixedDeltaTime = Time.TimeScale > 0f ? Time.FixedDeltaTime / Time.TimeScale : Time.FixedDeltaTime;
        return StartFixedDeltaTime;
    }

    private static void StopTimer()
    {
        if (SlowdownTimer is not null) SlowdownTimer.Stop();
        SlowdownTimer = null;
    }
}
