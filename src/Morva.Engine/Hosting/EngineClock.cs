/*
 * Tracks engine time, which BeginFrame advances at the start of each frame by clamping the host's
 * delta and then scaling it. EngineContext.RunFrame sets InFixedStep and moves FixedTime around
 * each fixed step. Scaled and unscaled totals grow separately.
 */
namespace Morva.Engine.Hosting;

/// <summary>The engine's time: frame and fixed steps, scaled and unscaled.</summary>
public sealed class EngineClock
{
    private float _delta, _unscaledDelta;
    private readonly Func<double>? _realTime;
    private double _virtualReal;

    /// <param name="realTime">Source of real seconds; null makes real time advance with the frames (headless, deterministic).</param>
    public EngineClock(Func<double>? realTime = null) => _realTime = realTime;

    /// <summary>
    /// Code run inside a fixed step thus sees the step length without asking which phase it is in.
    /// </summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : _delta;
    public float UnscaledDeltaTime => _unscaledDelta;
    public float TimeSinceStart { get; private set; }
    public float UnscaledTime { get; private set; }
    public double RealTimeSinceStartup => _realTime?.Invoke() ?? _virtualReal;
    public int FrameCount { get; private set; }
    public float FixedDeltaTime { get; set; } = 0.02f;
    public float FixedTime { get; internal set; }
    public bool InFixedStep { get; internal set; }
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    public int TargetFrameRate { get; set; } = -1;

    private float _timeScale = 1f;
    public float TimeScale
    {
        get => _timeScale;
        // Zero is allowed and stops scaled time; a new value shows in the delta from the next
        // BeginFrame.
        set => _timeScale = value < 0f ? throw new ArgumentOutOfRangeException(nameof(value), "time scale cannot be negative") : value;
    }

    internal void BeginFrame(float unscaledDelta)
    {
        FrameCount++;
        _unscaledDelta = Math.Clamp(unscaledDelta, 0f, MaximumDeltaTime);
        // Adds the raw delta: by default a 0.5 s frame adds 0.5 here but about 0.333 to
        // UnscaledTime.
        _virtualReal += unscaledDelta;
        _delta = _unscaledDelta * _timeScale;
        TimeSinceStart += _delta;
        UnscaledTime += _unscaledDelta;
    }
}
