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
        // a one-off growth (a list reaching a new size, a late tile landing) may fall into a window: a steady
        // drag is one window of 120 frames that allocates nothing, among three
        var windows = new List<long>();
        for (int w = 0; w < 3 && (windows.Count == 0 || windows[^1] != 0); w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 120; i++)
            {
                map.PanByScreen(new Vector2(i % 40 < 20 ? 4 : -4, 0));
                rig.Step();
            }
            windows.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, map.PendingTileCount);
        Assert.True(windows[^1] == 0, "bytes allocated per 120-frame window: " + string.Join(", ", windows));
        map.PanByScreen(new Vector2(30, 0));
        rig.Step();
        Assert.NotEqual(start, page.ActiveSession.Publish.DropLocation.getCoordinate());
    }
}
