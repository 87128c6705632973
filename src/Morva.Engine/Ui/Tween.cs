/*
 * Animates a transform's position, rotation or scale between values captured when the tween
 * begins. The static makers build a tween and pass it to Start, which stops its rival and adds it
 * to the list in UiModule. Begin reads the transform and fixes the end points, at once or when the
 * delay has run out. Advance then turns elapsed time into progress, writes the value and runs the
 * completion at the end. Stopping only clears IsPlaying; Start and StopAll sweep cleared tweens
 * out of the list.
 */
using System.Numerics;
using Morva.Engine.Scenes;

namespace Morva.Engine.Ui;

/// <summary>
/// Value tweening over time (scaled frame time): move, rotate and scale to or from a value, punch and shake scale,
/// with an easing, a delay and a completion callback. A new tween of the same kind on a transform replaces
/// the running one (whose completion then never runs). Tweens end silently when their transform is destroyed.
/// </summary>
public sealed class Tween
{
    private readonly Transform _target;
    /// <summary>
    /// Both hold the value given by the caller, and the mode decides its meaning: a target, a
    /// starting value, or the size of a punch or shake per axis.
    /// </summary>
    private readonly Vector3 _from, _to;
    private readonly bool _local;
    private readonly Mode _mode;
    private readonly Action? _onComplete;
    private float _elapsed, _delay;
    private bool _started;
    /// <summary>
    /// Set by Begin, so they mean nothing while the delay is still running.
    /// </summary>
    private Vector3 _start, _end;
    /// <summary>
    /// One generator serves all shakes, and Random instances are not thread-safe, so shaking tweens
    /// must advance on one thread.
    /// </summary>
    private static readonly Random Shake = new();

    private enum Mode { To, From, Punch, Shake }

    private Tween(Transform target, TweenKind kind, Mode mode, Vector3 value, float time, EaseType ease, float delay, bool local, Action? onComplete)
    {
        _target = target;
        Kind = kind;
        _mode = mode;
        _to = value;
        _from = value;
        Time = MathF.Max(0f, time);
        Ease = ease;
        _delay = MathF.Max(0f, delay);
        _local = local;
        _onComplete = onComplete;
    }

    public Transform Target => _target;
    public TweenKind Kind { get; }
    public float Time { get; }
    public EaseType Ease { get; }
    public bool IsPlaying { get; private set; } = true;

    // ---- making tweens ----

    public static Tween MoveTo(Transform target, Vector3 position, float time, EaseType ease = EaseType.EaseOutQuad, float delay = 0, bool local = true, Action? onComplete = null) =>
        Start(new Tween(target, TweenKind.Move, Mode.To, position, time, ease, delay, local, onComplete));

    /// <summary>
    /// Jumps to the position when the tween begins and travels back to where the transform was at
    /// that moment.
    /// </summary>
    public static Tween MoveFrom(Transform target, Vector3 position, float time, EaseType ease = EaseType.EaseOutQuad, float delay = 0, bool local = true, Action? onComplete = null) =>
        Start(new Tween(target, TweenKind.Move, Mode.From, position, time, ease, delay, local, onComplete));

    /// <summary>Turns to Euler angles in degrees, each axis the short way round.</summary>
    public static Tween RotateTo(Transform target, Vector3 eulerAngles, float time, EaseType ease = EaseType.EaseOutQuad, float delay = 0, bool local = true, Action? onComplete = null) =>
        Start(new Tween(target, TweenKind.Rotate, Mode.To, eulerAngles, time, ease, delay, local, onComplete));

    public static Tween RotateFrom(Transform target, Vector3 eulerAngles, float time, EaseType ease = EaseType.EaseOutQuad, float delay = 0, bool local = true, Action? onComplete = null) =>
        Start(new Tween(target, TweenKind.Rotate, Mode.From, eulerAngles, time, ease, delay, local, onComplete));

    public static Tween ScaleTo(Transform target, Vector3 scale, float time, EaseType ease = EaseType.EaseOutQuad, float delay = 0, Action? onComplete = null) =>
        Start(new Tween(target, TweenKind.Scale, Mode.To, scale, time, ease, delay, true, onComplete));

    /// <summary>Jumps to a scale (at once, or after the delay) and grows back to the current one.</summary>
    public static Tween ScaleFrom(Transform target, Vector3 scale, float time, EaseType ease = EaseType.EaseOutQuad, float delay = 0, Action? onComplete = null) =>
        Start(new Tween(target, TweenKind.Scale, Mode.From, scale, time, ease, delay, true, onComplete));

