/*
 * Holds one comment, which ContainedContentProvider groups by container id and keys by its own id;
 * the LastUpdate of pulled comments also decides how far back the next page starts.
 */
using Newtonsoft.Json;

namespace Morva.Data;

/// <summary>A comment on a POP.</summary>
public class CommentModel : IContainedContentModel
{
    [JsonProperty("_id")]
    public string Id { get; internal set; } = null!;

    [JsonProperty("created")]
    public DateTime Created { get; set; } = DateTime.Now;

    [JsonProperty("last_update")]
    public DateTime LastUpdate { get; set; }

    [JsonProperty("owner")]
    public string? OwnerId { get; set; }

    /// <summary>The POP's id.</summary>
    [JsonProperty("container_id")]
    public string ContainerId { get; set; } = null!;

    [JsonProperty("number_of_likes")]
    public int NumberOfLikes { get; set; }

    [JsonProperty("is_liked")]
    public bool IsLiked { get; set; }

    [JsonProperty("is_flagged")]
    public bool IsFlagged { get; set; }

    [JsonProperty("content")]
    public string? Content { get; set; }

    [JsonProperty("owner_display_name")]
    public string? OwnerDisplayName { get; set; }

    public CommentModel()
    {
        // Property initializers have already run, so a new comment starts with both times equal;
        // when JSON is read, values present there overwrite them afterwards.
        LastUpdate = Created;
    }

    public override string ToString() => "'" + Content + "' -" + OwnerId + ", " + Created.ToShortDateString();
}
