/*
 * Opens a friends tab with 300 friends and moves the list to and fro around its middle, first to
 * warm up, then while counting the bytes allocated on the current thread. The frames are stepped
 * by the test itself, so their work counts towards that number.
 */
using Morva.Data;
using Morva.Tests.Data;
using Morva.Ui.Social;
using Morva.Ui.Social.Models;

namespace Morva.Tests.Ui.Social;

/// <summary>The main loop runs at 60 fps: once every row kind was made, scrolling the friends tab must not allocate.</summary>
[Collection("Engine")]
public sealed class FriendsScrollAllocationTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Scrolling_a_long_friends_tab_allocates_nothing_once_warm(bool pictures)
    {
        using var rig = new SocialRig();
        for (int i = 0; i < 300; i++)
        {
            // every other friend with a picture of their own, held by the mugshot store
            string? url = pictures && i % 2 == 0 ? "https://pictures.example/" + i + ".png" : null;
            if (url is not null) rig.Mugshots.Held[url] = new MugshotModel(url, new Morva.Engine.Media.Texture2D(4, 4));
            var friend = rig.Person(100 + i, "Friend " + i.ToString("000"), online: i % 3 == 0, mugshotUrl: url);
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
            // The two positions lie one viewport apart, so each jump replaces the visible rows and
            // forces cells to be reused.
            list.ScrollPosition = down ? list.ScrollSize * 0.5f + screen : list.ScrollSize * 0.5f;
            rig.Step();
        }
        // Lets cells and caches be made before the first reading. An even number of jumps ends at
        // the upper position, so the measured run starts from there.
        for (int i = 0; i < 40; i++) ScrollAndStep();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++) ScrollAndStep();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Shows that the list really held all the friends, since a short or empty one would pass
        // the allocation check for nothing.
        Assert.True(list.NumberOfCells > 300, "rows: " + list.NumberOfCells);
        Assert.Equal(0, allocated);
    }
}