    /// <summary>Bounces the scale by an amount and settles back where it was.</summary>
    public static Tween PunchScale(Transform target, Vector3 amount, float time, float delay = 0, Action? onComplete = null) =>
        Start(new Tween(target, TweenKind.Scale, Mode.Punch, amount, time, EaseType.Linear, delay, true, onComplete));

    /// <summary>Shakes the scale randomly within an amount that fades out, then restores it.</summary>
    public static Tween ShakeScale(Transform target, Vector3 amount, float time, float delay = 0, Action? onComplete = null) =>
        Start(new Tween(target, TweenKind.Scale, Mode.Shake, amount, time, EaseType.Linear, delay, true, onComplete));

    /// <summary>Stops every tween of a transform (their completions do not run).</summary>
    public static void StopAll(Transform target)
    {
        var module = target.SceneObject.Scene?.Context.FindModule<UiModule>();
        if (module is null) return;
        foreach (var t in module._tweens)
            if (t._target == target) t.IsPlaying = false;
        // Tweens flagged earlier through Stop are swept out here too, whatever their target.
        module._tweens.RemoveAll(t => !t.IsPlaying);
    }

    /// <summary>The number of running tweens on a transform.</summary>
    public static int Count(Transform target)
    {
        var module = target.SceneObject.Scene?.Context.FindModule<UiModule>();
        if (module is null) return 0;
        int n = 0;
        // A tween ended by Stop can still be in the list, so the flag is checked as well.
        foreach (var t in module._tweens) if (t._target == target && t.IsPlaying) n++;
        return n;
    }

    /// <summary>
    /// Leaves the transform at the last written value and does not run the completion.
    /// </summary>
    public void Stop() => IsPlaying = false;

