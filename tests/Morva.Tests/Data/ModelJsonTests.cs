/*
 * Pins the JSON form of the models and packets: the indented text of BackEnd.ToJson, the compact
 * text of ToPlainJson, and what reading either one gives back. Fixture files pass through one
 * generic helper, which a theory calls by reflection. The other tests mostly build small texts or
 * objects inline and compare exact strings, so a changed member name, default or date format shows
 * up here. The tests share no fields, but one swaps the current culture while it runs and puts it
 * back.
 */
using System.Text;
using Morva.Ar;
using Morva.Data;
using Morva.Ui.Social;
using Newtonsoft.Json;

namespace Morva.Tests.Data;

public class ModelJsonTests
{
    /// <summary>
    /// Compares the written text with the fixture character by character, so a fixture must already
    /// have the written form: same member order, indentation, line feeds and number format. With
    /// plainToo false the check ends after the indented form.
    /// </summary>
    private static void AssertRoundTrip<T>(string fixture, bool plainToo = true)
    {
        string json = JsonFixtures.Load(fixture);
        var model = BackEnd.FromJson<T>(json);
        Assert.NotNull(model);
        Assert.Equal(json, BackEnd.ToJson(model));
        if (!plainToo) return;
        string plain = BackEnd.ToPlainJson(model);
        Assert.Equal(JsonFixtures.Compact(json), plain);
        // Reads the compact text without passing any settings, so it must be understandable to
        // JsonConvert without BackEnd.jsonSettings being handed over.
        Assert.Equal(plain, BackEnd.ToPlainJson(JsonConvert.DeserializeObject<T>(plain)));
    }

