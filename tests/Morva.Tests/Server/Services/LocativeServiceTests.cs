/*
 * Drives the vertex, cluster, scene and pin manifest services through a ServiceRig and checks both
 * their answers and the requests that rig.Http noted. Each test builds its own rig, usually takes
 * a position with StandAt, signs up an account and then asks the services; Publish, Pull and Fetch
 * wrap the calls that the tests repeat. The backend is a class fixture shared by the tests, so
 * published POPs are looked up by id and not by the number of results.
 */
using System.Numerics;
using Morva.Data;
using Morva.Engine.Media;
using Morva.Engine.Resources;
using Morva.Foundation;
using Morva.Server;

namespace Morva.Tests.Server.Services;

/// <summary>Publishing, rating, deleting and pulling POPs, saving scenes and the current location, against the local backend.</summary>
[Collection("Engine")]
public class LocativeServiceTests : IClassFixture<ServicesBackend>
{
    private readonly ServicesBackend _backend;

    public LocativeServiceTests(ServicesBackend backend) => _backend = backend;

    /// <summary>
    /// Asks for a radius of 5000 and pages of 500 at every zoom level, with no hash tags or filter.
    /// The rig's cluster service remembers the last pulled dates, so a second call on the same rig
    /// asks a narrower question than the first.
    /// </summary>
    private static VertexClusterContainer Pull(ServiceRig rig, Vector2 at) =>
        rig.Ask<VertexClusterContainer>(r => rig.ClusterService.GetClustersNearby(5000, 500, new MongoCoordinate(at),
            ClusterService.ZoomLevels.ToArray(), new List<string>(), MapFilter.None, r)).Ok();

    /// <summary>
    /// The scene id is put on the POP before the call so that the two are linked when sent. The
    /// name contains spaces and an ampersand, which must survive the trip to the backend and back.
    /// </summary>
    private static (VertexModel Pop, SceneModel Scene) Publish(ServiceRig rig, Vector2 at, params string[] tags)
    {
        var scene = new SceneModel { Id = ObjectId.NewId() };
        var pop = rig.NewPop(at, "a pop & more", tags);
        pop.SceneId = scene.Id;
        rig.Ask(r => rig.VertexService.CreateVertex(pop, scene, r)).Ok();
        return (pop, scene);
    }

    private static VertexModel Fetch(ServiceRig rig, string id) => rig.Ask<VertexModel>(r => rig.Content.PullContent(id, r)).Ok();

    [Fact]
    public void A_published_POP_comes_with_the_next_pull_which_then_asks_only_for_what_changed_since()
    {
        using var rig = new ServiceRig(_backend.BaseUrl);
        var here = new Vector2(-3.7038f, 40.4168f);
        // The fix has to come before Publish, because CreateVertex refuses to send a POP while
        // there is no position.
        rig.StandAt(here.X, here.Y);
        rig.SignUp();
        var (pop, _) = Publish(rig, LocationAsVectorService.GetCurrentLocation(), "#madrid");

        var first = Pull(rig, here);

        Assert.Contains(first.vertices!, v => v.Id == pop.Id && v.Name == "a pop & more");
        Assert.Contains(first.clusters!, c => c.ZoomLevel == 20 && c.VertexIds.Contains(pop.Id));
        var sent = rig.Http.To(ClusterService.PullClustersCall).Single();
        // The sequences are compared item by item, so the order of the query items counts as well
        // as their names.
        Assert.Equal(new[] { "gps_location", "last_pulled_vertex_date", "last_pulled_cluster_date", "pageSize", "zoom_levels", "hash_tags", "filter", "radius" },
            sent.Query.Select(q => q.Key));
        Assert.Equal("{\"type\":\"Point\",\"coordinates\":[-3.7038,40.4168]}", sent.QueryValue("gps_location"));
        // DateTime.MinValue, written as quoted JSON, is the starting mark and makes the first pull
        // ask for everything.
        Assert.Equal("\"0001-01-01T00:00:00\"", sent.QueryValue("last_pulled_vertex_date"));
        Assert.StartsWith("[\n  3,\n  4,\n", sent.QueryValue("zoom_levels"));
        Assert.Equal("[]", sent.QueryValue("hash_tags"));
        Assert.Equal("None", sent.QueryValue("filter"));
        Assert.Equal(("500", "5000"), (sent.QueryValue("pageSize"), sent.QueryValue("radius")));
        // The newest LastUpdate in the answer becomes the mark that the next pull sends.
        var vertexDate = rig.ClusterService.lastPulledVertexDate;
        Assert.Equal(first.vertices!.Max(v => v.LastUpdate), vertexDate);

        var second = Pull(rig, here);

        // Nothing changed since the mark, so no vertex comes back, and an empty answer must leave
        // the mark where it was instead of moving it back to the start.
        Assert.Empty(second.vertices!);
        Assert.Equal(vertexDate, rig.ClusterService.lastPulledVertexDate);
        Assert.NotEqual("\"0001-01-01T00:00:00\"", rig.Http.To(ClusterService.PullClustersCall).Last().QueryValue("last_pulled_vertex_date"));
    }

