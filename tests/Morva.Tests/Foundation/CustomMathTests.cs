/*
 * Checks the static CustomMath helpers by comparing results for fixed inputs, with no engine host
 * to set up. The expected values pin conventions that callers depend on: which component is
 * latitude, where angles start and how they wrap, and how times turn into text. The weighted pick
 * is random, so it is checked by the set of indices it may return.
 */
using System.Numerics;
using Morva.Foundation;

namespace Morva.Tests.Foundation;

public class CustomMathTests
{
    [Fact]
    public void Great_circle_distances()
    {
        Assert.Equal(0f, CustomMath.CoordinatesToMeters(new Vector2(10, 20), new Vector2(10, 20)));
        // Y is latitude: one degree along it is about 6371 km * pi / 180 = 111195 m. One degree of
        // longitude at latitude 5 would be about 110770 m and miss the range.
        Assert.InRange(CustomMath.CoordinatesToMeters(new Vector2(5, 10), new Vector2(5, 11)), 111150f, 111240f);
    }

    [Fact]
    public void Point_on_radius_moves_half_the_distance_north_and_east()
    {
        // The distance is in kilometres: half of 1 km is 0.5 / 111.195 = 0.0045 degrees.
        var p = CustomMath.pointOnLonLatRadius(Vector2.Zero, 1);
        Assert.Equal(0.0045f, p.X, 4);
        Assert.Equal(0.0045f, p.Y, 4);
    }

    [Theory]
    [InlineData(65.5f, "01:05.50")]
    [InlineData(0f, "00:00.00")]
    [InlineData(3700f, "01:40.00")]
    [InlineData(0.12f, "00:00.12")]
    [InlineData(0.012f, "00:00.01")]
    [InlineData(9.99f, "00:09.99")]
    public void Clock_text_shows_hundredths(float seconds, string expected)
    {
        // Minutes wrap at 60 and the hour is dropped, so 3700 s (61 min 40 s) reads 01:40.00.
        Assert.Equal(expected, CustomMath.timeToText(seconds));
    }

    [Theory]
    [InlineData(30, "just now")]
    [InlineData(5 * 60, "5m ago")]
    [InlineData(90 * 60, "1h 30 m ago")]
    [InlineData(3 * 86400, "3d ago")]
    [InlineData(10 * 86400, "1w 3d ago")]
    [InlineData(-100, "just now")]
    public void Time_ago_texts(int secondsAgo, string expected)
    {
        var now = new DateTimeOffset(2026, 6, 15, 12, 0, 0, TimeSpan.Zero);
        // A negative secondsAgo puts the date 100 s in the future, which must not give a negative
        // age.
        Assert.Equal(expected, CustomMath.dateToTimeAgo(now.AddSeconds(-secondsAgo), now));
    }

    [Fact]
    public void Time_ago_across_months_and_years()
    {
        var feb = new DateTimeOffset(2027, 2, 15, 12, 0, 0, TimeSpan.Zero);
        Assert.Equal("3 months ago", CustomMath.dateToTimeAgo(new DateTimeOffset(2026, 11, 10, 12, 0, 0, TimeSpan.Zero), feb));
        Assert.Equal("1y ago", CustomMath.dateToTimeAgo(feb.AddDays(-400), feb));
    }

    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(0, 1, 90)]
    [InlineData(-1, 0, 180)]
    [InlineData(0, -1, 270)]
    [InlineData(0, 0, 0)]
    [InlineData(1, 1, 45)]
    [InlineData(-1, 1, 135)]
    [InlineData(1, -1, 315)]
    public void Vector_to_degree(float x, float y, int expected)
    {
        // Angles run counterclockwise from +X within 0 to 359, so straight down is 270, not -90.
        Assert.Equal(expected, CustomMath.VectorToDegree(new Vector2(x, y)));
    }

    [Theory]
    [InlineData("", 0)]
    [InlineData("ff", 255)]
    [InlineData("1A", 26)]
    [InlineData("1G", -1)]
    public void Hex_text_to_int(string text, int expected)
    {
        Assert.Equal(expected, CustomMath.HexStringToInt(text));
    }

    [Fact]
    public void Norm_scale_of_zero_is_zero_and_angles()
    {
        Assert.Equal(Vector3.Zero, CustomMath.normScale(Vector3.Zero, 3));
        Assert.Equal(new Vector3(0, 3, 0), CustomMath.normScale(new Vector3(0, 2, 0), 3));
        Assert.Equal(new Vector3(0, 1, 0), CustomMath.degreeToVector(90));
        // The sign follows the shorter way round: 10 to 350 is 20 degrees through zero, opposite
        // in direction to 10 to 20.
        Assert.Equal(-1, CustomMath.getClosestRotationDirection(10, 20));
        Assert.Equal(1, CustomMath.getClosestRotationDirection(10, 350));
        // Quadrants count from 0 after wrapping: -10 becomes 350, in quadrant 3, and 450 becomes
        // 90, in quadrant 1.
        Assert.Equal(3, CustomMath.getAngleQuadrant(-10));
        Assert.Equal(1, CustomMath.getAngleQuadrant(450));
        Assert.Equal(90f, CustomMath.useCosLaw(new Vector2(1, 0), new Vector2(0, 1), Vector2.Zero), 3);
    }

    [Fact]
    public void Weighted_pick_never_returns_a_zero_weight_index()
    {
        var weights = new[] { 0, 3, 0, 1 };
        for (int i = 0; i < 200; i++)
        {
            int pick = CustomMath.randomWeightedNumber(0, 4, weights);
            Assert.Contains(pick, new[] { 1, 3 });
        }
    }
}
