/*
 * Exercises the model factories against in-memory providers that a ResolverScope registers by
 * name. The constructor installs the scope and sets the current profile; the factories then find
 * their providers without being handed them, and the tests look at what arrived in the fakes' Held
 * and Added collections. One test replaces the scope, so the field is not readonly and Dispose
 * releases whichever scope is current. The last test covers the layout of the ids that the
 * factories hand out.
 */
using Morva.Ar;
using Morva.Data;
using Morva.Foundation;

namespace Morva.Tests.Data;

/// <summary>
/// Classes in one xUnit collection do not run in parallel. The factories resolve their providers
/// from the installed scope, so a test running at the same time with another scope could disturb
/// these.
/// </summary>
[Collection("Engine")]
public class FactoryTests : IDisposable
{
    private readonly FakeContentProvider<VertexModel> _vertices = new();
    private readonly FakeContentProvider<SceneModel> _scenes = new();
    private readonly FakeContentProvider<ClusterModel> _clusters = new();
    private readonly FakeContentProvider<MessageThreadModel> _threads = new();
    private readonly FakeContainedProvider<CommentModel> _comments = new();
    private readonly FakeContainedProvider<MessageModel> _messages = new();
    private readonly FakeUserPresence _presence = new();
    /// <summary>
    /// The id ends in aa and therefore sorts before the id ending in b0 that stands for the other
    /// user; the thread test relies on that order.
    /// </summary>
    private readonly ProfileModel _me = BackEnd.FromJson<ProfileModel>("{\"_id\": \"65a4f0c2e13b2a00000000aa\", \"display_name\": \"Ann\"}")!;
    private ResolverScope _scope;

    public FactoryTests()
    {
        _scope = Install();
        _presence.CurrentLocalProfile = _me;
    }

    /// <summary>
    /// Without providers just the presence stays registered, which is what a factory meets when its
    /// provider is missing.
    /// </summary>
    private ResolverScope Install(bool withProviders = true) => withProviders
        ? new ResolverScope(
            ("vertex_content_provider", _vertices),
            ("scene_content_provider", _scenes),
            ("cluster_content_provider", _clusters),
            ("message_thread_content_provider", _threads),
            ("comment_content_provider", _comments),
            ("message_content_provider", _messages),
            ("user_presence", _presence))
        : new ResolverScope(("user_presence", _presence));

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void Factories_make_fresh_object_ids_and_register_with_their_providers()
    {
        // The order matters: the scene's id goes into the vertex, and the vertex goes into the
        // comment and the cluster.
        var scene = new SceneModelFactory().GetResult();
        var location = new MongoCoordinate(new System.Numerics.Vector2(10.25f, -20.5f));
        var vertex = new VertexModelFactory().GetResult(_me, scene.Id, true, location);
        var comment = new CommentModelFactory().GetResult(vertex, "nice", "65a4f0c2e13b2a00000000b0");
        var message = new MessageModelFactory().GetResult("hi", "65a4f0c2e13b2a0000000f01", _me.Id, null);
        var thread = new MessageThreadModelFactory().GetResult(new List<string> { _me.Id, "65a4f0c2e13b2a00000000b0" });
        var cluster = new ClusterModelFactory().GetResult(vertex, 4, false);

        var ids = new[] { scene.Id, vertex.Id, comment.Id, message.Id, thread.Id, cluster.Id };
        Assert.All(ids, id => Assert.True(ObjectId.IsValid(id), id));
        Assert.Equal(ids.Length, ids.Distinct().Count());

        Assert.Same(scene, _scenes.Held[scene.Id]);
        Assert.Same(vertex, _vertices.Held[vertex.Id]);
        Assert.Same(comment, Assert.Single(_comments.Added));
        Assert.Same(message, Assert.Single(_messages.Added));
        Assert.Same(thread, _threads.Held[thread.Id]);
        // A new cluster is not added to its provider, unlike the other models here; a caller that
        // wants it held adds it, as the decommission test does.
        Assert.Empty(_clusters.Held);
        Assert.Equal("Media", scene.SceneType);
        Assert.Empty(scene.Contents);
    }

    [Fact]
    public void Pop_takes_owner_scene_and_location()
    {
        var location = new MongoCoordinate(new System.Numerics.Vector2(1, 2));
        var vertex = new VertexModelFactory().GetResult(_me, "65a4f0c2e13b2a00000000bb", false, location);
        Assert.Equal((_me.Id, "65a4f0c2e13b2a00000000bb", false, "Ann"), (vertex.ContainerId, vertex.SceneId, vertex.IsPublic, vertex.OwnerDisplayName));
        Assert.Same(location, vertex.Location);
    }

    [Fact]
    public void Comment_counts_on_its_pop()
    {
        var vertex = new VertexModelFactory().GetResult(_me, "s", true, null);
        var comment = new CommentModelFactory().GetResult(vertex, "nice", "owner");
        Assert.Equal((vertex.Id, "nice", "owner"), (comment.ContainerId, comment.Content, comment.OwnerId));
        // Making a comment also changes the vertex passed in: its count goes from 0 to 1 and the
        // comment's id joins CommentIds.
        Assert.Equal(1, vertex.NumberOfComments);
        Assert.Equal(new[] { comment.Id }, vertex.CommentIds);
    }

