/*
 * Checks how ClusterService places a new POP on each zoom level, either in a cluster near enough
 * or in a new one, and how a pull from the server affects those local clusters. The placement
 * tests call AddNewVertexToMap and read rig.Clusters straight after it, with no server running.
 * The pull tests let a LoopbackServer answer fixed text, then look at the answer, the remaining
 * clusters, TempClusterIds and the two last-pulled dates.
 */
using System.Numerics;
using Morva.Data;
using Morva.Foundation;
using Morva.Server;

namespace Morva.Tests.Server.Services;

/// <summary>The local clustering of new POPs on the zoom levels 3 to 20, and what a cluster pull does to it.</summary>
[Collection("Engine")]
public class ClusteringTests
{
    /// <summary>
    /// X is the longitude and Y the latitude. On the equator a degree of either is about 111 km,
    /// which keeps the distances below easy to work out.
    /// </summary>
    private static readonly Vector2 Origin = new(10f, 0f);

    /// <summary>
    /// Sorted by zoom level, so callers can compare the levels directly with a range.
    /// </summary>
    private static List<ClusterModel> ClustersOf(ServiceRig rig, string vertexId) =>
        rig.Clusters.GetAll().Select(c => c.Val).Where(c => c.VertexIds.Contains(vertexId)).OrderBy(c => c.ZoomLevel).ToList();

    [Fact]
    public void A_first_POP_gets_a_new_cluster_on_each_of_the_eighteen_levels_with_one_update_event_each()
    {
        using var rig = new ServiceRig("http://127.0.0.1:9/");
        int updates = 0;
        // Subscribed before the POP is added, so all 18 events are counted.
        rig.Clusters.OnUpdateEvent.Subscribe(() => updates++);
        var pop = rig.NewPop(Origin, "first", "#art");

        rig.ClusterService.AddNewVertexToMap(pop);

        var clusters = ClustersOf(rig, pop.Id);
        // The second argument of Range is a count: 18 numbers from 3, ending at 20.
        Assert.Equal(Enumerable.Range(3, 18), clusters.Select(c => c.ZoomLevel));
        Assert.All(clusters, c => Assert.True(c.HasHashTags(new[] { "#art" })));
        Assert.All(clusters, c => Assert.False(c.IsFeatured));
        // Both sides are sorted because the order of the temporary ids is not part of the rule.
        Assert.Equal(clusters.Select(c => c.Id).OrderBy(i => i), rig.ClusterService.TempClusterIds.OrderBy(i => i));
        Assert.Equal(18, updates);
    }

    // Two POPs share a cluster on a level when they are closer than its distance: about 6 m at level 20,
    // doubling with every level out. Longitude degrees shrink with the latitude; metres do not.
    [Theory]
    [InlineData(0.00003, 0, 0, 18)]   // 3.3 m: every level
    [InlineData(0.0009, 0, 0, 13)]    // 100 m: levels 3 to 15
    [InlineData(0, 0.0009, 0, 13)]    // 100 m north
    [InlineData(1.5, 0, 0, 3)]        // 167 km: levels 3 to 5
    [InlineData(1.5, 0, 60, 4)]       // 83 km at latitude 60: levels 3 to 6
    [InlineData(10, 0, 0, 0)]         // 1112 km: no level
    public void A_second_POP_joins_the_first_ones_clusters_on_the_levels_whose_distance_in_metres_it_is_within(
        double dLon, double dLat, double latitude, int sharedLevels)
    {
        using var rig = new ServiceRig("http://127.0.0.1:9/");
        var a = rig.NewPop(new Vector2(Origin.X, (float)latitude));
        // The sum is made in double and then narrowed to float. Near 10 a float step is about
        // 0.000001 degrees, or 0.1 m, so even the 3.3 m offset survives.
        var b = rig.NewPop(new Vector2((float)(Origin.X + dLon), (float)(latitude + dLat)));

        rig.ClusterService.AddNewVertexToMap(a);
        rig.ClusterService.AddNewVertexToMap(b);

        var shared = ClustersOf(rig, b.Id).Where(c => c.VertexIds.Contains(a.Id)).Select(c => c.ZoomLevel).ToList();
        // The shared levels must run without a gap from 3 upwards; 13 shared levels mean 3 to 15.
        Assert.Equal(Enumerable.Range(3, sharedLevels), shared);
        Assert.Equal(18, ClustersOf(rig, b.Id).Count);
        // Each POP is in 18 clusters and a shared one counts once, so 13 shared levels leave 36 -
        // 13 = 23 clusters.
        Assert.Equal(36 - sharedLevels, rig.Clusters.Count());
    }

