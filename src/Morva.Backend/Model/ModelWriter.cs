/*
 * Turns rows and views into JSON by streaming them straight into a Utf8JsonWriter that the caller
 * supplies and flushes. The model methods each write one complete object as a bare value, so they
 * fit at the root, inside an array or after a property name. Nested parts go through shared
 * helpers: WriteMugshotInfo and WritePoint write only a value, while WriteStrings writes its own
 * property name too. No state is kept here besides the writer's position, so the order of calls
 * decides the shape of the output.
 */
using System.Text.Json;

namespace Morva.Backend.Model;

/// <summary>The JSON forms of the models, with the exact keys the client reads.</summary>
internal static class ModelWriter
{
    public static void WriteUser(Utf8JsonWriter w, UserRow user)
    {
        w.WriteStartObject();
        w.WriteString("_id", user.Id);
        w.WriteString("created", user.Created);
        w.WriteString("last_update", user.LastUpdate);
        w.WriteString("username", user.Username);
        w.WriteString("first_name", user.FirstName);
        w.WriteString("last_name", user.LastName);
        w.WriteString("email", user.Email);
        w.WriteString("profileid", user.ProfileId);
        w.WriteString("facebook_id", user.FacebookId);
        w.WriteNumber("account_type", user.AccountType);
        w.WriteEndObject();
    }

    public static void WriteProfile(Utf8JsonWriter w, ProfileView profile)
    {
        var row = profile.Row;
        w.WriteStartObject();
        w.WriteString("_id", row.Id);
        w.WriteString("created", row.Created);
        w.WriteString("last_update", row.LastUpdate.Text);
        w.WriteString("display_name", row.DisplayName);
        // The helper writes a value only, an object or null, so the name must come first; a
        // validating writer throws on a value without a name inside an object.
        w.WritePropertyName("mugshot_info");
        WriteMugshotInfo(w, row);
        w.WriteString("tagline", row.Tagline);
        w.WriteBoolean("is_online", profile.IsOnline);
        w.WriteStartArray("friends");
        foreach (var relationship in profile.Friends)
            WriteRelationship(w, relationship);
        w.WriteEndArray();
        w.WriteStartArray("followers");
        foreach (var relationship in profile.Followers)
            WriteRelationship(w, relationship);
        w.WriteEndArray();
        WriteStrings(w, "vertices", profile.Vertices);
        WriteStrings(w, "message_threads", profile.MessageThreads);
        w.WriteEndObject();
    }

    /// <summary>
    /// A profile without a mugshot gets a JSON null instead of an object with empty fields, so the
    /// key is still present in the profile.
    /// </summary>
    public static void WriteMugshotInfo(Utf8JsonWriter w, ProfileRow row)
    {
        if (row.MugshotUrl is null)
        {
            w.WriteNullValue();
            return;
        }
        w.WriteStartObject();
        w.WriteString("mugshot_url", row.MugshotUrl);
        // A mugshot with no update time of its own takes the creation time of the profile row.
        w.WriteString("last_update", row.MugshotLastUpdate ?? row.Created);
        w.WriteEndObject();
    }

    public static void WriteRelationship(Utf8JsonWriter w, RelationshipRow relationship)
    {
        w.WriteStartObject();
        w.WriteString("_id", relationship.Id);
        w.WriteString("created", relationship.Created);
        w.WriteString("last_update", relationship.LastUpdate);
        // The row's owner is the one being followed: Owner A with Other B means that B follows A.
        // Swapping the two would reverse each relationship.
        w.WriteString("followee", relationship.Owner);
        w.WriteString("follower", relationship.Other);
        w.WriteEndObject();
    }

