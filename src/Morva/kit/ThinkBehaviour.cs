using Morva.Engine.Hosting;
using Morva.Engine.Ui;

namespace Morva.Kit;

/// <summary>A behaviour that acts at random intervals between <see cref="ThinkRateMin"/> and <see cref="ThinkRateMax"/> seconds.</summary>
public class ThinkBehaviour : AIBehaviour
{
    public float ThinkRateMin = 1f;
    public float ThinkRateMax = 3f;
    public UiEvent ThinkEvent = new();
    /// <summary>No timer of its own: something else calls <see cref="Think"/>.</summary>
    public bool ExternalThink;
    public float LastTime;
    public float NextThink;

    protected override void Start()
    {
        if (ExternalThink) return;
        LastTime = Time.TimeSinceStart;
        GenerateNextThink();
    }

    protected override void Update()
    {
        if (ExternalThink) return;
        float now = Time.TimeSinceStart;
        if (now - LastTime <= NextThink) return;
        GenerateNextThink();
        LastTime = now;
        Think();
    }

    /// <summary>Invokes <see cref="ThinkEvent"/>; the kinds then do their own work.</summary>
    public virtual void Think() => ThinkEvent.Invoke();

    public void GenerateNextThink()
    {
        float min = KitWarnings.NotNegative(ThinkRateMin), max = Math.Max(min, KitWarnings.NotNegative(ThinkRateMax));
        NextThink = min + Random.Shared.NextSingle() * (max - min);
    }
}
