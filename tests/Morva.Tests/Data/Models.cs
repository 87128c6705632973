/*
 * Builds models for tests from small numbers, so that the same number gives the same id in each
 * test. User combines the other helpers into a profile with its relationships and lists, and links
 * it to the user both by id and by reference.
 */
using Morva.Data;

namespace Morva.Tests.Data;

/// <summary>Small model builders with fixed ids and time stamps.</summary>
internal static class Models
{
    public static readonly DateTime T0 = new(2024, 3, 1, 12, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// Lower-case hex padded to 24 digits: 10 becomes 23 zeros and an "a".
    /// </summary>
    public static string Id(int n) => n.ToString("x24");

    public static ProfileModel Profile(int n, string? name = null, DateTime? lastUpdate = null) =>
        new() { Id = Id(n), DisplayName = name ?? "profile " + n, LastUpdate = lastUpdate ?? T0 };

    public static VertexModel Vertex(int n, DateTime? lastUpdate = null) =>
        new() { Id = Id(n), Name = "pop " + n, LastUpdate = lastUpdate ?? T0 };

    public static MessageThreadModel Thread(int n) => new() { Id = Id(n), LastUpdate = T0 };

    public static MessageModel Message(int n, string threadId, DateTime lastUpdate) =>
        new() { Id = Id(n), ContainerId = threadId, LastUpdate = lastUpdate };

    /// <summary>A user whose profile has these friends, followers, POPs and threads.</summary>
    public static UserModel User(int n, int[]? friends = null, int[]? followers = null, int[]? vertices = null, int[]? threads = null)
    {
        var profile = Profile(n);
        // Friend records take ids from 5000 and followers from 6000. Relationships are equal by id
        // alone, so keep f below 1000 or the two ranges overlap.
        foreach (var f in friends ?? []) profile.Friends.Add(new RelationshipModel { Id = Id(5000 + f), followeeId = Id(n), followerId = Id(f) });
        foreach (var f in followers ?? []) profile.Followers.Add(new RelationshipModel { Id = Id(6000 + f), followeeId = Id(n), followerId = Id(f) });
        profile.Vertices.AddRange((vertices ?? []).Select(Id));
        profile.MessageThreads.AddRange((threads ?? []).Select(Id));
        return new UserModel { Id = Id(9000 + n), ProfileId = profile.Id, profile = profile };
    }
}
