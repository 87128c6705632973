/*
 * Links a followee and a follower by profile id, and defines equality by the relation's own id
 * alone, so two separately deserialized copies match even when their other fields differ.
 */
using Newtonsoft.Json;

namespace Morva.Data;

/// <summary>A follow relation between two profiles; equal when the ids are.</summary>
public class RelationshipModel : IContentModel
{
    [JsonProperty("_id")]
    public string Id { get; internal set; } = null!;

    [JsonProperty("created")]
    public DateTime Created { get; set; } = DateTime.Now;

    [JsonProperty("last_update")]
    public DateTime LastUpdate { get; set; }

    [JsonProperty("followee")]
    public string? followeeId { get; set; }

    [JsonProperty("follower")]
    public string? followerId { get; set; }

    public RelationshipModel()
    {
        LastUpdate = Created;
    }

    public override bool Equals(object? obj) =>
        obj is RelationshipModel other && string.Equals(Id, other.Id, StringComparison.Ordinal);

    /// <summary>
    /// Uses the same ordinal id as Equals, with 0 for a missing one. Changing Id while the object
    /// is in a hash set would make it unfindable there.
    /// </summary>
    public override int GetHashCode() => Id is null ? 0 : StringComparer.Ordinal.GetHashCode(Id);
}
