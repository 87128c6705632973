/*
 * Holds a user's profile as it travels in JSON, with its relations as full records and its
 * vertices and message threads as id strings. The helper methods answer friend and follower
 * questions by scanning the two relation lists, reading followerId in both.
 */
using Morva.Ui.Social.Models;
using Morva.Ui.Social;
using Newtonsoft.Json;

namespace Morva.Data;

/// <summary>A user's public profile.</summary>
public class ProfileModel : IContentModel
{
    [JsonProperty("_id")]
    public string Id { get; internal set; } = null!;

    [JsonProperty("created")]
    public DateTime Created { get; set; } = DateTime.Now;

    [JsonProperty("last_update")]
    public DateTime LastUpdate { get; set; }

    [JsonProperty("display_name")]
    public string? DisplayName { get; set; }

    [JsonProperty("mugshot_info")]
    public MugshotInfoModel? MugshotInfo { get; set; }

    [JsonProperty("tagline")]
    public string? Tagline { get; set; }

    [JsonProperty("is_online")]
    public bool IsOnline { get; set; }

    /// <summary>
    /// Starts empty, as do the other lists, so a profile whose JSON lacks the key can still be
    /// scanned.
    /// </summary>
    [JsonProperty("friends")]
    public List<RelationshipModel> Friends { get; set; } = new();

    [JsonProperty("followers")]
    public List<RelationshipModel> Followers { get; set; } = new();

    [JsonProperty("vertices")]
    public List<string> Vertices { get; set; } = new();

    [JsonProperty("message_threads")]
    public List<string> MessageThreads { get; set; } = new();

    public ProfileModel()
    {
        // Both dates start equal; the ones present in JSON replace them afterwards.
        LastUpdate = Created;
    }

    /// <summary>The other profile's id of every friend relation, in list order.</summary>
    public List<string?> GetAllFriendIds() => Friends.Select(r => r.followerId).ToList();

    /// <summary>
    /// Keeps list order, duplicates and null ids.
    /// </summary>
    public List<string?> GetAllFollowerIds() => Followers.Select(r => r.followerId).ToList();

    /// <summary>
    /// Scans the list on each call, comparing ids exactly, case included.
    /// </summary>
    public bool HasFriend(string? profileId) => Friends.Any(r => r.followerId == profileId);

    public bool HasFollower(string? profileId) => Followers.Any(r => r.followerId == profileId);
}
