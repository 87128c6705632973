/*
 * Builds the JSON bodies and ids that tests send to the backend. The model methods return a
 * JObject that a test can still change; Indented, MessageBody and ThreadBody turn such objects
 * into request text. Ids link the models, so a vertex must be given the _id of its scene, and a
 * message that of its thread.
 */
using System.Security.Cryptography;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Morva.Backend.Tests.Support;

/// <summary>Models written as the app writes them: indented JSON with local dates, ids made on the device.</summary>
public static class ClientModels
{
    /// <summary>
    /// Twelve random bytes give 24 lower-case hex digits, the length of the ids used throughout
    /// these tests.
    /// </summary>
    public static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));

    public static string Indented(JToken token) => token.ToString(Formatting.Indented);

    public static string Plain(object value) => JsonConvert.SerializeObject(value, Formatting.None);

    /// <summary>
    /// Arguments left null still appear as keys with the value null, since the serializer writes
    /// null dictionary entries.
    /// </summary>
    public static string Sensitive(string? username, string? password, string? email = null, string? firstName = null, string? lastName = null) =>
        Plain(new Dictionary<string, string?>
        {
            ["username"] = username, ["password"] = password, ["email"] = email, ["first_name"] = firstName, ["last_name"] = lastName,
        });

    /// <summary>
    /// The result is JSON text including its quotation marks; a local time also carries its UTC
    /// offset.
    /// </summary>
    public static string Date(DateTime value) => JsonConvert.SerializeObject(value);

    /// <summary>
    /// This value has no time zone kind, so it is written without an offset:
    /// "9999-12-31T23:59:59.9999999", quotes included.
    /// </summary>
    public static string MaxDate => JsonConvert.SerializeObject(DateTime.MaxValue);

    /// <summary>
    /// Longitude comes first. The cast to float rounds to about seven significant digits, near 13
    /// degrees in steps of roughly a millionth, so compare coordinates with a tolerance.
    /// </summary>
    public static JObject Point(double lon, double lat) => new() { ["type"] = "Point", ["coordinates"] = new JArray((float)lon, (float)lat) };

    /// <summary>
    /// The owner, a profile id, goes into container_id; in a message the same key holds the thread
    /// and in a comment the vertex.
    /// </summary>
    public static JObject Vertex(string owner, string sceneId, double lon, double lat, bool isPublic = true, string name = "A POP", params string[] tags) => new()
    {
        ["_id"] = NewId(),
        ["created"] = DateTime.Now,
        ["last_update"] = DateTime.Now,
        ["location"] = Point(lon, lat),
        ["name"] = name,
        ["is_public"] = isPublic,
        ["container_id"] = owner,
        ["scene_id"] = sceneId,
        ["number_of_likes"] = 0,
        ["is_liked"] = false,
        ["is_flagged"] = false,
        ["number_of_comments"] = 0,
        ["is_featured"] = false,
        ["owner_display_name"] = "me",
        ["hash_tags"] = new JArray(tags),
        ["preview_url"] = "",
        ["description"] = "",
        ["CommentIds"] = new JArray(),
        ["pin_name"] = "pin_art",
        ["content_type"] = 0,
    };

    /// <summary>
    /// Pass an id when the vertex was made first and already names its scene; otherwise a new one
    /// is drawn. The non-ASCII text shows whether UTF-8 survives the round trip.
    /// </summary>
    public static JObject Scene(string? id = null) => new()
    {
        ["_id"] = id ?? NewId(),
        ["created"] = DateTime.Now,
        ["last_update"] = DateTime.Now,
        ["type"] = "Media",
        ["compas_direction"] = 12.5f,
        ["contents"] = new JArray(new JObject
        {
            ["model_identifier"] = "text_pool",
            ["identifier"] = NewId(),
            ["resource_type"] = "text",
            ["location"] = "(0.0000000, 1.5000000, -2.0000000)",
            ["text"] = "Grüße aus Morva",
        }),
        ["asset_bundle_requirements"] = new JArray(),
    };

    public static JObject Thread(string me, params string[] others)
    {
        // Sorting by ordinal value makes the list independent of who writes: Thread("b", "a") and
        // Thread("a", "b") both hold a, b. Leave the writer out of the others, or the id appears
        // twice.
        var participants = others.Append(me).OrderBy(p => p, StringComparer.Ordinal).ToList();
        var viewed = new JObject();
        // The writer has viewed the thread now; the others get the smallest date, which stands
        // before any message.
        foreach (var p in participants)
            viewed[p] = p == me ? DateTime.Now : DateTime.MinValue;
        return new JObject
        {
            ["_id"] = NewId(),
            ["created"] = DateTime.Now,
            ["last_update"] = DateTime.Now,
            ["participants"] = new JArray(participants),
            ["viewed_by"] = viewed,
        };
    }

    public static JObject Message(string threadId, string owner, string text, string? vertexId = null) => new()
    {
        ["_id"] = NewId(),
        ["created"] = DateTime.Now,
        ["last_update"] = DateTime.Now,
        ["container_id"] = threadId,
        ["message_data"] = text,
        ["owner_id"] = owner,
        ["vertex_id"] = vertexId,
    };

    /// <summary>
    /// A missing vertex or scene is sent as a key with null, not left out.
    /// </summary>
    public static string MessageBody(JObject message, JObject? vertex = null, JObject? scene = null) =>
        Indented(new JObject { ["message"] = message, ["vertex"] = vertex, ["scene"] = scene });

    public static string ThreadBody(JObject thread, JObject? message = null) =>
        Indented(new JObject { ["message_thread"] = thread, ["message"] = message, ["vertex"] = null, ["scene"] = null });

    public static JObject Comment(string vertexId, string owner, string content) => new()
    {
        ["_id"] = NewId(),
        ["created"] = DateTime.Now,
        ["last_update"] = DateTime.Now,
        ["owner"] = owner,
        ["container_id"] = vertexId,
        ["number_of_likes"] = 0,
        ["is_liked"] = false,
        ["is_flagged"] = false,
        ["content"] = content,
        ["owner_display_name"] = "me",
    };
}
