using System.Numerics;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Physics;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Kit;

/// <summary>
/// A melee attack as a ram: the creature backs away from its target for <see cref="RamChargeTime"/>, lunges at
/// it for <see cref="RamHitTime"/>, strikes, and turns back to how it stood. Stepped once per physics step.
/// </summary>
public class RamBehaviour : MeleeBehaviour
{
    public const int LookPriority = 7;

    public float RamChargeTime = 5f;
    public float RamBackupDistance = 3f;
    public float RamHitTime = 1f;
    /// <summary>How far back (a fraction of <see cref="RamBackupDistance"/>) over the charge.</summary>
    public AnimationCurve ChargeCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    /// <summary>How far along the lunge over the hit time.</summary>
    public AnimationCurve RamCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public UiEvent RamStarted = new();
    public UiEvent RamEnding = new();
    public bool LookRam = true;

    private SceneObject? _target;
    private bool _ramming;
    private bool _firstStep;
    private float _elapsed;
    private Vector3 _origin;
    private Vector3 _backedUp;
    private Quaternion _startRotation;
    private Rigidbody? _body;
    private bool _touching;

    /// <summary>True from the ram's first step to its end.</summary>
    public bool Ramming => _ramming;

    public override void Attack(SceneObject closest, IReadOnlyList<Collider> AllNearby)
    {
        StopRam(false);
        RamInto(closest);
    }

    /// <summary>Starts the ram at the target; it runs from the next physics step.</summary>
    public virtual void RamInto(SceneObject obj)
    {
        _target = obj;
        _ramming = true;
        _firstStep = true;
    }

    protected override void FixedUpdate()
    {
        if (!_ramming) return;
        var target = _target;
        if (!target.IsAlive() || !target.ActiveInHierarchy)
        {
            // the target went during the ram: no blow, the creature stands as before
            StopRam(true);
            return;
        }
        if (_firstStep)
        {
            _firstStep = false;
            RamStarted.Invoke();
            FocusBrain(false);
            _elapsed = 0f;
            _origin = _backedUp = Transform.Position;
            _startRotation = Transform.LocalRotation;
            _body = GetComponent<Rigidbody>();
            _touching = false;
        }
        float charge = KitWarnings.NotNegative(RamChargeTime), hit = KitWarnings.NotNegative(RamHitTime);
        if (_elapsed < charge + hit)
        {
            var position = Transform.Position;
            var aim = target.Transform.Position - position;
            if (LookRam) RequestLook(aim, LookPriority);
            if (_elapsed < charge)
            {
                _backedUp = _origin - aim.Normalized() * (ChargeCurve?.Evaluate(_elapsed / charge) ?? _elapsed / charge) * RamBackupDistance;
                Place(_backedUp);
            }
            else if (_elapsed > charge && !_touching)
            {
                float f = RamCurve?.Evaluate((_elapsed - charge) / hit) ?? (_elapsed - charge) / hit;
                // from where the backing-up ended, so the lunge starts where the creature stands; it stops
                // where it meets the target, as placing it inside the target would let physics throw it anywhere
                Place(Vector3.Lerp(_backedUp, target.Transform.Position, Math.Clamp(f, 0f, 1f)));
            }
            _elapsed += Time.FixedDeltaTime;
            return;
        }
        Strike(target);
        StopRam(true);
    }

    protected override void OnCollisionEnter(Collision collision) => Touch(collision);

    protected override void OnCollisionStay(Collision collision) => Touch(collision);

    private void Touch(Collision collision)
    {
        if (_ramming && _target.IsAlive() && collision.SceneObject is { } other && other.Transform.IsChildOf(_target.Transform)) _touching = true;
    }

    private void Place(Vector3 at)
    {
        if (_body.IsAlive())
        {
            _body.Position = at;
            _body.Velocity = Vector3.Zero;
        }
        else
        {
            Transform.Position = at;
        }
    }

    /// <summary>Ends a running ram: focus and look released, <see cref="RamEnding"/>, the start rotation back.</summary>
    private void StopRam(bool announce)
    {
        if (!_ramming) return;
        bool started = !_firstStep;
        _ramming = false;
        _target = null;
        if (!started) return;
        ReleaseFocus();
        ReleaseLook();
        if (announce) RamEnding.Invoke();
        Transform.LocalRotation = _startRotation;
    }

    protected override void OnDisable()
    {
        StopRam(true);
        base.OnDisable();
    }
}