    [Fact]
    public void Without_a_position_fix_the_fallback_point_is_reported_as_such_and_publishing_refuses_it()
    {
        using var rig = new ServiceRig(_backend.BaseUrl);
        rig.SignUp();

        // No StandAt was called, so the method returns false but still fills in the fallback
        // point. GetCurrentLocation returns the same point with no sign that it is not a real fix.
        Assert.False(LocationAsVectorService.TryGetCurrentLocation(out var fallback));
        Assert.Equal(LocationAsVectorService.FallbackLocation, fallback);
        Assert.Equal(fallback, LocationAsVectorService.GetCurrentLocation());
        var pop = rig.NewPop(LocationAsVectorService.GetCurrentLocation());
        // Two POPs are refused with the same text, one placed at the fallback point and one with
        // no location at all. The refusal is made locally, so no create request is noted.
        Assert.Equal(VertexService.NoLocationText, rig.Ask(r => rig.VertexService.CreateVertex(pop, new SceneModel { Id = ObjectId.NewId() }, r)).Failed());
        pop.Location = null;
        Assert.Equal(VertexService.NoLocationText, rig.Ask(r => rig.VertexService.CreateVertex(pop, new SceneModel { Id = ObjectId.NewId() }, r)).Failed());
        Assert.Empty(rig.Http.To(VertexService.CreateVertexCall));

        rig.StandAt(2.35f, 48.85f);
        Assert.True(LocationAsVectorService.TryGetCurrentLocation(out var fix));
        Assert.Equal(new Vector2(2.35f, 48.85f), fix);
        var near = rig.NewPop(new Vector2(2.36f, 48.85f));
        // X is the longitude and Y the latitude. A step of 0.01 degrees of longitude at latitude
        // 48.85 is about 1112 m times cos(48.85°), or 0.658, which gives some 732 m. With the axes
        // swapped the result would be about 1112 m and fall outside the range.
        Assert.InRange(LocationAsVectorService.GetDistanceToPin(near), 725f, 740f);
    }

