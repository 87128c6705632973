using Morva.Data;
using Morva.Tests.Data;
using Morva.Ui.Social;

namespace Morva.Tests.Ui.Social;

/// <summary>The main loop runs at 60 fps: once every row kind was made, scrolling the friends tab must not allocate.</summary>
[Collection("Engine")]
public sealed class FriendsScrollAllocationTests
{
    [Fact]
    public void Scrolling_a_long_friends_tab_allocates_nothing_once_warm()
    {
        using var rig = new SocialRig();
        for (int i = 0; i < 300; i++)
        {
            var friend = rig.Person(100 + i, "Friend " + i.ToString("000"), online: i % 3 == 0);
            rig.Me.Friends.Add(new RelationshipModel { Id = Models.Id(5000 + i), followeeId = rig.Me.Id, followerId = friend.Id });
        }
        var page = rig.Show<ProfileFriendsViewController, ProfileFriendsViewController.Session>(ProfileFriendsTemplates.FriendsPath,
            new ProfileFriendsViewController.Session(rig.User, null, null, null, null, null, null));
        rig.Step(3);
        var list = page.List!;
        float screen = list.ViewportSize;
        bool down = false;
        void ScrollAndStep()
        {
            down = !down;
            list.ScrollPosition = down ? list.ScrollSize * 0.5f + screen : list.ScrollSize * 0.5f;
            rig.Step();
        }
        for (int i = 0; i < 40; i++) ScrollAndStep();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++) ScrollAndStep();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(list.NumberOfCells > 300, "rows: " + list.NumberOfCells);
        Assert.Equal(0, allocated);
    }
}

