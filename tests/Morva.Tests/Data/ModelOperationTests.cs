/*
 * Pins how the models behave in memory: matching of hash tags and filters, equality of
 * relationships, the read state of a thread and the text of a comment. Each test builds its own
 * objects, and JSON serves only to create them or to look at lists from outside.
 */
using Morva.Data;

namespace Morva.Tests.Data;

public class ModelOperationTests
{
    /// <summary>
    /// One shared tag is enough, and asking for nothing matches even when nothing is held. Case and
    /// a single leading # are ignored, so "#Art" finds "art" but "##art" does not. An empty string
    /// is still a tag asked for and matches nothing here.
    /// </summary>
    [Theory]
    [InlineData(new string[0], new string[0], true)]
    [InlineData(new[] { "b" }, new[] { "a", "b" }, true)]
    [InlineData(new[] { "c" }, new[] { "a", "b" }, false)]
    [InlineData(new string[0], new[] { "B" }, false)]
    [InlineData(new[] { "art" }, new[] { "#Art" }, true)]
    [InlineData(new[] { "#coffee" }, new[] { "COFFEE" }, true)]
    [InlineData(new[] { "art" }, new[] { "##art" }, false)]
    [InlineData(new[] { "art" }, new[] { "" }, false)]
    public void Hash_tag_match(string[] held, string[] asked, bool expected)
    {
        var vertex = new VertexModel();
        vertex.HashTags.AddRange(held);
        Assert.Equal(expected, vertex.HasHashTags(asked));
        var cluster = new ClusterModel();
        cluster.AddHashTags(held);
        Assert.Equal(expected, cluster.HasHashTags(asked));
    }

    [Fact]
    public void Cluster_tags_and_filters_add_only_new_values()
    {
        var cluster = new ClusterModel();
        // Repeats are dropped within one call and across calls, and the order of first adding
        // stays: a, b, c.
        cluster.AddHashTags(new[] { "a", "b", "a" });
        cluster.AddHashTags(new[] { "b", "c" });
        Assert.Contains("\"hash_tags\": [\n    \"a\",\n    \"b\",\n    \"c\"\n  ]", BackEnd.ToJson(cluster));
        cluster.ResetHashTags();
        Assert.Contains("\"hash_tags\": []", BackEnd.ToJson(cluster));

        // With no filters set, None counts as held.
        Assert.True(cluster.HasFilter(MapFilter.None));
        Assert.False(cluster.HasFilter(MapFilter.Friends));
        cluster.AddFilter(new[] { MapFilter.Friends, MapFilter.Friends });
        Assert.True(cluster.HasFilter(MapFilter.Friends));
        Assert.DoesNotContain("filter", BackEnd.ToJson(cluster));
        cluster.ResetFilters();
        Assert.False(cluster.HasFilter(MapFilter.Friends));
    }

    [Fact]
    public void Relationships_are_equal_by_id_only()
    {
        var a = BackEnd.FromJson<RelationshipModel>("{\"_id\": \"1\", \"follower\": \"x\"}")!;
        var b = BackEnd.FromJson<RelationshipModel>("{\"_id\": \"1\", \"follower\": \"y\"}")!;
        var c = BackEnd.FromJson<RelationshipModel>("{\"_id\": \"2\", \"follower\": \"x\"}")!;
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        Assert.False(a.Equals(null));
        Assert.False(a.Equals("1"));
        var list = new List<RelationshipModel> { c, a };
        // List.Remove searches with Equals, so passing b takes out a, a different object with the
        // same id.
        list.Remove(b);
        Assert.Equal(new[] { c }, list);
    }

    [Fact]
    public void Thread_is_read_when_viewed_not_before_its_last_update()
    {
        var thread = new MessageThreadModel();
        // Viewing at the very tick of the last update counts as read, one tick earlier does not,
        // and a user without an entry is unread rather than an error.
        thread.ViewedBy["a"] = thread.LastUpdate;
        thread.ViewedBy["b"] = thread.LastUpdate.AddTicks(-1);
        Assert.True(thread.IsReadBy("a"));
        Assert.False(thread.IsReadBy("b"));
        Assert.False(thread.IsReadBy("c"));
    }

    [Fact]
    public void Comment_text_names_content_owner_and_date()
    {
        var comment = BackEnd.FromJson<CommentModel>("{\"content\": \"nice\", \"owner\": \"o1\", \"created\": \"2026-01-15T12:00:00Z\"}")!;
        // The short date follows the current culture, so the expected text makes the same call
        // instead of spelling the date out.
        Assert.Equal("'nice' -o1, " + comment.Created.ToShortDateString(), comment.ToString());
    }
}