    [Fact]
    public void Of_two_clusters_at_the_same_distance_the_one_held_first_receives_the_POP()
    {
        using var rig = new ServiceRig("http://127.0.0.1:9/");
        // 0.00002 degrees is about 2.2 m, so both clusters are within reach at level 20 and only
        // the order of adding can decide.
        var east = new ClusterModel { Id = ObjectId.NewId(), ZoomLevel = 20, Location = new MongoCoordinate(new(Origin.X + 0.00002f, 0)) };
        var west = new ClusterModel { Id = ObjectId.NewId(), ZoomLevel = 20, Location = new MongoCoordinate(new(Origin.X - 0.00002f, 0)) };
        rig.Clusters.Add(east);
        rig.Clusters.Add(west);
        var pop = rig.NewPop(Origin);

        rig.ClusterService.AddNewVertexToMap(pop);

        Assert.Contains(pop.Id, east.VertexIds);
        Assert.DoesNotContain(pop.Id, west.VertexIds);
    }

    [Fact]
    public void Clusters_that_others_add_or_drop_are_seen_by_the_next_POP()
    {
        using var rig = new ServiceRig("http://127.0.0.1:9/");
        // This far-off POP makes the service go through the clusters once before others change
        // them, so relying on what it saw then would fail the checks below.
        rig.ClusterService.AddNewVertexToMap(rig.NewPop(new(50f, 0f)));
        // A live pin's cluster arrives, as the map listener adds it.
        var live = new ClusterModel { Id = ObjectId.NewId(), ZoomLevel = 20, Location = new MongoCoordinate(Origin) };
        rig.Clusters.Add(live);
        var pop = rig.NewPop(Origin);

        rig.ClusterService.AddNewVertexToMap(pop);
        Assert.Contains(pop.Id, live.VertexIds);

        // The live cluster goes again (announced by the update event).
        rig.Clusters.Remove(live.Id);
        rig.Clusters.OnUpdateEvent.Invoke();
        var next = rig.NewPop(Origin);
        rig.ClusterService.AddNewVertexToMap(next);
        Assert.DoesNotContain(next.Id, live.VertexIds);
        // The earlier POP at this spot was held on level 20 only by the removed cluster, so the
        // new POP finds none there and gets one to itself.
        Assert.Equal(new[] { next.Id }, ClustersOf(rig, next.Id).Single(c => c.ZoomLevel == 20).VertexIds);
    }

    [Fact]
    public void A_premium_users_POP_makes_featured_clusters()
    {
        using var rig = new ServiceRig("http://127.0.0.1:9/");
        // The user is set before the POP is placed; the featured mark follows the account type of
        // the current user.
        rig.Presence.SetUser(new UserModel { Id = ObjectId.NewId(), AccountType = UserAccountType.premium, profile = new ProfileModel { Id = ObjectId.NewId() } });
        var pop = rig.NewPop(Origin);

        rig.ClusterService.AddNewVertexToMap(pop);

        Assert.All(ClustersOf(rig, pop.Id), c => Assert.True(c.IsFeatured));
    }

    [Fact]
    public void A_successful_pull_drops_the_local_clusters_and_moves_a_date_only_for_a_list_with_entries()
    {
        // The vertex list is empty and the cluster list has one dated entry, so one reply tests
        // both sides of the date rule.
        using var server = new Morva.Tests.Server.LoopbackServer(_ => new CannedReply(200,
            "{\"vertices\":[],\"clusters\":[{\"_id\":\"aaaaaaaaaaaaaaaaaaaaaaaa\",\"last_update\":\"2026-05-01T12:00:00+00:00\",\"zoom_level\":20,\"vertices\":[]}]}"));
        using var rig = new ServiceRig(server.BaseUrl);
        rig.ClusterService.AddNewVertexToMap(rig.NewPop(Origin));

        var answer = rig.Ask<VertexClusterContainer>(r => rig.ClusterService.GetClustersNearby(5000, 500, new MongoCoordinate(Origin),
            ClusterService.ZoomLevels.ToArray(), new List<string>(), MapFilter.None, r)).Ok();

        Assert.Single(answer.clusters!);
        // The 18 local clusters are gone, and the pulled one is not added either: it reaches the
        // caller only in the answer.
        Assert.Equal(0, rig.Clusters.Count());
        Assert.Empty(rig.ClusterService.TempClusterIds);
        Assert.Equal(DateTime.MinValue, rig.ClusterService.lastPulledVertexDate);
        // Both sides are turned to UTC, so the result does not depend on the machine's time zone.
        Assert.Equal(new DateTimeOffset(2026, 5, 1, 12, 0, 0, TimeSpan.Zero).UtcDateTime, rig.ClusterService.lastPulledClusterDate.ToUniversalTime());
    }

