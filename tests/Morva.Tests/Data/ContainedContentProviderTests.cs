/*
 * Checks how messages are paged per thread. PullContainer asks the service for a page dated before
 * the oldest message pulled so far, or DateTime.MaxValue for the newest page, and a page with
 * messages raises OnContainerPulled. The rig's service records each request, and the tests read
 * the date it was sent.
 */
using Morva.Data;
using static Morva.Tests.Data.Models;

namespace Morva.Tests.Data;

[Collection("Engine")]
public sealed class ContainedContentProviderTests : IDisposable
{
    private static readonly string ThreadId = Id(20);

    private readonly ProviderRig _rig = new();
    private readonly List<string> _pulled = new();

    public ContainedContentProviderTests()
    {
        _rig.Messages.OnContainerPulled.Subscribe((Action<string>)_pulled.Add);
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Reads the newest recorded pull, so a test must have pulled at least once or Last throws.
    /// </summary>
    private DateTime LastPullDateSent() => _rig.Service.CallsOf("PullMoreContent").Last().LastPullDate;

    [Fact]
    public void Pages_go_back_in_time_from_the_oldest_pulled_message()
    {
        // No page is set up for the thread yet. An empty reply raises no event and leaves the pull
        // date at its maximum, so the next pull asks for the newest page again.
        _rig.Messages.PullContainer(ThreadId); // empty page
        Assert.Equal(DateTime.MaxValue, LastPullDateSent());
        Assert.Empty(_pulled);

        _rig.Service.Pages[ThreadId] = [Message(1, ThreadId, T0.AddMinutes(5)), Message(2, ThreadId, T0.AddMinutes(3))];
        _rig.Messages.PullContainer(ThreadId);
        Assert.Equal(DateTime.MaxValue, LastPullDateSent());
        Assert.Equal([ThreadId], _pulled);

        // This message is older than the pulled ones. If Add moved the pull date, the next request
        // would send T0 and skip whatever lies between T0 and T0 + 3 minutes.
        _rig.Messages.Add(Message(3, ThreadId, T0)); // sent from here: does not move the pull date
        _rig.Messages.PullContainer(ThreadId);

        Assert.Equal(T0.AddMinutes(3), LastPullDateSent());
        // Two pulled messages and the one added here, none of them twice.
        Assert.Equal(3, _rig.Messages.GetLocalContainer(ThreadId).Count);
    }

    [Fact]
    public void A_locally_added_message_makes_its_container_and_the_first_pull_still_asks_for_the_newest_page()
    {
        _rig.Messages.Add(Message(1, ThreadId, T0));

        Assert.True(_rig.Messages.HasContainer(ThreadId));
        Assert.Equal(Id(1), Assert.Single(_rig.Messages.GetLocalContainer(ThreadId)).Val.Id);
        _rig.Messages.PullContainer(ThreadId);
        Assert.Equal(DateTime.MaxValue, LastPullDateSent());
    }

    [Fact]
    public void Clearing_a_container_starts_its_pages_again_and_clearing_all_drops_a_page_in_flight()
    {
        _rig.Service.Pages[ThreadId] = [Message(1, ThreadId, T0)];
        _rig.Messages.PullContainer(ThreadId);
        _rig.Messages.Clear(ThreadId);
        _rig.Messages.PullContainer(ThreadId);
        Assert.Equal(DateTime.MaxValue, LastPullDateSent());

        // With Hold set the request stays open until the test answers it. Its late success must
        // neither bring the container back nor raise the event, so the pulled count stays at the
        // two earlier pulls.
        _rig.Service.Hold = true;
        _rig.Messages.PullContainer(ThreadId);
        _rig.Messages.ClearAll(); // log-out
        _rig.Service.Calls.Last().Succeed();

        Assert.False(_rig.Messages.HasContainer(ThreadId));
        Assert.Empty(_rig.Messages.GetLocalContainer(ThreadId));
        Assert.Equal(2, _pulled.Count);
    }

    [Fact]
    public void A_failed_page_changes_nothing()
    {
        _rig.Service.Failing = true;
        _rig.Messages.PullContainer(ThreadId);

        Assert.Empty(_pulled);
        Assert.True(_rig.Log.Contains("pulling contained content failed"));
        Assert.Empty(_rig.Messages.GetLocalContainer(ThreadId));
    }
}
