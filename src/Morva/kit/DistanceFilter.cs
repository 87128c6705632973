using System.Numerics;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>Accepts objects strictly between the two distances from the filter's object.</summary>
public class DistanceFilter : SenseFilter
{
    public float MinDistance;
    public float MaxDistance = 10f;

    public override bool Filter(SceneObject obj)
    {
        float min = KitWarnings.NotNegative(MinDistance), max = KitWarnings.NotNegative(MaxDistance);
        float d = Vector3.DistanceSquared(Transform.Position, obj.Transform.Position);
        return min * min < d && d < max * max;
    }
}