    [Theory]
    [InlineData(typeof(VertexModel), "vertex.json")]
    [InlineData(typeof(ProfileModel), "profile.json")]
    [InlineData(typeof(UserModel), "user.json")]
    [InlineData(typeof(ClusterModel), "cluster.json")]
    [InlineData(typeof(CommentModel), "comment.json")]
    [InlineData(typeof(MessageModel), "message.json")]
    [InlineData(typeof(MessageThreadModel), "thread.json")]
    [InlineData(typeof(MessageInfoPacket), "message_info.json")]
    [InlineData(typeof(AssociateChangesPacket), "associate_changes.json")]
    [InlineData(typeof(ProfileInfoPacket), "profile_info.json")]
    [InlineData(typeof(ClusterVertexInfoPacket), "cluster_vertex_info.json")]
    [InlineData(typeof(MugshotInfoPacket), "mugshot_info.json")]
    public void Models_and_packets_round_trip_through_both_forms(Type type, string fixture)
    {
        // The type is known only at run time, so the private static helper is looked up by name
        // and closed over it. Invoke does not fill in default arguments, hence the explicit true.
        // A failed assertion arrives wrapped in a TargetInvocationException; look at its inner
        // exception.
        typeof(ModelJsonTests).GetMethod(nameof(AssertRoundTrip), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .MakeGenericMethod(type).Invoke(null, new object[] { fixture, true });
    }

    [Fact]
    public void Vertex_reads_every_member()
    {
        var vertex = BackEnd.FromJson<VertexModel>(JsonFixtures.Load("vertex.json"))!;
        Assert.Equal("65a4f0c2e13b2a0012345678", vertex.Id);
        Assert.Equal(DateTimeKind.Local, vertex.Created.Kind);
        // The remainder is the part below one second in ticks of 100 ns: 1234567 stands for
        // .1234567 s, so all seven decimals must survive the read.
        Assert.Equal(1234567, vertex.Created.Ticks % 10_000_000);
        Assert.Equal(10.25f, vertex.Location!.getX());
        Assert.Equal(-20.5f, vertex.Location.getY());
        Assert.Equal("Grüße \"vom\" See", vertex.Name);
        Assert.Equal(VertexContentType.Info, vertex.ContentType);
        Assert.Equal(new[] { "lake", "summer" }, vertex.HashTags);
        Assert.Equal(2, vertex.CommentIds.Count);
        Assert.Equal("line one\nline two", vertex.Description);
    }

    [Fact]
    public void Dates_with_another_offset_become_local_times()
    {
        // 12:00 at +05:30 is 06:30 UTC. The value is compared in UTC, so the test holds in
        // whatever time zone the machine has.
        var comment = BackEnd.FromJson<CommentModel>("{\"created\": \"2026-01-15T12:00:00+05:30\"}")!;
        Assert.Equal(DateTimeKind.Local, comment.Created.Kind);
        Assert.Equal(new DateTimeOffset(2026, 1, 15, 6, 30, 0, TimeSpan.Zero), new DateTimeOffset(comment.Created).ToUniversalTime());
        // A time ending in Z is the exception: it keeps the Utc kind instead of becoming local,
        // and is written with Z again.
        var utc = BackEnd.FromJson<CommentModel>("{\"created\": \"2026-01-15T12:00:00Z\"}")!;
        Assert.Equal(DateTimeKind.Utc, utc.Created.Kind);
        Assert.Contains("\"created\": \"2026-01-15T12:00:00Z\"", BackEnd.ToJson(utc));
    }

    [Fact]
    public void A_lone_date_is_a_quoted_iso_text()
    {
        var date = new DateTime(2026, 1, 15, 8, 0, 0, DateTimeKind.Local);
        // The offset depends on the machine's zone and on the date, so the helper works it out for
        // this very date.
        Assert.Equal("\"2026-01-15T08:00:00" + JsonFixtures.LocalOffset(date) + "\"", BackEnd.ToJson(date));
        // DateTime.MaxValue has the Unspecified kind, so no offset follows the digits.
        Assert.Equal("\"9999-12-31T23:59:59.9999999\"", BackEnd.ToJson(DateTime.MaxValue));
    }

    [Fact]
    public void New_models_write_their_defaults()
    {
        // Strings and lists start out empty rather than null, the enum is written as its number,
        // and a null location is written out instead of being left away.
        string vertex = BackEnd.ToJson(new VertexModel());
        Assert.Contains("\"preview_url\": \"\"", vertex);
        Assert.Contains("\"description\": \"\"", vertex);
        Assert.Contains("\"hash_tags\": []", vertex);
        Assert.Contains("\"CommentIds\": []", vertex);
        Assert.Contains("\"content_type\": 0", vertex);
        Assert.Contains("\"location\": null", vertex);

        var cluster = new ClusterModel();
        string clusterJson = BackEnd.ToJson(cluster);
        Assert.Contains("\"last_update\": \"0001-01-01T00:00:00\"", clusterJson);
        // Created is filled in when the cluster is made, so the expected text is derived from the
        // object itself. The F specifiers drop trailing zeros, as Json.NET does: .1200000 becomes
        // .12, and a zero fraction loses its point too.
        Assert.Contains("\"created\": \"" + cluster.Created.ToString("yyyy'-'MM'-'dd'T'HH':'mm':'ss.FFFFFFF") + JsonFixtures.LocalOffset(cluster.Created) + "\"", clusterJson);

        Assert.Contains("\"compas_direction\": 0.0", BackEnd.ToJson(new SceneModel()));
        Assert.Equal("Media", new SceneModel().SceneType);
    }

    [Fact]
    public void Written_json_uses_line_feeds_and_two_space_indentation()
    {
        string json = BackEnd.ToJson(new MugshotInfoPacket { profileId = "p", mugshotUrl = "u" });
        // The expected text holds bare line feeds, so a writer using the platform's line ending
        // would fail on Windows.
        Assert.Equal("{\n  \"profileId\": \"p\",\n  \"mugshotUrl\": \"u\"\n}", json);
        Assert.Equal("{\"profileId\":\"p\",\"mugshotUrl\":\"u\"}", BackEnd.ToPlainJson(new MugshotInfoPacket { profileId = "p", mugshotUrl = "u" }));
    }

    [Fact]
    public void Ignored_members_are_not_written_and_survive_a_read()
    {
        var thread = new MessageThreadModel();
        var builder = thread.WipMessage;
        // Populating the existing thread, instead of reading a new one, lets the next line check
        // by reference that its WipMessage was left alone.
        JsonConvert.PopulateObject(JsonFixtures.Load("thread.json"), thread, BackEnd.jsonSettings);
        Assert.Same(builder, thread.WipMessage);
        Assert.DoesNotContain("wip", BackEnd.ToJson(thread), StringComparison.OrdinalIgnoreCase);

        var user = new UserModel { profile = new ProfileModel() };
        // The closing quote limits the search to names and values ending in "profile"; a longer
        // name that merely starts with it may still be written.
        Assert.DoesNotContain("profile\"", BackEnd.ToJson(user));
        var scene = new SceneModel { hasUploaded = true, hasDownloaded = true };
        string sceneJson = BackEnd.ToJson(scene);
        // This search is broad: a newly written scene member with "has" anywhere in its name, such
        // as one containing "hash", would fail it too.
        Assert.DoesNotContain("has", sceneJson, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void A_list_in_the_json_replaces_the_new_objects_list()
    {
        var profile = new ProfileModel();
        profile.Vertices.Add("local");
        // Json.NET by default adds to a list that already exists, which would give local, a, b.
        // Here the JSON list must take its place, so "local" has to go.
        JsonConvert.PopulateObject("{\"vertices\": [\"a\", \"b\"]}", profile, BackEnd.jsonSettings);
        Assert.Equal(new[] { "a", "b" }, profile.Vertices);
    }

    [Fact]
    public void Mugshot_info_time_stays_text()
    {
        var profile = BackEnd.FromJson<ProfileModel>(JsonFixtures.Load("profile.json"))!;
        // LastUpdate is a string, and the text must arrive unchanged. A detour through a date
        // would lose the .000.
        Assert.Equal("2026-01-10T08:00:00.000Z", profile.MugshotInfo!.LastUpdate);
        Assert.Equal(new[] { "65a4f0c2e13b2a00000000b0" }, profile.GetAllFriendIds());
        Assert.True(profile.HasFriend("65a4f0c2e13b2a00000000b0"));
        // The same id counts as a friend but not as a follower, so the two lookups must not share
        // one list.
        Assert.False(profile.HasFollower("65a4f0c2e13b2a00000000b0"));
    }

    [Fact]
    public void Sensitive_data_is_compact_utf8_with_nulls_and_never_prints_its_password()
    {
        var data = new SensitiveData("Zoë", "s3cret!");
        Assert.Equal("{\"username\":\"Zoë\",\"password\":\"s3cret!\",\"email\":null,\"first_name\":null,\"last_name\":null}",
            Encoding.UTF8.GetString(data.GetEncoded()));
        // The opening {"username":" takes 13 bytes, Z and o sit at 13 and 14, so ë fills 15 and 16
        // with its two UTF-8 bytes.
        Assert.Equal(new byte[] { 0xC3, 0xAB }, data.GetEncoded()[15..17]);
        Assert.DoesNotContain("s3cret", data.ToString());
        var full = new SensitiveData("u", "p", "e@x", "F", "L");
        Assert.Equal("{\"username\":\"u\",\"password\":\"p\",\"email\":\"e@x\",\"first_name\":\"F\",\"last_name\":\"L\"}",
            Encoding.UTF8.GetString(full.GetEncoded()));
    }

    [Fact]
    public void Session_token_compares_by_value_and_hides_its_secret()
    {
        // Building the text at run time gives a different string object from the literal below, so
        // equality must compare characters, not references.
        var a = new SessionToken(new string('t', 8), "user", "direct", ServerTarget.Production);
        var b = new SessionToken("tttttttt", "user", "direct", ServerTarget.Production);
        Assert.Equal(a, b);
        Assert.True(new Morva.Foundation.Option<SessionToken>(a) == new Morva.Foundation.Option<SessionToken>(b));
        Assert.NotEqual(a, new SessionToken("tttttttt", "user", "direct", ServerTarget.Staging));
        Assert.DoesNotContain("tttttttt", a.ToString());
        Assert.DoesNotContain("tttttttt", JsonConvert.SerializeObject(a));
        Assert.DoesNotContain("tttttttt", BackEnd.ToJson(a));
    }

    [Fact]
    public void Mongo_coordinate_text_puts_the_latitude_first()
    {
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // The expected text has decimal points, which a culture with decimal commas would turn
            // into -20,5. The finally block restores the culture so that later code does not
            // inherit this one.
            System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
            var point = new MongoCoordinate(new System.Numerics.Vector2(10.25f, -20.5f));
            // X is the longitude and Y the latitude. The printed text puts the latitude first,
            // while the JSON below keeps X first: (10.25, -20.5) is written as [10.25, -20.5].
            Assert.Equal("lat: -20.5, lon: 10.25", point.ToString());
            Assert.Equal("{\n  \"type\": \"Point\",\n  \"coordinates\": [\n    10.25,\n    -20.5\n  ]\n}", BackEnd.ToJson(point));
            point.setCoordinate(new System.Numerics.Vector2(1, 2));
            Assert.Equal(new System.Numerics.Vector2(1, 2), point.getCoordinate());
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void A_mongo_coordinate_made_or_set_from_longitude_and_latitude_keeps_that_order()
    {
        var point = new MongoCoordinate(13.405f, 52.52f);
        Assert.Equal(new System.Numerics.Vector2(13.405f, 52.52f), point.getCoordinate());
        Assert.Equal(13.405f, point.getX());
        Assert.Equal(BackEnd.ToJson(new MongoCoordinate(new System.Numerics.Vector2(13.405f, 52.52f))), BackEnd.ToJson(point));

        var before = point.coordinates;
        point.setCoordinate(-0.1276f, 51.5072f);
        Assert.Equal(new[] { -0.1276f, 51.5072f }, point.coordinates);
        // a new list: a copy taken before keeps the old point
        Assert.Equal(new[] { 13.405f, 52.52f }, before);
        Assert.Equal(new[] { -0.1276f, 51.5072f }, BackEnd.FromJson<MongoCoordinate>(BackEnd.ToJson(point))!.coordinates);
    }

    [Fact]
    public void Malformed_json_and_wrong_types_fail_the_read()
    {
        // Covers two failures: well-formed JSON with a word where a number belongs, and text that
        // breaks off. They may raise different exception types, so any JsonException is accepted.
        Assert.ThrowsAny<JsonException>(() => BackEnd.FromJson<VertexModel>("{\"number_of_likes\": \"many\"}"));
        Assert.ThrowsAny<JsonException>(() => BackEnd.FromJson<VertexModel>("{\"name\": "));
    }
}
