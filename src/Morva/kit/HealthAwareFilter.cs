using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>Accepts objects with a <see cref="DamageTaker"/> whose health lies strictly between the two ratios of its maximum.</summary>
public class HealthAwareFilter : SenseFilter
{
    public float HealthRatioMin = 0.1f;
    public float HealthRatioMax = 0.6f;

    public override bool Filter(SceneObject obj)
    {
        var taker = obj.GetComponent<DamageTaker>();
        if (taker is null) return false;
        var health = taker.Health;
        if (!health.IsAlive())
        {
            KitWarnings.Once(taker, nameof(DamageTaker.Health));
            return false;
        }
        // the ratios as authored (0.6, not the float just above it), so exactly at either bound is outside
        decimal points = health.Points, max = health.MaxPoints;
        return Ratio(HealthRatioMin) * max < points && points < Ratio(HealthRatioMax) * max;
    }

    private static decimal Ratio(float ratio) => float.IsNaN(ratio) ? 0m : (decimal)Math.Clamp(ratio, -1e6f, 1e6f);
}
