/*
 * Tests LoadingTracker, which holds progress, message and state and raises an event when one of
 * them changes. Small progress steps are held back to limit events, and SetSuccess and SetFailure
 * change all three values in one call.
 */
using Morva.Foundation;

namespace Morva.Tests.Foundation;

public class LoadingTrackerTests
{
    [Fact]
    public void Small_progress_steps_are_reported_once_they_add_up()
    {
        var tracker = new LoadingTracker("uploading");
        var reported = new List<float>();
        tracker.OnProgressChanged.Subscribe((Action<float>)reported.Add);
        // Too small a step is dropped, not stored, so the next value is compared with 0 and not
        // with 0.005. Slow progress therefore still gets reported.
        tracker.Progress = 0.005f;
        Assert.Equal(0f, tracker.Progress);
        tracker.Progress = 0.012f;
        Assert.Equal(0.012f, tracker.Progress);
        Assert.Equal(new[] { 0.012f }, reported);
    }

    [Fact]
    public void Set_failure_raises_progress_message_state_in_order_and_once()
    {
        var tracker = new LoadingTracker("uploading");
        // Set before subscribing, so this change is not in the log.
        tracker.Progress = 0.3f;
        var log = new List<string>();
        tracker.OnProgressChanged.Subscribe((Action<float>)(p => log.Add("p" + p)));
        tracker.OnMessageChanged.Subscribe((Action<string?>)(m => log.Add("m" + m)));
        tracker.OnStateChanged.Subscribe((Action<LoadingState>)(s => log.Add("s" + s)));
        tracker.SetFailure("failed");
        // Failure also moves progress to 1, and state comes last, so a state listener already sees
        // the final progress and message.
        Assert.Equal(new[] { "p1", "mfailed", "sFailure" }, log);
        tracker.SetFailure("failed");
        Assert.Equal(3, log.Count);
    }

    [Fact]
    public void Set_success_reaches_full_from_just_below_it()
    {
        var tracker = new LoadingTracker("uploading");
        // The remaining step is just 0.009, yet success has to reach and report exactly 1, or a
        // progress bar would stop short.
        tracker.Progress = 0.991f;
        float last = 0;
        tracker.OnProgressChanged.Subscribe((Action<float>)(p => last = p));
        tracker.SetSuccess("done");
        Assert.Equal(1f, tracker.Progress);
        Assert.Equal(1f, last);
        Assert.Equal(LoadingState.Success, tracker.State);
    }

    [Fact]
    public void Message_compares_ordinally_and_absent_equals_absent()
    {
        var tracker = new LoadingTracker(null);
        int changes = 0;
        tracker.OnMessageChanged.Subscribe((Action<string?>)(_ => changes++));
        tracker.Message = null;
        tracker.Message = "a";
        tracker.Message = "a";
        tracker.Message = "A";
        // The two changes are null to "a" and "a" to "A"; case counts as a difference.
        Assert.Equal(2, changes);
    }
}
