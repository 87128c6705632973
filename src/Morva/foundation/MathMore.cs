/*
 * Offers stateless static arithmetic on numbers, grid indexes and arrays. Results depend on the
 * arguments alone, except in StandardPulse, which reads the frame clock. ListMore relies on Wrap
 * to move items around the ends of a list.
 */
using Morva.Engine.Hosting;

namespace Morva.Foundation;

/// <summary>Small number helpers: clamping, wrapping, ratio mapping, rounding, extremes.</summary>
public class MathMore
{
    public static int Bound(int value, int inclusiveMin, int inclusiveMax) =>
        value < inclusiveMin ? inclusiveMin : value > inclusiveMax ? inclusiveMax : value;

    /// <summary>
    /// NaN fails both comparisons and comes back unchanged.
    /// </summary>
    public static float Bound(float value, float inclusiveMin, float inclusiveMax) =>
        value < inclusiveMin ? inclusiveMin : value > inclusiveMax ? inclusiveMax : value;

    public static bool InBounds(int value, int inclusiveMin, int inclusiveMax) => inclusiveMin <= value && value <= inclusiveMax;

    public static bool InBounds(float value, float inclusiveMin, float inclusiveMax) => inclusiveMin <= value && value <= inclusiveMax;

    /// <summary>Brings value into the inclusive range by whole turns of its width.</summary>
    public static int Wrap(int value, int inclusiveMin, int inclusiveMax)
    {
        // Both ends belong to the range, hence the + 1: 0..2 has width 3, so 3 wraps to 0.
        int range = inclusiveMax - inclusiveMin + 1;
        if (range <= 0) throw new ArgumentException("empty range", nameof(inclusiveMax));
        int offset = (value - inclusiveMin) % range;
        // The remainder keeps the sign of the dividend: for -1 in 0..2 it is -1, and adding 3
        // gives 2.
        if (offset < 0) offset += range;
        return inclusiveMin + offset;
    }

    /// <summary>
    /// Not clamped: 15 in 10..20 gives 0.5, and 25 gives 1.5. The two ends must differ.
    /// </summary>
    public static float RatioFromRange(float value, float sourceMin, float sourceMax) => (value - sourceMin) / (sourceMax - sourceMin);

    public static float ValueFromRatio(float ratio, float targetMin, float targetMax) => (targetMax - targetMin) * ratio + targetMin;

    /// <summary>Rounded to the given number of decimals, exact halves to the even neighbour.</summary>
    public static float ToSignificant(float value, int targetSignificant)
    {
        float scale = MathF.Pow(10, targetSignificant);
        // With two decimals, 0.125 scales to 12.5, rounds to the even 12 and returns 0.12.
        return MathF.Round(value * scale, MidpointRounding.ToEven) / scale;
    }

    public static int Sign(float subject) => subject > 0 ? 1 : subject < 0 ? -1 : 0;

    public static int Sign(int subject) => subject > 0 ? 1 : subject < 0 ? -1 : 0;

    /// <summary>
    /// Treats values within 0.001 of zero as no direction: 0.0005 gives 0, -0.2 gives -1.
    /// </summary>
    public static int Norm(float value) => MathF.Abs(value) < 0.001f ? 0 : value > 0 ? 1 : -1;

    public static float Distance(float x1, float y1, float x2, float y2)
    {
        float dx = x2 - x1;
        float dy = y2 - y1;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    public static bool InRange(float x1, float y1, float x2, float y2, float range, bool inclusiveRange)
    {
        float distance = Distance(x1, y1, x2, y2);
        // For points (0,0) and (3,4), a range of 5 matches only when inclusiveRange is set.
        return distance < range || (inclusiveRange && distance == range);
    }

    /// <summary>
    /// xLong stores cells of equal x side by side. In a grid 4 wide and 3 high, (2,1) becomes 7
    /// with xLong and 6 without. Index1To2D needs the same flag and sizes to reverse it.
    /// </summary>
    public static int Index2To1D(int x, int y, int width, int height, bool xLong) => xLong ? y + x * height : x + y * width;

    /// <summary>The inverse of Index2To1D.</summary>
    public static void Index1To2D(int i, int width, int height, out int x, out int y, bool xLong)
    {
        if (xLong)
        {
            x = i / height;
            y = i % height;
        }
        else
        {
            x = i % width;
            y = i / width;
        }
    }

    public static int HashTwo(int a, int b)
    {
        unchecked
        {
            // Argument order matters: (1,2) gives 31526 and (2,1) gives 31562. Overflow wraps
            // instead of throwing.
            return (23 * 37 + a) * 37 + b;
        }
    }

    public static int Max(int[] range)
    {
        if (range.Length == 0) return 0;
        // Starting from the first element rather than 0 keeps all-negative input right: {-5, -2}
        // gives -2.
        int max = range[0];
        for (int i = 1; i < range.Length; i++) if (range[i] > max) max = range[i];
        return max;
    }

    public static float Max(float[] range)
    {
        if (range.Length == 0) return 0;
        float max = range[0];
        for (int i = 1; i < range.Length; i++) if (range[i] > max) max = range[i];
        return max;
    }

    public static int Min(int[] range)
    {
        if (range.Length == 0) return 0;
        int min = range[0];
        for (int i = 1; i < range.Length; i++) if (range[i] < min) min = range[i];
        return min;
    }

    public static float Min(float[] range)
    {
        if (range.Length == 0) return 0;
        float min = range[0];
        for (int i = 1; i < range.Length; i++) if (range[i] < min) min = range[i];
        return min;
    }

    /// <summary>Greatest minus least element; 0 for fewer than two.</summary>
    public static float Bounds(float[] range) => range.Length < 2 ? 0 : Max(range) - Min(range);

    /// <summary>
    /// A context of 100 in 4 segments makes each 25 wide, so 60 falls in segment 2. The result is
    /// not clamped: a subject of 100 gives 4.
    /// </summary>
    public static int SegmentIndex(float context, float subject, int numberOfSegments) =>
        (int)MathF.Floor(subject / (context / numberOfSegments));

    /// <summary>A pulse between 0 and 1, about once a second, on the frame clock.</summary>
    public static float StandardPulse()
    {
        // Shifts the sine from -1..1 to 0..1; squaring then keeps the range but lingers near 0.
        float wave = (MathF.Sin(6 * Time.TimeSinceStart) + 1) / 2;
        return wave * wave;
    }
}
