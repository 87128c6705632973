using System.Numerics;
using Morva.Engine;

namespace Morva.Ar.Behaviours;

/// <summary>The figure-eight path: two circles that touch at the origin, one after the other, with a vertical wobble.</summary>
public static class FigureEightPath
{
    /// <summary>The point at progress share <paramref name="p"/> (0 to 1) of a path of loop radius <paramref name="radius"/>, before the wobble.</summary>
    public static Vector3 At(float p, float radius)
    {
        Vector3 centre;
        float angle;
        if (p < 0.5f)
        {
            centre = new Vector3(0, 0, radius);
            angle = 2f * p * 360f;
        }
        else
        {
            centre = new Vector3(0, 0, -radius);
            angle = (2f * p - 1f) * -360f;
        }
        return centre + Vector3.Transform(centre, EngineMath.AngleAxis(angle + 180f, EngineMath.Up));
    }

    /// <summary>The vertical wobble at time <paramref name="t"/>.</summary>
    public static float Wobble(float t, float frequency, float magnitude) => frequency == 0 ? 0 : MathF.Sin(t / frequency) * magnitude;
}
