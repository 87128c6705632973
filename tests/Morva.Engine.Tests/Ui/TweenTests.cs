/*
 * Checks easing curves at chosen points, then runs tweens on bare transforms by stepping the host
 * and reading the transform between steps. Frames last a sixtieth of a second, so 6 steps make 0.1
 * s, and the expected values follow from that. Several tests step on past the end to see that a
 * tween lands exactly on its target.
 */
using System.Numerics;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Engine.Tests.Ui;

[Collection("Engine")]
public class TweenTests
{
    /// <summary>
    /// The quadratic rows can be worked by hand: out at 0.5 is 1 - 0.5 * 0.5 = 0.75, and in-out at
    /// 0.25 is 2 * 0.25 * 0.25 = 0.125.
    /// </summary>
    [Theory]
    [InlineData(EaseType.Linear, 0.5f, 0.5f)]
    [InlineData(EaseType.EaseInQuad, 0.5f, 0.25f)]
    [InlineData(EaseType.EaseOutQuad, 0.5f, 0.75f)]
    [InlineData(EaseType.EaseInOutQuad, 0.25f, 0.125f)]
    [InlineData(EaseType.EaseOutBounce, 1f, 1f)]
    [InlineData(EaseType.EaseInBounce, 0f, 0f)]
    [InlineData(EaseType.EaseInOutBounce, 0.5f, 0.5f)]
    [InlineData(EaseType.Spring, 1f, 1f)]
    [InlineData(EaseType.Spring, 0f, 0f)]
    public void EasingsHitTheirKeyPoints(EaseType ease, float t, float expected) =>
        Assert.Equal(expected, Tween.Evaluate(ease, t), 3);

    [Fact]
    public void MoveToArrivesOnTimeAndCallsBackOnce()
    {
        using var ui = new UiFixture();
        var t = new SceneObject("o").Transform;
        int done = 0;
        Tween.MoveTo(t, new Vector3(0, 300, 0), 0.2f, EaseType.EaseOutQuad, onComplete: () => done++);
        ui.Host.Step(6); // 0.1 s: ease-out quad is three quarters there
        Assert.Equal(225, t.LocalPosition.Y, 0);
        // 16 steps are about 0.27 s, past the 0.2 s duration, so the tween must have finished and
        // left the count.
        ui.Host.Step(10);
        Assert.Equal(300, t.LocalPosition.Y, 3);
        Assert.Equal(1, done);
        Assert.Equal(0, Tween.Count(t));
    }

    [Fact]
    public void ANewTweenOfTheSameKindReplacesTheRunningOne()
    {
        using var ui = new UiFixture();
        var t = new SceneObject("o").Transform;
        int first = 0;
        Tween.MoveTo(t, new Vector3(100, 0, 0), 1f, EaseType.Linear, onComplete: () => first++);
        Tween.RotateTo(t, new Vector3(0, 0, 45), 0.4f, EaseType.Linear);
        ui.Host.Step(3);
        Tween.MoveTo(t, Vector3.Zero, 0.1f, EaseType.Linear);
        // Together 63 steps, just over the first tween's 1 s, so its callback would have run by
        // now had it not been replaced.
        ui.Host.Step(60);
        Assert.Equal(0, first);
        Assert.Equal(Vector3.Zero, t.LocalPosition);
        Assert.Equal(45, t.LocalEulerAngles.Z, 2); // the rotation ran on beside the moves
        Tween.RotateTo(t, Vector3.Zero, 0.1f, EaseType.Linear); // back the short way
        ui.Host.Step(2);
        // Two of six steps have passed, which leaves about 45 * 2 / 3 = 30 degrees.
        Assert.InRange(t.LocalEulerAngles.Z, 20, 45);
    }

    [Fact]
    public void ScaleFromPunchAndShakeEndWhereTheyStarted()
    {
        using var ui = new UiFixture();
        var t = new SceneObject("o").Transform;
        Tween.ScaleFrom(t, Vector3.Zero, 0.5f, EaseType.EaseOutBounce, delay: 0.1f);
        Assert.Equal(Vector3.One, t.LocalScale); // the delay has not passed
        ui.Host.Step(7);
        // 7 steps are 0.117 s, so the tween is barely past its 0.1 s delay and the scale is still
        // near zero.
        Assert.True(t.LocalScale.X < 0.5f);
        ui.Host.StepSeconds(1f);
        Assert.Equal(Vector3.One, t.LocalScale);
        Tween.PunchScale(t, new Vector3(0.5f, 0.5f, 0), 0.5f);
        ui.Host.Step(5);
        Assert.NotEqual(1f, t.LocalScale.X);
        ui.Host.StepSeconds(0.6f);
        Assert.Equal(Vector3.One, t.LocalScale);
        Tween.ShakeScale(t, Vector3.One, 0.3f);
        ui.Host.StepSeconds(0.4f);
        Assert.Equal(Vector3.One, t.LocalScale);
    }
}