    public static void WriteVertex(Utf8JsonWriter w, VertexView view)
    {
        var v = view.Row;
        w.WriteStartObject();
        w.WriteString("_id", v.Id);
        w.WriteString("created", v.Created.Text);
        w.WriteString("last_update", v.LastUpdate.Text);
        w.WritePropertyName("location");
        WritePoint(w, v.Lon, v.Lat);
        w.WriteString("name", v.Name);
        w.WriteBoolean("is_public", v.IsPublic);
        // The meaning of "container_id" depends on the model: the owner for a vertex, the vertex
        // for a comment, the thread for a message.
        w.WriteString("container_id", v.Owner);
        w.WriteString("scene_id", v.SceneId);
        // the count leaves out the caller's own like, which the app adds to it from "is_liked"
        w.WriteNumber("number_of_likes", view.IsLiked ? v.NumberOfLikes - 1 : v.NumberOfLikes);
        w.WriteBoolean("is_liked", view.IsLiked);
        w.WriteBoolean("is_flagged", view.IsFlagged);
        w.WriteNumber("number_of_comments", v.NumberOfComments);
        w.WriteBoolean("is_featured", v.IsFeatured);
        w.WriteString("owner_display_name", view.OwnerDisplayName);
        WriteStrings(w, "hash_tags", v.HashTags);
        // A null preview or description goes out as an empty string, so the client finds a JSON
        // string under both keys.
        w.WriteString("preview_url", v.PreviewUrl ?? "");
        w.WriteString("description", v.Description ?? "");
        // This key breaks the lower-case pattern of the others, and must keep its casing because
        // JSON keys are case-sensitive.
        WriteStrings(w, "CommentIds", view.CommentIds);
        w.WriteString("pin_name", v.PinName);
        w.WriteNumber("content_type", v.ContentType);
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes a GeoJSON point, which puts longitude before latitude: lon 13.4 and lat 52.5 give
    /// [13.4,52.5].
    /// </summary>
    public static void WritePoint(Utf8JsonWriter w, double lon, double lat)
    {
        w.WriteStartObject();
        w.WriteString("type", "Point");
        w.WriteStartArray("coordinates");
        w.WriteNumberValue(lon);
        w.WriteNumberValue(lat);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    public static void WriteComment(Utf8JsonWriter w, CommentView c)
    {
        w.WriteStartObject();
        w.WriteString("_id", c.Id);
        w.WriteString("created", c.Created);
        w.WriteString("last_update", c.LastUpdate.Text);
        w.WriteString("owner", c.Owner);
        w.WriteString("container_id", c.VertexId);
        // As with a vertex, the stored count must already include the caller's like: 5 stored
        // likes go out as 4 when IsLiked is true, and as 5 otherwise.
        w.WriteNumber("number_of_likes", c.IsLiked ? c.NumberOfLikes - 1 : c.NumberOfLikes);
        w.WriteBoolean("is_liked", c.IsLiked);
        w.WriteBoolean("is_flagged", c.IsFlagged);
        w.WriteString("content", c.Content);
        w.WriteString("owner_display_name", c.OwnerDisplayName);
        w.WriteEndObject();
    }

    public static void WriteMessage(Utf8JsonWriter w, MessageRow m)
    {
        w.WriteStartObject();
        w.WriteString("_id", m.Id);
        w.WriteString("created", m.Created);
        w.WriteString("last_update", m.LastUpdate.Text);
        w.WriteString("container_id", m.ThreadId);
        w.WriteString("message_data", m.MessageData);
        w.WriteString("owner_id", m.Owner);
        // A message without a vertex keeps the key, with a JSON null as its value.
        w.WriteString("vertex_id", m.VertexId);
        w.WriteEndObject();
    }

    public static void WriteThread(Utf8JsonWriter w, ThreadView t)
    {
        w.WriteStartObject();
        w.WriteString("_id", t.Id);
        w.WriteString("created", t.Created);
        w.WriteString("last_update", t.LastUpdate.Text);
        WriteStrings(w, "participants", t.Participants);
        // An object keyed by profile id, not an array. The writer does not check for repeated
        // names, so an id should occur once in ViewedBy.
        w.WriteStartObject("viewed_by");
        foreach (var (profileId, viewed) in t.ViewedBy)
            w.WriteString(profileId, viewed.Text);
        w.WriteEndObject();
        w.WriteEndObject();
    }

    /// <summary>
    /// Needs an open object, since it writes a named array. An empty sequence gives [], but a null
    /// one throws after the array has been opened, leaving the output incomplete.
    /// </summary>
    public static void WriteStrings(Utf8JsonWriter w, string name, IEnumerable<string> values)
    {
        w.WriteStartArray(name);
        foreach (var value in values)
            w.WriteStringValue(value);
        w.WriteEndArray();
    }
}
