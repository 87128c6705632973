/*
 * Computes on vectors passed by value, so callers must use the result; their own vector stays as
 * it was. Y is treated as height and X and Z as the ground, which is why the flat and cardinal
 * helpers ignore Y. Random and PlaneRandom both draw through Uniform, which shares one locked
 * generator; the other methods depend on their arguments alone.
 */
using System.Numerics;

namespace Morva.Foundation;

/// <summary>Helpers over two- and three-component vectors.</summary>
public static class VectorMore
{
    /// <summary>
    /// The planes work as masks: multiplying by one keeps the axes marked 1 and zeroes the third.
    /// </summary>
    public static readonly Vector3 XyPlane = new(1, 1, 0);
    public static readonly Vector3 XzPlane = new(1, 0, 1);
    public static readonly Vector3 YzPlane = new(0, 1, 1);

    private static readonly System.Random Rng = new();

    public static Vector3 Solid(float value) => new(value, value, value);

    public static float Max(this Vector3 subject) => MathF.Max(subject.X, MathF.Max(subject.Y, subject.Z));

    public static Vector3 WithHeight(this Vector3 subject, float y) => new(subject.X, y, subject.Z);

    /// <summary>No component is NaN or infinite.</summary>
    public static bool IsReal(this Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Per-axis extent (greatest minus least) of the points; zero for fewer than two.</summary>
    public static Vector3 Bounds(IEnumerable<Vector3> range)
    {
        ArgumentNullException.ThrowIfNull(range);
        Vector3 min = default, max = default;
        int n = 0;
        foreach (var p in range)
        {
            // The first point seeds both limits; starting from zero would pull the origin in, so
            // that x values 5 and 8 would span 8 instead of 3.
            if (n++ == 0) { min = max = p; continue; }
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return n < 2 ? Vector3.Zero : max - min;
    }

    public static Vector3 Flat(this Vector3 subject) => new(subject.X, 0f, subject.Z);

    public static Vector3 Cap(this Vector3 subject, float max)
    {
        float length = subject.Length();
        // Scaling keeps the direction: (0, 3, 4) has length 5, so a cap of 2.5 halves it to (0,
        // 1.5, 2). For a max of zero or more, the comparison also keeps a zero vector away from
        // the division.
        return length <= max ? subject : subject * (max / length);
    }

    public static Vector2 Cap(this Vector2 subject, float max)
    {
        float length = subject.Length();
        return length <= max ? subject : subject * (max / length);
    }

    /// <summary>
    /// Keeps the signed length of the longer ground axis without normalising it; on a tie Z is
    /// kept, so (2, 5, -2) gives (0, 0, -2).
    /// </summary>
    public static Vector3 Cardinalized(this Vector3 input) =>
        MathF.Abs(input.X) > MathF.Abs(input.Z) ? new Vector3(input.X, 0, 0) : new Vector3(0, 0, input.Z);

    public static CardinalId Cardinal(this Vector3 subject)
    {
        // Z must be strictly longer to win, so a tie is decided by X: (2, 0, -2) is East, and so
        // is the zero vector.
        if (MathF.Abs(subject.Z) > MathF.Abs(subject.X)) return subject.Z >= 0 ? CardinalId.North : CardinalId.South;
        return subject.X >= 0 ? CardinalId.East : CardinalId.West;
    }

    /// <summary>
    /// Gives unit vectors that Cardinal maps back to the same direction; the last arm takes West
    /// and any other value.
    /// </summary>
    public static Vector3 Vector(this CardinalId cardinal) => cardinal switch
    {
        CardinalId.North => new Vector3(0, 0, 1),
        CardinalId.East => new Vector3(1, 0, 0),
        CardinalId.South => new Vector3(0, 0, -1),
        _ => new Vector3(-1, 0, 0),
    };

    /// <summary>Each component uniform in [−magnitude/2, magnitude/2].</summary>
    public static Vector3 Random(float magnitude) => new(Uniform(magnitude), Uniform(magnitude), Uniform(magnitude));

    /// <summary>Each component of the plane times its own uniform value; the plane itself for a near-zero magnitude.</summary>
    public static Vector3 PlaneRandom(float magnitude, Vector3 plane)
    {
        // A magnitude of 0 with XzPlane therefore returns (1, 0, 1), not zero.
        if (MathF.Abs(magnitude) < 0.0001f) return plane;
        return new Vector3(plane.X * Uniform(magnitude), plane.Y * Uniform(magnitude), plane.Z * Uniform(magnitude));
    }

    private static float Uniform(float magnitude)
    {
        double u;
        // System.Random instances are not thread-safe, so the shared one is used under a lock.
        // NextDouble lies in [0, 1), so a magnitude of 4 gives values from -2 up to 2.
        lock (Rng) u = Rng.NextDouble();
        return (float)((u - 0.5) * magnitude);
    }

    /// <summary>The quadratic Bézier point at <paramref name="progress"/>.</summary>
    public static Vector3 GetBezier(Vector3 start, Vector3 end, Vector3 control, float progress)
    {
        float t = progress, u = 1f - t;
        // The weights sum to 1: progress 0 gives start, 1 gives end, and 0.5 takes a quarter of
        // each end and half of control. Progress is not clamped, so values outside 0 to 1 run past
        // the ends.
        return u * u * start + 2f * t * u * control + t * t * end;
    }

    /// <summary>Components rounded to whole numbers, halves to even.</summary>
    public static Vector3 Integerized(this Vector3 vector) => new(MathF.Round(vector.X), MathF.Round(vector.Y), MathF.Round(vector.Z));

    /// <summary>
    /// Halves go to the even neighbour, so 2.5 becomes 2 and 3.5 becomes 4.
    /// </summary>
    public static Vector2 Integerized(this Vector2 vector) => new(MathF.Round(vector.X), MathF.Round(vector.Y));

    public static Vector3 FlatIntegerized(this Vector3 vector) => new(MathF.Round(vector.X), 0f, MathF.Round(vector.Z));

    /// <summary>The component-wise mean; zero for no vectors.</summary>
    public static Vector3 Average(Vector3[] vectors)
    {
        ArgumentNullException.ThrowIfNull(vectors);
        // Without this exit an empty array would divide zero by zero and yield NaN components.
        if (vectors.Length == 0) return Vector3.Zero;
        var sum = Vector3.Zero;
        foreach (var v in vectors) sum += v;
        return sum / vectors.Length;
    }

    public static Vector2 Average(Vector2[] vectors)
    {
        ArgumentNullException.ThrowIfNull(vectors);
        if (vectors.Length == 0) return Vector2.Zero;
        var sum = Vector2.Zero;
        foreach (var v in vectors) sum += v;
        return sum / vectors.Length;
    }

    public static Vector3 IndexMultiply(this Vector3 a, Vector3 b) => a * b;
}
