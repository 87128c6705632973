using System.Numerics;

namespace Morva.Tests.Authoring;

/// <summary>The publish screen's map is dragged at 60 fps: once its tiles are drawn, a frame of dragging must not allocate.</summary>
[Collection("Engine")]
public sealed class PublishMapAllocationTests
{
    [Fact]
    public void Dragging_the_map_over_drawn_tiles_allocates_nothing_and_moves_the_drop_location()
    {
        using var rig = new PublishRig();
        var page = rig.Open();
        page.OpenMap();
        rig.Step(3);
        var map = page.Map!;
        Assert.True(map.UiMode);
        var start = page.ActiveSession!.Publish!.DropLocation.getCoordinate();
        // a drag to and fro over the same few tiles: draw them all first
        for (int i = 0; i < 40; i++)
        {
            map.PanByScreen(new Vector2(i < 20 ? 4 : -4, 0));
            map.WaitForTiles();
            rig.Step();
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++)
        {
            map.PanByScreen(new Vector2(i % 40 < 20 ? 4 : -4, 0));
            rig.Step();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, map.PendingTileCount);
        Assert.Equal(0, allocated);
        map.PanByScreen(new Vector2(30, 0));
        rig.Step();
        Assert.NotEqual(start, page.ActiveSession.Publish.DropLocation.getCoordinate());
    }
}
