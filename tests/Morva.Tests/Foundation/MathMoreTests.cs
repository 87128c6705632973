/*
 * Fixes the numeric edge behaviour of MathMore: wrapping, extremes of short arrays, index
 * conversion, rounding and range checks. Each test calls the static helpers directly, with no
 * scene or shared state.
 */
using Morva.Foundation;

namespace Morva.Tests.Foundation;

public class MathMoreTests
{
    /// <summary>
    /// Both ends belong to the range, so 0 to 4 spans five values: 7 becomes 7 - 5 = 2, and -11
    /// becomes -11 + 15 = 4.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 4, 4)]
    [InlineData(7, 0, 4, 2)]
    [InlineData(3, 0, 4, 3)]
    [InlineData(-11, 0, 4, 4)]
    [InlineData(12, 10, 12, 12)]
    [InlineData(13, 10, 12, 10)]
    public void Wrap_brings_values_into_the_inclusive_range(int value, int min, int max, int expected)
    {
        Assert.Equal(expected, MathMore.Wrap(value, min, max));
    }

    [Fact]
    public void Extremes_of_empty_and_short_arrays_are_zero()
    {
        Assert.Equal(0, MathMore.Max(Array.Empty<int>()));
        Assert.Equal(0f, MathMore.Min(Array.Empty<float>()));
        // Bounds is the spread between largest and smallest: one element gives 0, and 4 - (-1)
        // gives 5.
        Assert.Equal(0f, MathMore.Bounds(new[] { 3f }));
        Assert.Equal(5f, MathMore.Bounds(new[] { 3f, -1f, 4f }));
        Assert.Equal(-2, MathMore.Min(new[] { 1, -2, 5 }));
    }

    [Theory]
    [InlineData(3, 4, 5, 7, false)]
    [InlineData(3, 4, 5, 7, true)]
    [InlineData(0, 0, 1, 1, false)]
    [InlineData(6, 0, 3, 2, true)]
    public void Index1To2D_inverts_Index2To1D(int x, int y, int width, int height, bool xLong)
    {
        int i = MathMore.Index2To1D(x, y, width, height, xLong);
        MathMore.Index1To2D(i, width, height, out int x2, out int y2, xLong);
        Assert.Equal((x, y), (x2, y2));
    }

    [Fact]
    public void Rounding_clamping_and_small_helpers()
    {
        Assert.Equal(2.34f, MathMore.ToSignificant(2.345f, 2), 4);
        // The second argument counts decimals, and the half in 1.25 is not rounded up.
        Assert.Equal(1.2f, MathMore.ToSignificant(1.25f, 1), 4);
        Assert.Equal(5, MathMore.Bound(9, 0, 5));
        Assert.Equal(-1f, MathMore.Bound(-3f, -1f, 1f));
        Assert.Equal(0.25f, MathMore.RatioFromRange(15, 10, 30));
        Assert.Equal(15f, MathMore.ValueFromRatio(0.25f, 10, 30));
        Assert.Equal(0, MathMore.Norm(0.0005f));
        Assert.Equal(-1, MathMore.Norm(-0.5f));
        // The point lies exactly 5 away (a 3-4-5 triangle), so the flag alone decides whether the
        // edge counts.
        Assert.True(MathMore.InRange(0, 0, 3, 4, 5, true));
        Assert.False(MathMore.InRange(0, 0, 3, 4, 5, false));
        Assert.Equal(31487 + 37 * 2 + 3, MathMore.HashTwo(2, 3));
        // Four segments of 100 are 25 wide, and 75 / 25 = 3.
        Assert.Equal(3, MathMore.SegmentIndex(100, 75, 4));
    }
}
