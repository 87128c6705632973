/*
 * Checks the angle, rotation and direction helpers of EngineMath. They are plain functions of
 * their arguments, so no host is created and the class needs no shared collection. Results are
 * compared with a small tolerance because they come from floating-point work.
 */
using System.Numerics;

namespace Morva.Engine.Tests.Scenes;

public class EngineMathTests
{
    /// <summary>
    /// Results lie above -180 and up to 180. From 350 to 10 the difference of -340 becomes 20 after
    /// a full turn is added, and half a turn is 180 whichever way it is given.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 90f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, -180f, 180f)]
    [InlineData(720f, 45f, 45f)]
    public void DeltaAngle_takes_the_short_way(float from, float to, float expected) =>
        Assert.Equal(expected, EngineMath.DeltaAngle(from, to), 3);

    /// <summary>
    /// A property because vectors are not constants and cannot be written as attribute arguments.
    /// </summary>
    public static TheoryData<Vector3, Vector3> Directions => new()
    {
        { new Vector3(0, 0, 1), new Vector3(1, 0, 0) },
        { new Vector3(0, 1, 0), new Vector3(0, -1, 0) },   // opposite: half a turn
        { new Vector3(1, 0, 0), new Vector3(-1, 0, 0) },
        { new Vector3(1, 2, 3), new Vector3(-3, 0.5f, 2) },
        { new Vector3(0, 0, 2), new Vector3(0, 0, 5) },    // same direction, other length
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void FromToRotation_turns_one_direction_onto_the_other(Vector3 from, Vector3 to)
    {
        var q = EngineMath.FromToRotation(from, to);
        // A rotation keeps length, so both directions are normalized before they are compared.
        var turned = Vector3.Transform(Vector3.Normalize(from), q);
        Assert.True(Vector3.Distance(turned, Vector3.Normalize(to)) < 1e-4f, $"{turned} vs {Vector3.Normalize(to)}");
        // A quaternion of another length would not be a pure rotation.
        Assert.Equal(1f, q.Length(), 4);
    }

    [Fact]
    public void FromToRotation_of_a_zero_vector_is_identity() =>
        Assert.Equal(Quaternion.Identity, EngineMath.FromToRotation(Vector3.Zero, Vector3.UnitX));

    [Fact]
    public void Slerp_turns_the_direction_and_moves_the_length()
    {
        var mid = EngineMath.Slerp(new Vector3(2, 0, 0), new Vector3(0, 0, 4), 0.5f);
        Assert.Equal(3f, mid.Length(), 4);
        Assert.Equal(45f, EngineMath.Angle(mid, Vector3.UnitX), 2);
        // A factor of 7 is held at 1, so the result is the target vector itself.
        Assert.True(Vector3.Distance(new Vector3(0, 0, 4), EngineMath.Slerp(new Vector3(2, 0, 0), new Vector3(0, 0, 4), 7f)) < 1e-4f);
    }
}
