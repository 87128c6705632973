/*
 * Checks the kit's static helpers against values worked out independently, either by hand or with
 * MathF. The pure number and string helpers are called directly, while the tests that need
 * colliders or moving objects first open a headless host, since scene objects live in it. The
 * ballistic tests come in three parts: level ground is checked by flying the parabola, a height
 * difference by the speed formula, and impossible shots by a zero result.
 */
using System.Numerics;
using Morva.Engine.Physics;
using Morva.Engine.Scenes;
using Morva.Engine.Hosting;
using Morva.Kit;

namespace Morva.Tests.Kit;

/// <summary>The kit's static toolbox: lookups, approximations, ranges, nearest and ballistic aim.</summary>
[Collection("Engine")]
public sealed class KitMathTests
{
    /// <summary>
    /// The suffix follows the last digit except for numbers ending in 11, 12 or 13, so 21 gives
    /// "21st" but 111 gives "111th". Zero and negative numbers come back without a suffix.
    /// </summary>
    [Theory]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    [InlineData(11, "11th")]
    [InlineData(12, "12th")]
    [InlineData(13, "13th")]
    [InlineData(21, "21st")]
    [InlineData(111, "111th")]
    [InlineData(112, "112th")]
    [InlineData(0, "0")]
    [InlineData(-3, "-3")]
    public void AddOrdinal_appends_the_English_suffix(int num, string expected) => Assert.Equal(expected, Utilities.AddOrdinal(num));

    /// <summary>
    /// The fraction is cut off towards zero before the angle is wrapped: -30.7 becomes -30 and then
    /// 330, whereas wrapping first would give 329.3 and entry 329.
    /// </summary>
    [Theory]
    [InlineData(30.9f, 30)]
    [InlineData(390f, 30)]
    [InlineData(-90f, 270)]
    [InlineData(-30.7f, 330)]
    [InlineData(359.99f, 359)]
    [InlineData(0f, 0)]
    public void PerformanceMath_reads_the_whole_degree_entry(float degrees, int entry)
    {
        // Compared without a tolerance, so the expected value has to be computed in single
        // precision from the whole degree.
        Assert.Equal(MathF.Sin(entry * MathF.PI / 180f), PerformanceMath.Sin(degrees));
        Assert.Equal(MathF.Cos(entry * MathF.PI / 180f), PerformanceMath.Cos(degrees));
        Assert.Equal(MathF.Tan(entry * MathF.PI / 180f), PerformanceMath.Tan(degrees));
    }

