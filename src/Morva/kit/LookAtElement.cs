using Morva.Engine;
using Morva.Engine.Ui;

namespace Morva.Kit;

/// <summary>Fires its events when the viewer looks at it (within an angle) and when the look leaves it.</summary>
public class LookAtElement : InteractiveElement
{
    private static readonly List<LookAtElement> s_live = new();

    public UiEvent LookedAtEvent = new();
    public UiEvent LookedAwayEvent = new();
    public float LookAngle = 50f;
    public float ActivateDelayMin;
    public float ActivateDelayMax;
    public bool BeingLookedAt;

    private bool _delayedLookPending;

    /// <summary>The look elements in play, for the scene view's look rule.</summary>
    public static IReadOnlyList<LookAtElement> Live => s_live;

    protected override void OnEnable() => s_live.Add(this);

    protected override void OnDisable() => s_live.Remove(this);

    public override void LookAt(float Angle)
    {
        if (Angle < LookAngle)
        {
            BeingLookedAt = true;
            if (!EngineMath.Approximately(ActivateDelayMin, 0f) || !EngineMath.Approximately(ActivateDelayMax, 0f))
            {
                // a look lasts many frames: one pending delayed look at a time, not one per frame
                if (_delayedLookPending && IsInvoking(nameof(DelayedLook))) return;
                _delayedLookPending = true;
                float min = MathF.Min(ActivateDelayMin, ActivateDelayMax), max = MathF.Max(ActivateDelayMin, ActivateDelayMax);
                Invoke(nameof(DelayedLook), min + Random.Shared.NextSingle() * (max - min));
            }
            else LookedAtObject();
        }
        else if (BeingLookedAt)
        {
            BeingLookedAt = false;
            LookedAwayFromObject();
        }
    }

    public void DelayedLook()
    {
        _delayedLookPending = false;
        LookedAtObject();
    }

    public virtual void LookedAtObject() => LookedAtEvent.Invoke();

    public virtual void LookedAwayFromObject() => LookedAwayEvent.Invoke();
}