    /// <summary>
    /// The first reply is valid JSON without a cluster list, the second is no JSON at all; both
    /// must fail in the same way.
    /// </summary>
    [Theory]
    [InlineData("{\"vertices\":[]}")]
    [InlineData("ERROR: Not signed in.")]
    public void An_unreadable_pull_answers_the_reply_text_and_keeps_dates_and_local_clusters(string reply)
    {
        using var server = new Morva.Tests.Server.LoopbackServer(_ => new CannedReply(200, reply));
        using var rig = new ServiceRig(server.BaseUrl);
        rig.ClusterService.AddNewVertexToMap(rig.NewPop(Origin));

        var answer = rig.Ask<VertexClusterContainer>(r => rig.ClusterService.GetClustersNearby(5000, 500, new MongoCoordinate(Origin),
            ClusterService.ZoomLevels.ToArray(), null, MapFilter.Featured, r));

        Assert.Equal(reply, answer.Failed());
        Assert.Equal(18, rig.Clusters.Count());
        Assert.Equal(18, rig.ClusterService.TempClusterIds.Count);
        Assert.True(rig.Host.Log.Contains("what went wrong?! "));
        var sent = rig.Http.Sent.Single();
        // The null list of hash tags is sent as the text "null", not left out of the query.
        Assert.Equal("null", sent.QueryValue("hash_tags"));
        Assert.Equal("Featured", sent.QueryValue("filter"));
    }

    /// <summary>
    /// The second case puts a byte order mark before the JSON, which must not stop it from being
    /// read.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("\uFEFF")]
    public void A_pull_is_read_on_a_worker_and_its_models_are_answered_on_the_main_thread(string start)
    {
        // Each id is the index as 24 hex digits and is repeated as the cluster's only vertex, so
        // content and order can both be checked. Days run from 1 to 5 and levels from 3 to 20;
        // index 299 gets day 5 and level 14.
        var clusters = string.Join(",", Enumerable.Range(0, 300).Select(i =>
            "{\"_id\":\"" + i.ToString("x24") + "\",\"last_update\":\"2026-05-0" + (1 + i % 5) + "T12:00:00+00:00\",\"zoom_level\":" + (3 + i % 18)
            + ",\"location\":{\"type\":\"Point\",\"coordinates\":[10.0,0.0]},\"vertices\":[\"" + i.ToString("x24") + "\"]}"));
        using var server = new Morva.Tests.Server.LoopbackServer(_ => new CannedReply(200, start + "{\"vertices\":[],\"clusters\":[" + clusters + "]}"));
        using var rig = new ServiceRig(server.BaseUrl);
        var mainThread = Environment.CurrentManagedThreadId;
        // Null means no answer yet. A failure stores -1, which ends the wait and then fails the
        // thread check instead of stepping on.
        int? answeredOn = null;
        VertexClusterContainer? answer = null;

        // The request is built by hand so that the callback can record the thread it runs on.
        rig.ClusterService.GetClustersNearby(5000, 500, new MongoCoordinate(Origin), ClusterService.ZoomLevels.ToArray(), new List<string>(), MapFilter.None,
            new FailableRequest<VertexClusterContainer>(c => (answeredOn, answer) = (Environment.CurrentManagedThreadId, c), _ => answeredOn = -1));
        rig.StepUntil(() => answeredOn is not null);

        Assert.Equal(mainThread, answeredOn);
        Assert.Equal(300, answer!.clusters!.Count);
        // The answer must keep the order of the reply.
        Assert.Equal(Enumerable.Range(0, 300).Select(i => i.ToString("x24")), answer.clusters.Select(c => c.VertexIds.Single()));
        Assert.Equal(new DateTimeOffset(2026, 5, 5, 12, 0, 0, TimeSpan.Zero).UtcDateTime, rig.ClusterService.lastPulledClusterDate.ToUniversalTime());
    }
}
