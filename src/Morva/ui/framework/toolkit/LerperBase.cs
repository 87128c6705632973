using Morva.Engine.Scenes;
using Morva.Foundation;
using EngineTime = Morva.Engine.Hosting.Time;

namespace Morva.Ui.Framework.Toolkit;

/// <summary>
/// Base of the set-or-animate components: a value applied at once, or animated by a lerp from the current value
/// (or a given start) that a newer call replaces, in which case the replaced lerp never completes.
/// </summary>
public abstract class LerperBase<TTarget, T> : SceneComponent, ICanLerp<T>
    where TTarget : class
{
    [ResolveSelf] protected TTarget? _target;
    protected LerpHandler<T>? _lerp;

    /// <summary>Whether <see cref="Set(T, T, Lerp)"/> shows its start value at once rather than on the next frame.</summary>
    protected virtual bool AppliesFromAtOnce => false;

    public bool IsAnimating => _lerp is not null;

    protected override void Awake() => Resolve.Auto(this);

    protected TTarget? Target => _target.IsAlive() ? _target : _target = GetComponent<TTarget>();

    public virtual void Set(T to)
    {
        _lerp = null;
        Apply(to);
    }

    public virtual void Set(T to, Lerp lerp) => Set(Current, to, lerp, applyFrom: false);

    public virtual void Set(T from, T to, Lerp lerp) => Set(from, to, lerp, AppliesFromAtOnce);

    private void Set(T from, T to, Lerp lerp, bool applyFrom)
    {
        ArgumentNullException.ThrowIfNull(lerp);
        from = Adjust(from);
        to = Adjust(to);
        _lerp = new LerpHandler<T>(lerp, from, to, Interpolate);
        if (applyFrom) ApplyRaw(from);
    }

    protected override void Update()
    {
        var handler = _lerp;
        if (handler is null) return;
        var value = handler.Get(EngineTime.DeltaTime);
        // a completion that started a new lerp keeps the new one
        if (!ReferenceEquals(handler, _lerp)) return;
        ApplyRaw(value);
        if (handler.Lerp.IsFinished && ReferenceEquals(handler, _lerp)) _lerp = null;
    }

    /// <summary>The value the target has now, in the units the lerp runs in.</summary>
    protected abstract T Current { get; }

    /// <summary>Turns a value given by a caller into the units the lerp runs in.</summary>
    protected virtual T Adjust(T value) => value;

    protected abstract T Interpolate(T from, T to, float t);

    protected void Apply(T value) => ApplyRaw(Adjust(value));

    /// <summary>Puts a value (in lerp units) on the target.</summary>
    protected abstract void ApplyRaw(T value);
}
