/*
 * Pins the gameplay timer to a headless engine clock, and checks a curve-driven lerp and a random
 * list pick beside it. xUnit builds the class anew for each test, so every test owns a host, and
 * Dispose tears it down. AdvanceTo moves the static Time to an absolute reading, and the expected
 * values follow from the readings passed to it. The timer cases rest on one convention: a
 * startTime of 0 means the timer is not running.
 */
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Foundation;

namespace Morva.Tests.Foundation;

/// <summary>
/// xUnit runs the classes of one collection one after another, so two hosts do not drive the static
/// Time at once.
/// </summary>
[Collection("Engine")]
public class TimerTests : IDisposable
{
    private readonly HeadlessHost _host = new(1f);

    public TimerTests()
    {
        // AdvanceTo jumps many seconds in a single frame, 29 or more in one test. A lower cap
        // would shorten that frame, and the clock would miss its reading.
        _host.Context.Clock.MaximumDeltaTime = 1000f;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Takes an absolute clock reading, not a duration: going from 5 to 16 makes one frame of 11
    /// seconds.
    /// </summary>
    private void AdvanceTo(float clock)
    {
        _host.FrameDelta = clock - Time.TimeSinceStart;
        _host.Step();
        Assert.Equal(clock, Time.TimeSinceStart, 3);
    }

    [Fact]
    public void Never_started_timer_is_over()
    {
        Assert.True(new Morva.Foundation.Timer().checkTimer(10));
    }

    [Fact]
    public void Started_at_clock_zero_counts_from_a_thousandth()
    {
        var timer = new Morva.Foundation.Timer();
        timer.startTimer();
        // A start stored as 0 would read as not running, so 0.001 is stored. At 30 only 29.999
        // seconds have passed; at 30.002 it is 30.001.
        Assert.Equal(0.001f, timer.startTime);
        AdvanceTo(30f);
        Assert.False(timer.checkTimer(30));
        AdvanceTo(30.002f);
        Assert.True(timer.checkTimer(30));
    }

    [Fact]
    public void Finished_period_reports_time_since_its_start()
    {
        var timer = new Morva.Foundation.Timer();
        AdvanceTo(5);
        timer.startTimer();
        AdvanceTo(16);
        Assert.True(timer.checkTimer(10));
        // The successful check clears startTime, yet elapsed time still counts from the start at
        // 5: 20 - 5 = 15.
        Assert.Equal(0f, timer.startTime);
        AdvanceTo(20);
        Assert.Equal(15f, timer.getElapsedTime(), 3);
    }

    [Fact]
    public void Time_left_never_goes_below_zero()
    {
        var timer = new Morva.Foundation.Timer();
        AdvanceTo(5);
        timer.startTimer();
        timer.cooldownTime = 10;
        AdvanceTo(12);
        // 5 + 10 - 12 leaves 3. At 20 the same sum gives -5, which is reported as 0.
        Assert.Equal(3f, timer.getTimeLeft(), 3);
        AdvanceTo(20);
        Assert.Equal(0f, timer.getTimeLeft());
    }

    [Fact]
    public void Check_without_restart_keeps_an_expired_timer_running()
    {
        var timer = new Morva.Foundation.Timer();
        AdvanceTo(1);
        timer.startTimer();
        AdvanceTo(5);
        Assert.True(timer.checkTimer(2, false));
        Assert.True(timer.checkTimer(2, false));
        // Passing false leaves the start in place, so the check can succeed repeatedly; passing
        // true clears it.
        Assert.Equal(1f, timer.startTime);
        Assert.True(timer.checkTimer(2, true));
        Assert.Equal(0f, timer.startTime);
    }

    [Fact]
    public void Pause_shifts_the_start_on_resume()
    {
        var timer = new Morva.Foundation.Timer();
        AdvanceTo(2);
        timer.startTimer();
        AdvanceTo(4);
        timer.pauseTimer();
        AdvanceTo(10);
        // Elapsed time stands at 4 - 2 = 2 during the pause. Resuming at 10 moves the start by the
        // 6 paused seconds, from 2 to 8, so 11 gives 3.
        Assert.Equal(2f, timer.getElapsedTime(), 3);
        timer.unpauseTimer();
        Assert.Equal(8f, timer.startTime, 3);
        AdvanceTo(11);
        Assert.Equal(3f, timer.getElapsedTime(), 3);
    }

    [Fact]
    public void Curved_lerp_follows_its_curve()
    {
        var curve = AnimationCurve.Linear(0, 0, 1, 2);
        var lerp = new CurvedLerp(curve, 2f);
        // One of two seconds is progress 0.5, where the curve from 0 to 2 reads 1.
        Assert.Equal(1f, lerp.Tick(1f), 4);
        Assert.Equal(2f, lerp.Tick(1f), 4);
        Assert.True(lerp.IsFinished);
    }

    [Fact]
    public void Empty_random_pick_logs_and_fails()
    {
        Assert.Throws<InvalidOperationException>(() => new List<int>().Random());
        Assert.True(_host.Log.Contains("ListMore::GetRandomItem called with an empty list!"));
    }
}