    private static Tween Start(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween._target);
        var scene = tween._target.SceneObject.Scene ?? throw new InvalidOperationException("tweens need an object in a scene");
        var module = scene.Context.GetModule<UiModule>();
        // The running tween of this kind stops even if the new one has a delay, so the transform
        // rests at its last value until the delay ends.
        foreach (var t in module._tweens)
            if (t._target == tween._target && t.Kind == tween.Kind) t.IsPlaying = false;
        module._tweens.RemoveAll(t => !t.IsPlaying);
        module._tweens.Add(tween);
        // Without a delay the start is captured inside the maker call, so a From tween shows its
        // starting value immediately.
        if (tween._delay <= 0f) tween.Begin();
        return tween;
    }

    private void Begin()
    {
        _started = true;
        var current = Read();
        switch (_mode)
        {
            case Mode.To:
                _start = current;
                // The end is the current angle plus the short difference, so it may leave 0..360:
                // from 350 to 10 the difference is 20, and the turn runs to 370 instead of back
                // through 340 degrees.
                _end = Kind == TweenKind.Rotate ? current + new Vector3(EngineMath.DeltaAngle(current.X, _to.X), EngineMath.DeltaAngle(current.Y, _to.Y), EngineMath.DeltaAngle(current.Z, _to.Z)) : _to;
                break;
            case Mode.From:
                _start = _from;
                _end = current;
                Write(_start);
                break;
            // Punch and shake move around the current value and return to it, so both ends are the
            // same.
            default:
                _start = current;
                _end = current;
                break;
        }
        // With no duration the end value is written now, but the completion still waits for
        // Advance.
        if (Time <= 0f) Write(_end);
    }

    /// <summary>Advances by a frame; true when finished (or stopped).</summary>
    internal bool Advance(float dt)
    {
        if (!IsPlaying) return true;
        if (!_target.IsAlive()) { IsPlaying = false; return true; }
        if (!_started)
        {
            _delay -= dt;
            if (_delay > 0f) return false;
            // The part of the frame left after the delay counts as playing time: a delay of 0.05
            // and a frame of 0.08 leave 0.03.
            dt = -_delay;
            Begin();
        }
        _elapsed += dt;
        // Zero duration counts as finished, which avoids dividing by zero; the clamp makes a late
        // last frame land exactly on 1.
        float t = Time <= 0f ? 1f : Math.Clamp(_elapsed / Time, 0f, 1f);
        switch (_mode)
        {
            case Mode.Punch:
                Write(_start + _to * Punch(t));
                break;
            case Mode.Shake:
                if (t >= 1f) Write(_start);
                else
                {
                    // The range shrinks linearly: at t = 0.75 each axis strays by at most a
                    // quarter of its amount.
                    float f = 1f - t;
                    Write(_start + new Vector3(Rand() * _to.X, Rand() * _to.Y, Rand() * _to.Z) * f);
                }
                break;
            default:
                float e = Evaluate(Ease, t);
                Write(_start + (_end - _start) * e);
                break;
        }
        if (t < 1f) return false;
        // Cleared before the completion runs, so a callback that counts or starts tweens sees this
        // one as ended. Such a callback can change the module's list during this call.
        IsPlaying = false;
        try { _onComplete?.Invoke(); }
        catch (Exception ex) { Debug.LogException(ex); }
        return true;
    }

    /// <summary>
    /// Spans -1 to 1, so a shake goes both ways on each axis.
    /// </summary>
    private static float Rand() => (float)(Shake.NextDouble() * 2 - 1);

    private Vector3 Read() => Kind switch
    {
        TweenKind.Move => _local ? _target.LocalPosition : _target.Position,
        TweenKind.Rotate => _local ? _target.LocalEulerAngles : _target.EulerAngles,
        _ => _target.LocalScale,
    };

    /// <summary>
    /// Must use the same property as Read for each kind and space, or the captured start would not
    /// match what is written.
    /// </summary>
    private void Write(Vector3 v)
    {
        switch (Kind)
        {
            case TweenKind.Move: if (_local) _target.LocalPosition = v; else _target.Position = v; break;
            case TweenKind.Rotate: if (_local) _target.LocalEulerAngles = v; else _target.EulerAngles = v; break;
            default: _target.LocalScale = v; break;
        }
    }

    /// <summary>A decaying oscillation that starts and ends at 0.</summary>
    private static float Punch(float t)
    {
        // The formula alone gives about 0.0008 at t = 1, so the exact 0 here is what restores the
        // starting value.
        if (t <= 0f || t >= 1f) return 0f;
        const float period = 0.3f;
        // The first peak, near t = 0.075, reaches about 0.6 of the amount.
        return MathF.Pow(2f, -10f * t) * MathF.Sin(t * (2f * MathF.PI) / period);
    }

    /// <summary>The eased progress for a linear progress t in 0..1 (may overshoot for spring and back).</summary>
    public static float Evaluate(EaseType ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case EaseType.Linear: return t;
            case EaseType.EaseInQuad: return t * t;
            case EaseType.EaseOutQuad: return -t * (t - 2f);
            case EaseType.EaseInOutQuad: return t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t;
            case EaseType.EaseInCubic: return t * t * t;
            case EaseType.EaseOutCubic: { float u = t - 1f; return u * u * u + 1f; }
            case EaseType.EaseInOutCubic: return t < 0.5f ? 4f * t * t * t : (t - 1f) * (2f * t - 2f) * (2f * t - 2f) + 1f;
            case EaseType.EaseInSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case EaseType.EaseOutSine: return MathF.Sin(t * MathF.PI / 2f);
            case EaseType.EaseInOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case EaseType.Spring:
                return (MathF.Sin(t * MathF.PI * (0.2f + 2.5f * t * t * t)) * MathF.Pow(1f - t, 2.2f) + t) * (1f + 1.2f * (1f - t));
            case EaseType.EaseOutBounce: return BounceOut(t);
            case EaseType.EaseInBounce: return 1f - BounceOut(1f - t);
            // Each half runs a whole bounce at double speed and half height, meeting at 0.5.
            case EaseType.EaseInOutBounce: return t < 0.5f ? (1f - BounceOut(1f - 2f * t)) * 0.5f : BounceOut(2f * t - 1f) * 0.5f + 0.5f;
            // Goes below 0 first: t = 0.5 gives about -0.09, so the value backs away before moving
            // forward.
            case EaseType.EaseInBack: { const float s = 1.70158f; return t * t * ((s + 1f) * t - s); }
            case EaseType.EaseOutBack: { const float s = 1.70158f; float u = t - 1f; return u * u * ((s + 1f) * u + s) + 1f; }
            case EaseType.EaseInOutBack:
            {
                const float s = 1.70158f * 1.525f;
                float u = t * 2f;
                if (u < 1f) return 0.5f * (u * u * ((s + 1f) * u - s));
                u -= 2f;
                return 0.5f * (u * u * ((s + 1f) * u + s) + 2f);
            }
            default: return t;
        }
    }

    private static float BounceOut(float t)
    {
        // n is d squared, so the first arc reaches exactly 1 at t = 1 / d. Each later arc is
        // shifted to its own low point (0.75, 0.9375, 0.984375) and meets its neighbour at 1, so
        // changing one constant breaks the joins.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
