/*
 * Carries a POP between JSON and the app, with the stored keys fixed by Json.NET attributes. The
 * scene and the owner are held as ids, not as objects, so their data has to be looked up
 * elsewhere. Tag filtering is handed to HashTagMatch with the asked tags first and the POP's own
 * second.
 */
using Newtonsoft.Json;

namespace Morva.Data;

/// <summary>A POP: a scene dropped at a map location or sent in a chat.</summary>
public class VertexModel : IContainedContentModel
{
    [JsonProperty("_id")]
    public string Id { get; internal set; } = null!;

    [JsonProperty("created")]
    public DateTime Created { get; set; } = DateTime.Now;

    [JsonProperty("last_update")]
    public DateTime LastUpdate { get; set; }

    [JsonProperty("location")]
    public MongoCoordinate? Location { get; set; }

    [JsonProperty("name")]
    public string? Name { get; set; }

    [JsonProperty("is_public")]
    public bool IsPublic { get; set; }

    /// <summary>The owner's profile id.</summary>
    [JsonProperty("container_id")]
    public string ContainerId { get; set; } = null!;

    [JsonProperty("scene_id")]
    public string? SceneId { get; set; }

    [JsonProperty("number_of_likes")]
    public int NumberOfLikes { get; set; }

    [JsonProperty("is_liked")]
    public bool IsLiked { get; set; }

    [JsonProperty("is_flagged")]
    public bool IsFlagged { get; set; }

    [JsonProperty("number_of_comments")]
    public int NumberOfComments { get; set; }

    [JsonProperty("is_featured")]
    public bool IsFeatured { get; set; }

    /// <summary>
    /// A copy of the owner's name taken when VertexModelFactory makes the POP; nothing in this
    /// class updates it if the profile changes later.
    /// </summary>
    [JsonProperty("owner_display_name")]
    public string? OwnerDisplayName { get; set; }

    [JsonProperty("hash_tags")]
    public List<string> HashTags { get; set; } = new();

    [JsonProperty("preview_url")]
    public string? PreviewUrl { get; set; } = "";

    [JsonProperty("description")]
    public string? Description { get; set; } = "";

    [JsonProperty("CommentIds")]
    public List<string> CommentIds { get; set; } = new();

    [JsonProperty("pin_name")]
    public string? PinName { get; set; }

    /// <summary>
    /// Stays Pop when the JSON has no content_type key.
    /// </summary>
    [JsonProperty("content_type")]
    public VertexContentType ContentType { get; set; } = VertexContentType.Pop;

    public VertexModel()
    {
        // Created is set by its initialiser before this runs, so a new POP starts with equal
        // stamps. Values read from JSON replace them afterwards.
        LastUpdate = Created;
    }

    /// <summary>True for no tags asked; otherwise whether any asked tag is one of the POP's.</summary>
    public bool HasHashTags(IReadOnlyCollection<string> hashTags) => HashTagMatch.Any(hashTags, HashTags);
}
