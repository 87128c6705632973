using System.Text;
using Microsoft.Extensions.Logging;
using Morva.Backend.Api;
using Morva.Backend.Model;
using Morva.Backend.Security;

namespace Morva.Backend.Domain;

/// <summary>
/// Demo data for trying the app: two friends, a few POPs near the configured place and a chat between them with one of
/// the POPs in it; Cleo has asked Ava to be friends and Dan knows nobody yet (suggestions and search find him).
/// </summary>
internal static class Seeder
{
    public static async Task SeedIfEmptyAsync(BackendCore core)
    {
        using (var sql = core.Db.Read())
        {
            if (sql.Scalar<long>("SELECT COUNT(*) FROM users") > 0)
                return;
        }
        var options = core.Options;
        var password = options.SeedPassword ?? Secrets.NewToken()[..16];
        var (tokenA, _) = await core.Accounts.RegisterAsync("ava_demo", password, "ava@example.com", "Ava", null);
        var (tokenB, _) = await core.Accounts.RegisterAsync("ben_demo", password, "ben@example.com", "Ben", null);
        var ava = core.Accounts.Authenticate(tokenA)!;
        var ben = core.Accounts.Authenticate(tokenB)!;
        await core.Friends.FollowAsync(ava, ben.ProfileId);
        await core.Friends.FollowAsync(ben, ava.ProfileId);
        var (tokenC, _) = await core.Accounts.RegisterAsync("cleo_demo", password, "cleo@example.com", "Cleo", null);
        var (tokenD, _) = await core.Accounts.RegisterAsync("dan_demo", password, "dan@example.com", "Dan", null);
        var cleo = core.Accounts.Authenticate(tokenC)!;
        var dan = core.Accounts.Authenticate(tokenD)!;
        // a request Ava has not answered yet
        await core.Friends.FollowAsync(cleo, ava.ProfileId);

        // Metres east and north of the place. The map opens at street level (about 190 x 330 m on the phone's
        // screen at Berlin's latitude) round the device, which starts there: the coffee and the bench are pins in
        // that first view, far enough apart (and from the user's dot) to stay two pins; the street art and the
        // sunset wait a zoom or a drag away and gather with them into clusters further out.
        var pops = new (string Name, string Owner, double East, double North, string Tag)[]
        {
            ("Morning coffee", ava.ProfileId, 45, 60, "coffee"),
            ("Street art", ava.ProfileId, -260, 150, "art"),
            ("Quiet bench", ben.ProfileId, -35, -70, "quiet"),
            ("Sunset view", ben.ProfileId, 600, 420, "sightseeing"),
        };
        string? bensPop = null;
        foreach (var pop in pops)
        {
            var owner = pop.Owner == ava.ProfileId ? ava : ben;
            var vertexId = ObjectIds.NewId();
            if (owner == ben) bensPop ??= vertexId;
            var lat = options.SeedLatitude + pop.North / 111_320.0;
            var lon = options.SeedLongitude + pop.East / (111_320.0 * Math.Cos(options.SeedLatitude * Math.PI / 180));
            var sceneId = ObjectIds.NewId();
            var now = ServerDates.Now().Text;
            var vertex = JsonOutput.ToText(w =>
            {
                w.WriteStartObject();
                w.WriteString("_id", vertexId);
                w.WriteString("created", now);
                w.WriteString("last_update", now);
                w.WritePropertyName("location");
                ModelWriter.WritePoint(w, lon, lat);
                w.WriteString("name", pop.Name);
                w.WriteBoolean("is_public", true);
                w.WriteString("container_id", owner.ProfileId);
                w.WriteString("scene_id", sceneId);
                ModelWriter.WriteStrings(w, "hash_tags", new[] { pop.Tag });
                w.WriteString("description", "A demo POP.");
                w.WriteString("pin_name", "pin_" + pop.Tag);
                w.WriteNumber("content_type", 0);
                w.WriteEndObject();
            });
            var scene = JsonOutput.ToText(w =>
            {
                w.WriteStartObject();
                w.WriteString("_id", sceneId);
                w.WriteString("created", now);
                w.WriteString("last_update", now);
                w.WriteString("type", "Media");
                w.WriteNumber("compas_direction", 0.0);
                w.WriteStartArray("contents");
                // one floating text, the POP's name, about 1.5 m ahead of the viewer, as the app writes it
                w.WriteStartObject();
                w.WriteString("text", pop.Name);
                w.WriteString("model_identifier", "floating_text_plain");
                w.WriteString("model_debug_identifier", "Plain text");
                w.WriteString("identifier", ObjectIds.NewId());
                w.WriteString("resource_type", "text");
                w.WriteNumber("size", 0.5);
                w.WriteNumber("base_size", 1.0);
                w.WriteString("location", "(0.0000000, 0.0000000, 1.5000000)");
                w.WriteStartArray("behaviour_fields");
                w.WriteEndArray();
                w.WriteBoolean("visibility", true);
                w.WriteString("orientation", "(0.0000000, 0.0000000, 0.0000000)");
                w.WriteEndObject();
                w.WriteEndArray();
                w.WriteStartArray("asset_bundle_requirements");
                w.WriteEndArray();
                w.WriteEndObject();
            });
            await core.Vertices.CreateAsync(owner, vertex, Encoding.UTF8.GetBytes(scene));
        }

        var participants = new[] { ava.ProfileId, ben.ProfileId }.OrderBy(p => p, StringComparer.Ordinal).ToArray();
        var threadId = ObjectIds.NewId();
        var threadBody = JsonOutput.ToText(w =>
        {
            w.WriteStartObject();
            w.WriteStartObject("message_thread");
            w.WriteString("_id", threadId);
            ModelWriter.WriteStrings(w, "participants", participants);
            w.WriteEndObject();
            w.WriteNull("message");
            w.WriteNull("vertex");
            w.WriteNull("scene");
            w.WriteEndObject();
        });
        await core.Messaging.CreateThreadAsync(ava, Encoding.UTF8.GetBytes(threadBody));
        foreach (var (sender, text, attached) in new[]
                 {
                     (ava, "Hi Ben, I left a POP at the coffee place!", (string?)null), (ben, "Nice, I'll have a look.", null),
                     (ava, "Don't miss the street art one.", null), (ben, "Here's my quiet bench.", bensPop),
                 })
        {
            var body = JsonOutput.ToText(w =>
            {
                w.WriteStartObject();
                w.WriteStartObject("message");
                w.WriteString("_id", ObjectIds.NewId());
                w.WriteString("container_id", threadId);
                w.WriteString("message_data", text);
                w.WriteString("owner_id", sender.ProfileId);
                if (attached is null) w.WriteNull("vertex_id");
                else w.WriteString("vertex_id", attached);
                w.WriteEndObject();
                w.WriteNull("vertex");
                w.WriteNull("scene");
                w.WriteEndObject();
            });
            await core.Messaging.SendAsync(sender, Encoding.UTF8.GetBytes(body));
        }

        // The demo sessions made above are not handed to anyone.
        await core.Accounts.LogoutAsync(ava, null);
        await core.Accounts.LogoutAsync(ben, null);
        await core.Accounts.LogoutAsync(cleo, null);
        await core.Accounts.LogoutAsync(dan, null);
        if (options.SeedPassword is null)
        {
            var file = Path.Combine(core.DataFolder, "seed-credentials.txt");
            Secrets.WritePrivateFile(file, $"demo accounts: ava_demo, ben_demo, cleo_demo, dan_demo\npassword: {password}\n");
            core.Logger.LogInformation("seeded demo accounts ava_demo, ben_demo, cleo_demo and dan_demo; the password is in {File}", file);
        }
        else
        {
            core.Logger.LogInformation("seeded demo accounts ava_demo, ben_demo, cleo_demo and dan_demo with the configured password");
        }
    }
}
