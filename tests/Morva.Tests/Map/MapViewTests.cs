/*
 * Pins down the map's small rules with tables of inputs and results: marker scale, POP counts,
 * cluster choice, search splitting, distance labels and comment height. These call static methods
 * directly, so they need no running session. The last test does start one, because converting
 * between coordinates and world positions depends on the map's control.
 */
using System.Globalization;
using System.Numerics;
using Morva.Data;
using Morva.Flow.Map;
using Morva.Platforms;
using Morva.Tests.Data;
using Morva.Ui.Social.Comments;
using Morva.Ui.Social.Map;

namespace Morva.Tests.Map;

[Collection("Engine")]
public class MapViewTests
{
    /// <summary>
    /// Above the reference the scale is 1 plus the difference, so 17 seen at 19 gives 3; below it
    /// is the inverse, so 17 seen at 15 gives 1/3.
    /// </summary>
    [Theory]
    [InlineData(17f, 17, 1f)]
    [InlineData(17f, 19, 3f)]
    [InlineData(17f, 15, 1f / 3f)]
    [InlineData(1f, 17, 17f)]
    [InlineData(1f, 1, 1f)]
    public void Marker_scale_grows_one_per_level_above_its_zoom_and_shrinks_below(float reference, int view, float expected) =>
        Assert.Equal(expected, MapMarker.ScaleFor(reference, view), 5);

    [Theory]
    [InlineData(new[] { "a" }, 1)]
    [InlineData(new[] { "a", null }, 1)]
    [InlineData(new string?[] { null }, 0)]
    [InlineData(new[] { "a", "b" }, 2)]
    public void A_cluster_counts_its_pops_that_are_not_null(string?[] ids, int count) =>
        Assert.Equal(count, MapSessionController.CountPops(MapRig.Cluster(1, 17, 0, 0, ids)));

    /// <summary>
    /// The numbers in the last column are those given to MapRig.Cluster. A cluster needs the exact
    /// zoom and, when there is a search, at least one of its tags: "music" matches nothing, yet
    /// "coffee" beside it still selects cluster 2. Case and a leading hash sign do not matter.
    /// </summary>
    [Theory]
    [InlineData(17, new string[0], new[] { 1, 2 })]
    [InlineData(12, new string[0], new[] { 3 })]
    [InlineData(17, new[] { "art" }, new[] { 1 })]
    [InlineData(17, new[] { "#Art" }, new[] { 1 })]
    [InlineData(17, new[] { "music", "coffee" }, new[] { 2 })]
    [InlineData(17, new[] { "none" }, new int[0])]
    public void Clusters_are_chosen_by_zoom_and_search(int zoom, string[] search, int[] expected)
    {
        var all = new List<Morva.Foundation.Option<ClusterModel>>
        {
            new(MapRig.Cluster(1, 17, 13.4f, 52.5f, ["a"], "art")),
            new(MapRig.Cluster(2, 17, 13.4f, 52.5f, ["b"], "coffee")),
            new(MapRig.Cluster(3, 12, 13.4f, 52.5f, ["a", "b"], "art", "coffee")),
            new(MapRig.Cluster(4, 25, 13.4f, 52.5f, ["a"])),
        };
        // The helper always sets a location, so it is removed afterwards. This cluster has the
        // right zoom and must still be left out of every result.
        var noLocation = MapRig.Cluster(5, 17, 0, 0, ["a"]);
        noLocation.Location = null;
        all.Add(new(noLocation));
        var chosen = new List<ClusterModel>();
        MapSessionController.SelectClusters(all, zoom, search, chosen);
        Assert.Equal(expected.Select(n => Models.Id(100 + n)), chosen.Select(c => c.Id));
    }