    [Fact]
    public void New_thread_sorts_participants_and_is_read_only_by_its_creator()
    {
        // The ids are given in the wrong order on purpose: b0 before aa has to come out as aa
        // before b0.
        var participants = new List<string> { "65a4f0c2e13b2a00000000b0", _me.Id };
        var thread = new MessageThreadModelFactory().GetResult(participants);
        // The thread keeps the caller's own list and sorts it in place, so the caller sees the new
        // order too.
        Assert.Same(participants, thread.ParticipantIds);
        Assert.Equal(new[] { _me.Id, "65a4f0c2e13b2a00000000b0" }, thread.ParticipantIds);
        // Each participant has a ViewedBy entry, read or not. An id outside the thread counts as
        // not having read it and raises no error.
        Assert.Equal(thread.ParticipantIds, thread.ViewedBy.Keys);
        Assert.True(thread.IsReadBy(_me.Id));
        Assert.False(thread.IsReadBy("65a4f0c2e13b2a00000000b0"));
        Assert.False(thread.IsReadBy("someone-else"));
    }

    [Fact]
    public void Cluster_holds_the_pop_with_its_point_and_tags()
    {
        var vertex = new VertexModelFactory().GetResult(_me, "s", true, new MongoCoordinate(new System.Numerics.Vector2(3, 4)));
        vertex.HashTags.AddRange(new[] { "a", "b" });
        var cluster = new ClusterModelFactory().GetResult(vertex, 7, true);
        // Cluster and vertex share one coordinate object, so a change made to it through either
        // shows in both.
        Assert.Same(vertex.Location, cluster.Location);
        Assert.Equal(new[] { vertex.Id }, cluster.VertexIds);
        Assert.Equal((7, true), (cluster.ZoomLevel, cluster.IsFeatured));
        Assert.True(cluster.HasHashTags(new[] { "b" }));
        Assert.False(cluster.HasHashTags(new[] { "c" }));
        // DateTime.MinValue is the earliest possible time, so a copy with a real date compares as
        // newer.
        Assert.Equal(DateTime.MinValue, cluster.LastUpdate);
    }

    [Fact]
    public void Decommission_removes_the_pop_everywhere_it_is_held()
    {
        var factory = new VertexModelFactory();
        var vertex = factory.GetResult(_me, "65a4f0c2e13b2a00000000bb", true, null);
        _scenes.Add(BackEnd.FromJson<SceneModel>("{\"_id\": \"65a4f0c2e13b2a00000000bb\"}")!);
        // The three clusters cover the three outcomes: one that holds just this vertex is removed,
        // one with other vertices loses only this id, and one without it stays as it is.
        var only = new ClusterModelFactory().GetResult(vertex, 1, false);
        var shared = new ClusterModelFactory().GetResult(vertex, 2, false);
        shared.VertexIds.AddRange(new[] { "other1", "other2" });
        var unrelated = BackEnd.FromJson<ClusterModel>("{\"_id\": \"65a4f0c2e13b2a00000000e9\", \"vertices\": [\"other1\"]}")!;
        _clusters.Add(only);
        _clusters.Add(shared);
        _clusters.Add(unrelated);
        // Makes sure the profile lists the vertex beforehand; otherwise the closing DoesNotContain
        // could pass with nothing removed.
        _me.Vertices.Add(vertex.Id);

        factory.DecommissionVertex(vertex);

        Assert.False(_vertices.Has(vertex.Id));
        Assert.False(_scenes.Has("65a4f0c2e13b2a00000000bb"));
        Assert.False(_clusters.Has(only.Id));
        Assert.Equal(new[] { "other1", "other2" }, shared.VertexIds);
        Assert.Equal(new[] { "other1" }, unrelated.VertexIds);
        Assert.DoesNotContain(vertex.Id, _me.Vertices);
    }

    [Fact]
    public void A_missing_provider_is_a_clear_error()
    {
        // The first scope has to go before the second is installed, so that its providers are no
        // longer found. Storing the new scope in the field lets Dispose release it.
        _scope.Dispose();
        _scope = Install(withProviders: false);
        var error = Assert.Throws<InvalidOperationException>(() => new SceneModelFactory().GetResult());
        Assert.Contains("IContentProvider", error.Message);
    }

    [Fact]
    public void Object_ids_carry_the_time_in_their_first_four_bytes()
    {
        var time = new DateTimeOffset(2026, 1, 15, 10, 0, 0, TimeSpan.Zero);
        string id = ObjectId.NewId(time);
        // Eight lowercase hex digits hold the Unix seconds: 2026-01-15 10:00 UTC is 1768471200,
        // written 6968baa0.
        Assert.Equal(time.ToUnixTimeSeconds().ToString("x8"), id[..8]);
        string next = ObjectId.NewId(time);
        // The first nine bytes, 18 digits, repeat for ids of the same second. The last three bytes
        // are a counter that goes up by one, and the mask lets ffffff be followed by 000000.
        Assert.Equal(id[..18], next[..18]);
        Assert.Equal((Convert.ToInt32(id[18..], 16) + 1) & 0xFFFFFF, Convert.ToInt32(next[18..], 16));
        // Uppercase hex digits are refused even at the right length, and so is a short id.
        Assert.False(ObjectId.IsValid("65A4F0C2E13B2A0012345678"));
        Assert.False(ObjectId.IsValid("65a4f0c2"));
    }
}