    [Fact]
    public void Sin_of_minus_90_is_minus_one() => Assert.Equal(-1f, PerformanceMath.Sin(-90f), 5);

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1.5707964f)]
    [InlineData(-2f)]
    [InlineData(3.1f)]
    [InlineData(4f)]   // past pi: brought back once
    [InlineData(-4f)]
    public void LPSin_stays_close_to_sine(float x) => Assert.InRange(Utilities.LPSin(x) - MathF.Sin(x), -0.06f, 0.06f);

    /// <summary>
    /// At x = 1 both x and its square are 1, so the result is simply the difference of the
    /// constants, about 0.868, against a true sine of 0.841.
    /// </summary>
    [Fact]
    public void LPSin_uses_the_parabola_of_its_two_constants() =>
        Assert.Equal(1.2732395f * 1f - 0.40528473f, Utilities.LPSin(1f));

    [Fact]
    public void FilterDistanceRange_keeps_only_what_lies_strictly_between_in_order()
    {
        using var host = new HeadlessHost();
        // The distances 1 and 3 sit exactly on the limits and must be dropped, as 0.5 and 5 are
        // for lying outside.
        var colliders = new[] { 1f, 2f, 3f, 2.5f, 5f, 0.5f }.Select(x => At(new Vector3(x, 0, 0))).ToArray();
        var kept = Utilities.FilterDistanceRange(Vector3.Zero, 1f, 3f, colliders);
        Assert.Equal(new[] { 2f, 2.5f }, kept.Select(c => c.Transform.Position.X).ToArray());
    }

    [Fact]
    public void getNearest_keeps_the_earliest_of_equals_and_honours_the_filter()
    {
        using var host = new HeadlessHost();
        // a and b are both 2 m from the origin, so only their order in the array decides. c is
        // nearer at 1 m and would win if the filter did not exclude it.
        var a = At(new Vector3(2, 0, 0), "a");
        var b = At(new Vector3(-2, 0, 0), "b");
        var c = At(new Vector3(0, 1, 0), "c");
        Assert.Same(a, Utilities.getNearest(new[] { a, b }, Vector3.Zero));
        Assert.Same(b, Utilities.getNearest(new[] { b, a }, Vector3.Zero));
        Assert.Same(a, Utilities.getNearest(new[] { c, a, b }, Vector3.Zero, o => o.Name != "c"));
        Assert.Null(Utilities.getNearest(new[] { c }, Vector3.Zero, _ => false));
    }

    [Theory]
    [InlineData(10f, 45f)]
    [InlineData(4f, 60f)]
    [InlineData(25f, 20f)]
    public void BallisticVel_on_level_ground_lands_on_the_target(float distance, float angle)
    {
        var start = new Vector3(1, 2, 3);
        // 0.6 and 0.8 are the sides of a right triangle with hypotenuse 1, so the horizontal
        // distance stays exactly as given while both x and z are exercised.
        var target = start + new Vector3(distance * 0.6f, 0, distance * 0.8f);
        var v = Utilities.BallisticVel(target, start, angle);
        Assert.Equal(angle, MathF.Atan2(v.Y, MathF.Sqrt(v.X * v.X + v.Z * v.Z)) * 180f / MathF.PI, 2);
        // fly the parabola to the target's horizontal distance: back at the start height
        float t = distance / MathF.Sqrt(v.X * v.X + v.Z * v.Z);
        Assert.Equal(0f, v.Y * t - 0.5f * 9.81f * t * t, 2);
    }

    [Theory]
    [InlineData(10f, 3f, 60f)]
    [InlineData(6f, -2f, 30f)]
    public void BallisticVel_with_a_height_difference_stretches_the_range_by_the_height(float distance, float height, float angle)
    {
        var v = Utilities.BallisticVel(new Vector3(distance, height, 0), Vector3.Zero, angle);
        // The expected speed adds height / tan(angle) to the distance. For 10 m, 3 m up at 60
        // degrees: 10 + 1.732 = 11.732, and sqrt(11.732 * 9.81 / sin 120) is about 11.53 m/s.
        float a = angle * MathF.PI / 180f;
        float speed = MathF.Sqrt((distance + height / MathF.Tan(a)) * 9.81f / MathF.Sin(2f * a));
        Assert.Equal(speed, v.Length(), 3);
        Assert.Equal(angle, MathF.Atan2(v.Y, v.X) * 180f / MathF.PI, 2);
    }

    /// <summary>
    /// In the first row the stretched range is 10 - 20 / tan 30 = -24.6, which has no real square
    /// root. The angles 0 and 90 make the sine of the doubled angle vanish, and -10 makes it
    /// negative. A NaN result would fail too, because NaN never equals zero.
    /// </summary>
    [Theory]
    [InlineData(10f, -20f, 30f, "too deep a drop for the angle")]
    [InlineData(10f, 0f, 0f, "flat")]
    [InlineData(10f, 0f, 90f, "straight up")]
    [InlineData(10f, 0f, -10f, "downwards")]
    [InlineData(0f, 0f, 45f, "at the start")]
    public void BallisticVel_without_a_solution_is_zero(float distance, float height, float angle, string why)
    {
        var v = Utilities.BallisticVel(new Vector3(distance, height, 0), Vector3.Zero, angle);
        Assert.True(v == Vector3.Zero, why + ": " + v);
    }

    [Fact]
    public void RandomDirection_keeps_disabled_axes_at_zero_and_is_normalised()
    {
        // The direction is random, so it is drawn 50 times.
        for (int i = 0; i < 50; i++)
        {
            var v = Utilities.RandomDirection(true, true, false, true);
            Assert.Equal(0f, v.Y);
            Assert.Equal(1f, v.Length(), 4);
        }
        Assert.Equal(Vector3.Zero, Utilities.RandomDirection(true, false, false, false));
    }

    [Fact]
    public void SinusoidalRotateOverTime_with_defaults_swings_to_35_degrees_in_a_quarter_period()
    {
        // 80 steps make one second, so the 90 steps below last 1.125 s, a quarter of a 4.5 s
        // swing.
        using var host = new HeadlessHost(1f / 80f);
        var swing = new SceneObject("slot").AddComponent<SinusoidalRotateOverTime>();
        swing.OriginRotation = new Vector3(0, 180, 0);
        host.Step(); // start
        host.Step(90); // 1.125 s: sin(90 degrees)
        Assert.Equal(180f + 35f, Morva.Engine.EngineMath.ToEuler(swing.Transform.LocalRotation).Y, 1);
    }

    /// <summary>
    /// The dot in the "a.b" folder must not count: the last segment, "model.tar.gz", is taken first
    /// and then cut at its first dot.
    /// </summary>
    [Fact]
    public void getNameFromURL_takes_the_last_segment_before_its_first_dot() =>
        Assert.Equal("model", Utilities.getNameFromURL("https://x.org/a.b/model.tar.gz"));

    private static Collider At(Vector3 position, string name = "c")
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        return o.AddComponent<SphereCollider>();
    }
}