    /// <summary>
    /// Two spaces in a row, or one in front, leave an empty tag in the result, while an empty text
    /// gives no tags at all.
    /// </summary>
    [Theory]
    [InlineData("", new string[0])]
    [InlineData("art", new[] { "art" })]
    [InlineData("art  music", new[] { "art", "", "music" })]
    [InlineData(" art", new[] { "", "art" })]
    public void A_search_splits_on_single_spaces(string text, string[] tags) => Assert.Equal(tags, MapState.SplitSearch(text));

    /// <summary>
    /// Zero drops the date. Below 1000 metres up to two decimals are kept, without a leading zero,
    /// so 12.345 reads 12.35; from 1000 on the label uses kilometres with one decimal, so 1234.5
    /// reads 1.2.
    /// </summary>
    [Theory]
    [InlineData(0f, "0M AWAY")]
    [InlineData(0.5f, "3/1/2024 | .5M AWAY")]
    [InlineData(12.345f, "3/1/2024 | 12.35M AWAY")]
    [InlineData(199.9f, "3/1/2024 | 199.9M AWAY")]
    [InlineData(200f, "3/1/2024 | 200M AWAY")]
    [InlineData(999.99f, "3/1/2024 | 999.99M AWAY")]
    [InlineData(1000f, "3/1/2024 | 1KM AWAY")]
    [InlineData(1234.5f, "3/1/2024 | 1.2KM AWAY")]
    public void The_card_labels_distance_in_metres_then_kilometres(float metres, string label)
    {
        var culture = CultureInfo.CurrentCulture;
        // Fixes the date format and decimal point whatever the machine's settings; the finally
        // block restores the culture so later tests on this thread keep theirs.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            // The date in the table is a placeholder, replaced here by the real test date. The
            // zero case contains none and is compared as it stands.
            Assert.Equal(label.Replace("3/1/2024", Models.T0.ToString("d", CultureInfo.InvariantCulture)), PopUpVertexInfoViewController.LabelForDistance(Models.T0, metres));
            Assert.EndsWith("| LOCATION UNKNOWN", PopUpVertexInfoViewController.LabelForUnknownLocation(Models.T0));
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    /// <summary>
    /// Once the text wraps, the height is lines times line height and the preferred 70 is ignored:
    /// two lines of 60 give 120.
    /// </summary>
    [Theory]
    [InlineData(500f, 400f, 60f, 120f)]   // 1.2 x 500 = 600 does not fit 400: two lines
    [InlineData(300f, 400f, 60f, 70f)]    // 360 fits: the preferred height stays
    [InlineData(1000f, 400f, 60f, 180f)]  // 1200 / 400 = 3 lines
    public void A_comment_row_wraps_to_whole_lines_of_the_list_width(float preferredWidth, float width, float line, float height) =>
        Assert.Equal(height, PopUpCommentViewController.TextHeight(new Vector2(preferredWidth, 70f), width, line));

    [Fact]
    public void Map_positions_go_to_the_world_and_back_within_a_millionth_of_a_degree()
    {
        using var rig = new MapRig();
        rig.Start();
        var control = rig.Map.Control!;
        // The rig's device position has this fixed place in the world, which the two direction
        // checks below use as their reference.
        Assert.Equal(new Vector3(-667f, 0f, 667f), control.GetWorldPosition(MapRig.Lon, MapRig.Lat), new Vector3Comparer(1e-3f));
        foreach (var (lon, lat) in new[] { (13.41, 52.525), (13.39, 52.51), (13.405, 52.52) })
        {
            var w = control.GetWorldPosition(lon, lat);
            var (blon, blat) = control.GetCoordinatesByWorldPosition(w);
            Assert.InRange(Math.Abs(blon - lon), 0, 1e-6);
            Assert.InRange(Math.Abs(blat - lat), 0, 1e-6);
        }
        // east is +x, north is +z
        Assert.True(control.GetWorldPosition(13.41, 52.52).X > -667f);
        Assert.True(control.GetWorldPosition(13.405, 52.53).Z > 667f);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Positions within the tolerance count as equal but could hash differently, so one
        /// constant keeps the hash consistent with Equals.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