    [Fact]
    public void Likes_flags_scene_saves_and_deletes_reach_the_backend_and_only_the_owner_deletes()
    {
        using var rig = new ServiceRig(_backend.BaseUrl);
        rig.StandAt(139.69f, 35.68f);
        var owner = rig.SignUp();
        var (pop, scene) = Publish(rig, new Vector2(139.69f, 35.68f));

        // The flag is the state before the call: false, sent as is_liked=False, leaves the POP
        // liked.
        rig.Ask(r => rig.VertexService.LikeVertex(pop.Id, false, r)).Ok();
        var liked = Fetch(rig, pop.Id);
        // the count leaves out the caller's own like, which the screens add from the flag
        Assert.Equal((0, true), (liked.NumberOfLikes, liked.IsLiked));
        Assert.Equal("False", rig.Http.To(VertexService.LikeVertexCall).Single().QueryValue("is_liked"));
        rig.Ask(r => rig.VertexService.LikeVertex(pop.Id, true, r)).Ok();
        Assert.Equal(0, Fetch(rig, pop.Id).NumberOfLikes);

        rig.Ask(r => rig.VertexService.FlagVertex(pop.Id, r)).Ok();
        Assert.True(Fetch(rig, pop.Id).IsFlagged);

        scene.CompasDirection = 123.5f;
        rig.Ask(r => rig.SceneService.SaveScene(scene, r)).Ok();
        Assert.Equal(123.5f, rig.Ask<SceneModel>(r => rig.Content.PullContent(scene.Id, r)).Ok().CompasDirection);

        // SignUp makes the new account the current one, so the delete below is asked by a
        // stranger. Use(owner) switches back before the delete that must succeed.
        rig.SignUp();
        Assert.StartsWith("ERROR: ", rig.Ask(r => rig.VertexService.DeleteVertex(pop.Id, r)).Failed()); // not this user's POP
        Assert.Equal(pop.Id, Fetch(rig, pop.Id).Id);
        rig.Use(owner);
        rig.Ask(r => rig.VertexService.DeleteVertex(pop.Id, r)).Ok();
        Assert.NotNull(rig.Ask<VertexModel>(r => rig.Content.PullContent(pop.Id, r)).Failure);
    }

    [Fact]
    public void With_the_server_down_publishing_and_pulling_fail_with_an_empty_message()
    {
        using var server = new Morva.Tests.Server.LoopbackServer();
        // The URL is read while the server runs and used after it has stopped, so nothing listens
        // there any more. Dispose runs a second time when the using scope ends and has to tolerate
        // that.
        var downUrl = server.BaseUrl;
        server.Dispose();
        using var rig = new ServiceRig(downUrl);
        // Without this fix CreateVertex would fail with NoLocationText before trying the network,
        // and the empty message would not be reached.
        rig.StandAt(1f, 1f);

        Assert.Equal("", rig.Ask(r => rig.VertexService.CreateVertex(rig.NewPop(new(1f, 1f)), new SceneModel { Id = ObjectId.NewId() }, r)).Failed());
        Assert.Equal("", rig.Ask<VertexClusterContainer>(r => rig.ClusterService.GetClustersNearby(5000, 500, new MongoCoordinate(new(1f, 1f)),
            ClusterService.ZoomLevels.ToArray(), new List<string>(), MapFilter.None, r)).Failed());
        Assert.Equal("", rig.Ask(r => rig.SceneService.SaveScene(new SceneModel { Id = ObjectId.NewId() }, r)).Failed());
    }

    [Fact]
    public void The_pin_manifest_answers_twenty_five_places_in_order_leaving_a_missing_picture_empty()
    {
        // an assets folder without the pin pictures: only the one registered here is there
        var noAssets = Directory.CreateTempSubdirectory("morva-no-assets-").FullName;
        try
        {
            // The rig is scoped to the try block, so it is disposed before the finally block
            // deletes the folder it was given.
            using var rig = new ServiceRig(_backend.BaseUrl, noAssets);
            var coffee = new Texture2D(2, 2);
            Resources.RegisterAsset("pins/pin_coffee", coffee);

            var pins = rig.Ask<List<Texture2D?>>(PinManifestService.GetPinManifest).Ok();

            Assert.Equal(25, pins.Count);
            // The answer keeps the order of PinManifest, so the name's index there is also the
            // picture's index here. One registered picture out of 25 leaves 24 null entries, which
            // hold their places so that later pins do not shift.
            Assert.Same(coffee, pins[PinManifestService.PinManifest.ToList().IndexOf("pin_coffee")]);
            Assert.Equal(24, pins.Count(p => p is null));
            // A missing picture is logged by its path but does not fail the request.
            Assert.True(rig.Host.Log.Contains("pins/pin_art"));
        }
        finally
        {
            Directory.Delete(noAssets, true);
        }
    }
}
