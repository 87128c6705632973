/*
 * Forwards static reads and writes to the current engine's clock, looked up anew on each access,
 * so a change of engine takes effect at once.
 */
namespace Morva.Engine.Hosting;

/// <summary>The running engine's time (see <see cref="EngineClock"/>).</summary>
public static class Time
{
    private static EngineClock Clock => EngineContext.Current?.Clock ?? Idle;
    /// <summary>
    /// Answers while no engine runs, so callers need no null check.
    /// </summary>
    private static readonly EngineClock Idle = new();

    public static float DeltaTime => Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    /// <summary>Scaled seconds since the engine started.</summary>
    public static float TimeSinceStart => Clock.TimeSinceStart;
    public static float UnscaledTime => Clock.UnscaledTime;
    public static double RealTimeSinceStartup => Clock.RealTimeSinceStartup;
    public static int FrameCount => Clock.FrameCount;
    public static float FixedTime => Clock.FixedTime;
    public static bool InFixedStep => Clock.InFixedStep;
    /// <summary>
    /// A value set with no engine running goes to the idle clock and is not carried to an engine
    /// started later.
    /// </summary>
    public static float FixedDeltaTime { get => Clock.FixedDeltaTime; set => Clock.FixedDeltaTime = value; }
    public static float TimeScale { get => Clock.TimeScale; set => Clock.TimeScale = value; }
    public static int TargetFrameRate { get => Clock.TargetFrameRate; set => Clock.TargetFrameRate = value; }
}
