/*
 * Tests the timed interpolators and the handlers that blend values with them. Tick adds the
 * elapsed time and returns a progress value shaped by the kind of lerp, and the callback is raised
 * when a tick ends at full duration. LerpHandler ticks its lerp itself, while HandsOffLerpHandler
 * just reads one that the caller ticks.
 */
using Morva.Foundation;

namespace Morva.Tests.Foundation;

public class LerpTests
{
    [Fact]
    public void Linear_lerp_holds_at_the_end_and_raises_finished_on_every_final_tick()
    {
        int finished = 0;
        var lerp = new Lerp(1.0f, () => finished++);
        Assert.Equal(0.4f, lerp.Tick(0.4f), 5);
        Assert.Equal(0.8f, lerp.Tick(0.4f), 5);
        Assert.False(lerp.IsFinished);
        // The total would be 1.2 but is held at the duration, so both progress and elapsed time
        // stop at exactly 1.
        Assert.Equal(1.0f, lerp.Tick(0.4f));
        Assert.Equal(1.0f, lerp.TimeElapsed);
        Assert.True(lerp.IsFinished);
        Assert.Equal(1, finished);
        // A finished lerp raises the callback again on every further tick, so a callback that must
        // run once needs its owner to stop ticking.
        Assert.Equal(1.0f, lerp.Tick(0.1f));
        Assert.Equal(2, finished);
    }

    [Fact]
    public void Tick_zero_on_a_fresh_lerp_returns_zero_and_raises_nothing()
    {
        int finished = 0;
        var lerp = new EaseLerp(0.35f, () => finished++);
        Assert.Equal(0f, lerp.Tick(0));
        Assert.Equal(0, finished);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void Zero_duration_is_finished_at_t_one(float duration)
    {
        foreach (var lerp in new Lerp[] { new Lerp(duration), new EaseLerp(duration), new PowLerp(duration, 2) })
        {
            // Dividing zero elapsed time by a zero duration would give NaN, so such durations have
            // to count as finished.
            float percent = lerp.Tick(0);
            Assert.Equal(1f, percent);
            Assert.False(float.IsNaN(percent));
            Assert.True(lerp.IsFinished);
        }
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.25f, 0.0357143f)]
    [InlineData(1f, 1f)]
    public void Ease_curve(float t, float expected)
    {
        var lerp = new EaseLerp(1f);
        // The values fit t^3 / (t^3 + (1 - t)^3): at 0.25 that is 0.015625 / (0.015625 + 0.421875)
        // = 0.0357.
        Assert.Equal(expected, lerp.Tick(t), 4);
    }

    [Fact]
    public void Pow_and_flash_kinds()
    {
        Assert.Equal(0.25f, new PowLerp(1f, 2).Tick(0.5f), 5);
        var flash = new FlashLerp(1f, 1);
        Assert.Equal(10f, flash.Flashes);
        // The sine's argument is divided by pi, not multiplied: 10 * 0.5 / pi is about 1.59.
        Assert.Equal(MathF.Abs(MathF.Sin(10f * 0.5f / 3.1415927f)), flash.Tick(0.5f), 5);
    }

    [Fact]
    public void Handler_blends_between_its_ends()
    {
        var handler = new LerpHandler<float>(new Lerp(1f), 10, 20, (a, b, p) => a + (b - a) * Math.Clamp(p, 0, 1));
        Assert.Equal(15f, handler.Get(0.5f), 4);
        Assert.Equal(20f, handler.Get(0.7f));
        Assert.Equal(20f, handler.Current);

        var lerp = new Lerp(2f);
        var handsOff = new HandsOffLerpHandler<float>(lerp, 0, 100, (a, b, p) => a + (b - a) * p);
        lerp.Tick(1f);
        Assert.Equal(50f, handsOff.Get(), 4);
        // The new end applies at the next Get without another tick: progress is still 1 / 2, so
        // the result is 5.
        handsOff.To = 10;
        Assert.Equal(5f, handsOff.Get(), 4);
    }
}
