/*
 * Runs whole map sessions against the fakes and checks which markers are on the view, from seeding
 * through zoom, search and refresh to the end of the session. A change to the zoom or the data
 * shows only after the host has stepped, so the tests step before they count. Gated fetches are
 * used to make answers arrive after a newer refresh or after the session has ended.
 */
using Morva.Flow.Map;
using Morva.Tests.Data;

namespace Morva.Tests.Map;

[Collection("Engine")]
public class MapSessionTests
{
    /// <summary>
    /// The caller owns the rig and must dispose it; the session is not started yet, so a test can
    /// still change the fakes.
    /// </summary>
    private static MapRig Seeded()
    {
        var rig = new MapRig();
        // four POPs around the device: separate pins at 17, one cluster of four at 12
        for (int i = 1; i <= 4; i++)
        {
            // Odd POPs are tagged art and even ones coffee, so each tag matches two. POP 1 lies at
            // about 13.4055, 52.5203, half a thousandth of a degree east of the device.
            var pop = MapRig.Pop(i, MapRig.Lon + i * 0.0005f, MapRig.Lat + i * 0.0003f, i % 2 == 0 ? "coffee" : "art");
            rig.Vertices.Add(pop);
            rig.Clusters.Add(MapRig.Cluster(i, 17, pop.Location!.getX(), pop.Location.getY(), [pop.Id], pop.HashTags.ToArray()));
        }
        rig.Clusters.Add(MapRig.Cluster(9, 12, MapRig.Lon, MapRig.Lat, Enumerable.Range(1, 4).Select(Models.Id).ToArray()!, "art", "coffee"));
        return rig;
    }

    [Fact]
    public void Seeded_pops_are_four_pins_at_17_and_one_disc_reading_4_at_12()
    {
        using var rig = Seeded();
        rig.Start();
        Assert.Equal(4, rig.View.Markers.Count);
        Assert.Empty(rig.Map.ClusterFabs);
        // Scale times texture width comes to 40 for each pin, whatever the size of its image.
        Assert.All(rig.View.Markers, m => Assert.Equal(40f / m.Texture!.Width, m.Scale, 4));
        rig.View.Zoom = 12;
        rig.Screens.Host.Step();
        Assert.Empty(rig.View.Markers);
        var disc = Assert.Single(rig.Map.ClusterFabs);
        Assert.Equal("4", disc.CountText);
        // The scale grows by one per level above the reference, so a disc with reference 1 has
        // scale 12 at zoom 12.
        Assert.Equal(MapMarker.ScaleFor(1f, 12), disc.Scale);
        Assert.Equal(0, rig.NoClusters);
    }

    [Fact]
    public void A_search_keeps_the_clusters_with_its_tags_and_a_tap_on_a_disc_hands_the_search_on()
    {
        using var rig = Seeded();
        rig.Start();
        // The tag matches "coffee" despite its hash sign and capital, leaving POPs 2 and 4. The
        // new criteria are followed by an explicit RefreshPins, while the zoom change further down
        // needs only a frame.
        rig.Map.SetSearchCriteria(["#Coffee"]);
        rig.Map.RefreshPins();
        rig.Screens.Host.Step();
        Assert.Equal(2, rig.View.Markers.Count);
        rig.View.Zoom = 12;
        rig.Screens.Host.Step();
        rig.Map.ClusterFabs[0].Click();
        var (cluster, search) = Assert.Single(rig.ClusterTaps);
        Assert.Equal(Models.Id(109), cluster.Id);
        // The tap passes on the search as it was typed, not in the form used for matching.
        Assert.Equal(["#Coffee"], search.Hashtags);
    }

    [Fact]
    public void A_fetch_that_completes_after_a_newer_refresh_adds_no_pin()
    {
        using var rig = Seeded();
        rig.Vertices.Gated = true;
        rig.Start();
        Assert.Equal(4, rig.Vertices.Waiting.Count);
        rig.Map.RefreshPins();
        // A refresh asks again for the four POPs without cancelling the first four fetches, so
        // eight are open and the oldest four belong to the outdated refresh.
        Assert.Equal(8, rig.Vertices.Waiting.Count);
        for (int i = 0; i < 4; i++) rig.Vertices.ReleaseOldest();
        rig.Screens.Host.Step();
        Assert.Empty(rig.View.Markers);
        for (int i = 0; i < 4; i++) rig.Vertices.ReleaseOldest();
        rig.Screens.Host.Step();
        Assert.Equal(4, rig.View.Markers.Count);
        // and nothing is drawn once the map has closed
        rig.Map.RefreshPins();
        // Ending the session leaves four fetches open; their answers must not put pins on a closed
        // map.
        rig.Map.EndSession();
        for (int i = 0; i < 4; i++) rig.Vertices.ReleaseOldest();
        rig.Screens.Host.Step();
        Assert.Empty(rig.View.Markers);
    }

    [Fact]
    public void Pooled_cluster_markers_hold_one_handler_per_view_event_after_many_refreshes()
    {
        using var rig = Seeded();
        rig.Start();
        rig.View.Zoom = 12;
        for (int i = 0; i < 50; i++) rig.Map.RefreshPins();
        rig.Screens.Host.Step();
        var disc = Assert.Single(rig.Map.ClusterFabs);
        // Each refresh reuses pooled discs, so a handler hooked on reuse but not removed on
        // parking would make this number climb with the 50 refreshes.
        Assert.Equal(1, disc.HookedHandlers);
        // the user marker and the one disc in use, nothing from the 49 parked ones
        Assert.Equal(2, rig.View.PositionHandlerCount);
        Assert.Equal(2 + 1, rig.View.ZoomHandlerCount);
        rig.Map.EndSession();
        Assert.Equal(0, rig.View.PositionHandlerCount);
        Assert.Equal(0, rig.View.ZoomHandlerCount);
    }

    [Fact]
    public void An_empty_map_reports_no_pops_once_per_run_and_only_after_the_first_pull()
    {
        using var rig = new MapRig();
        // Before the first pull an empty cluster list means not loaded yet, so nothing is
        // reported.
        rig.Listener.Initilized = false;
        rig.Start();
        Assert.Equal(0, rig.NoClusters);
        rig.Listener.Initilized = true;
        rig.Map.RefreshPins();
        Assert.Equal(1, rig.NoClusters);
        rig.View.Zoom = 12;
        rig.Map.EndSession();
        rig.Start();
        // The second session finds the same empty map, but the report was already made in this
        // run, so the count stays at 1.
        Assert.Equal(1, rig.NoClusters);
    }

    [Fact]
    public void Ending_twice_is_harmless_and_hides_the_map()
    {
        using var rig = Seeded();
        rig.Start();
        Assert.NotNull(rig.Map.User);
        rig.Map.EndSession();
        rig.Map.EndSession();
        Assert.Null(rig.Map.User);
        Assert.Empty(rig.View.Markers);
        Assert.False(rig.Map.SceneObject.ActiveSelf);
    }
}
