/*
 * Checks how BackEnd turns values into JSON and back: vectors, guids and members without a fixed
 * type, as well as the resolver that leaves identity members out of clones. Most tests pass a
 * Holder through BackEnd.ToJson or FromJson, which use the shared converter list; the resolver
 * test uses settings of its own. The texts are a stored format, so the exact output matters as
 * much as the values read back.
 */
using Morva.Ar.Records;
using System.Globalization;
using System.Numerics;
using Morva.Ar;
using Morva.Data;
using Newtonsoft.Json;

namespace Morva.Tests.Data;

public class ConverterTests
{
    /// <summary>
    /// Has one member for each kind of value under test, so a JSON text can name just the member it
    /// needs and leave the others at their defaults.
    /// </summary>
    private sealed class Holder
    {
        [JsonProperty("v2")] public Vector2 v2;
        [JsonProperty("v3")] public Vector3 v3;
        [JsonProperty("guid")] public Guid guid;
        [JsonProperty("open")] public object? open = null;
        [JsonProperty("map")] public Dictionary<string, object?>? map = null;
    }

    [Fact]
    public void Converter_list_is_the_settings_list_in_order()
    {
        // Both names refer to the same list, so a change to one changes the settings. Json.NET
        // uses the first converter that accepts a type, which is why the positions are checked
        // too.
        Assert.Same(BackEnd.converters, BackEnd.jsonSettings.Converters);
        Assert.IsType<ResourceConverter>(BackEnd.converters[0]);
        Assert.IsType<Newtonsoft.Json.Converters.IsoDateTimeConverter>(BackEnd.converters[1]);
        Assert.IsType<NestedDictionaryConverter>(BackEnd.converters[^1]);
        Assert.Equal(TypeNameHandling.None, BackEnd.jsonSettings.TypeNameHandling);
        Assert.Equal(ObjectCreationHandling.Replace, BackEnd.jsonSettings.ObjectCreationHandling);
        Assert.Equal(ReferenceLoopHandling.Ignore, BackEnd.jsonSettings.ReferenceLoopHandling);
    }

    [Fact]
    public void Vectors_are_written_with_seven_decimals_whatever_the_culture()
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // German writes decimals with a comma, which is also the separator between the parts.
            // Culture-dependent formatting would give "1,5000000" and make the parts impossible to
            // tell apart.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            string json = BackEnd.ToJson(new Holder { v2 = new Vector2(1.5f, -2), v3 = new Vector3(1, -0.5f, 2) });
            Assert.Contains("\"v2\": \"(1.5000000, -2.0000000)\"", json);
            Assert.Contains("\"v3\": \"(1.0000000, -0.5000000, 2.0000000)\"", json);
            // Reading is more lenient than writing: spaces around the parts and doubled brackets
            // are accepted, and fewer decimals are fine.
            var read = BackEnd.FromJson<Holder>("{\"v2\": \"  ( 1.5 ,  -2 )  \", \"v3\": \"((1.25, 2.5, -3))\"}")!;
            Assert.Equal(new Vector2(1.5f, -2), read.v2);
            Assert.Equal(new Vector3(1.25f, 2.5f, -3), read.v3);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void Vector_texts_read_nan_and_keep_the_held_z_for_two_parts()
    {
        var read = BackEnd.FromJson<Holder>("{\"v2\": \"(NaN, 3)\"}")!;
        Assert.True(float.IsNaN(read.v2.X));
        Assert.Equal(3f, read.v2.Y);
        Assert.True(float.IsNaN(BackEnd.FromJson<Holder>("{\"v2\": \"(nan, 3)\"}")!.v2.X));

        // A two-part text sets x and y only. Populating an existing holder therefore keeps its z
        // of 7, while a newly made one has z at 0.
        var holder = new Holder { v3 = new Vector3(0, 0, 7) };
        JsonConvert.PopulateObject("{\"v3\": \"(1, 2)\"}", holder, BackEnd.jsonSettings);
        Assert.Equal(new Vector3(1, 2, 7), holder.v3);
        Assert.Equal(new Vector3(1, 2, 0), BackEnd.FromJson<Holder>("{\"v3\": \"(1, 2)\"}")!.v3);
    }

    /// <summary>
    /// Covers too few parts, a part that is not a number and a JSON number in place of the text.
    /// Each has to throw and not yield a half-filled vector.
    /// </summary>
    [Theory]
    [InlineData("{\"v3\": \"(1)\"}")]
    [InlineData("{\"v3\": \"(1, x, 2)\"}")]
    [InlineData("{\"v2\": 12}")]
    public void Unreadable_vector_texts_fail(string json)
    {
        Assert.ThrowsAny<Exception>(() => BackEnd.FromJson<Holder>(json));
    }

    [Fact]
    public void Guid_conversion()
    {
        var guid = Guid.Parse("0F8FAD5B-D9CB-469F-A165-70867728950E");
        Assert.Contains("\"guid\": \"0f8fad5b-d9cb-469f-a165-70867728950e\"", BackEnd.ToJson(new Holder { guid = guid }));
        // Guid.Empty does not survive a round trip: it is written as an empty text, and reading an
        // empty text or null yields a guid other than Guid.Empty.
        Assert.Contains("\"guid\": \"\"", BackEnd.ToJson(new Holder { guid = Guid.Empty }));
        Assert.Equal(guid, BackEnd.FromJson<Holder>("{\"guid\": \"0f8fad5b-d9cb-469f-a165-70867728950e\"}")!.guid);
        Assert.NotEqual(Guid.Empty, BackEnd.FromJson<Holder>("{\"guid\": \"\"}")!.guid);
        Assert.NotEqual(Guid.Empty, BackEnd.FromJson<Holder>("{\"guid\": null}")!.guid);
        var error = Assert.ThrowsAny<Exception>(() => BackEnd.FromJson<Holder>("{\"guid\": 5}"));
        // Searches the full exception text, so the message is found even if it sits in an inner
        // exception.
        Assert.Contains("Invalid token type", error.ToString());
    }

    [Fact]
    public void Open_members_read_as_nested_maps_and_plain_values()
    {
        // Objects become dictionaries and arrays become lists at every depth, so callers meet no
        // Json.NET types. Whole numbers arrive as long, hence 1L; casting one straight to int
        // would throw.
        var read = BackEnd.FromJson<Holder>("{\"open\": {\"a\": 1, \"b\": {\"c\": \"x\", \"d\": null}, \"e\": [1, \"two\"]}, \"map\": {\"k\": true}}")!;
        var open = Assert.IsType<Dictionary<string, object?>>(read.open);
        Assert.Equal(1L, open["a"]);
        var nested = Assert.IsType<Dictionary<string, object?>>(open["b"]);
        Assert.Equal("x", nested["c"]);
        Assert.Null(nested["d"]);
        Assert.Equal(new object?[] { 1L, "two" }, Assert.IsType<List<object?>>(open["e"]));
        Assert.Equal(true, read.map!["k"]);
        Assert.Equal(3.5, BackEnd.FromJson<Holder>("{\"open\": 3.5}")!.open);
        Assert.Null(BackEnd.FromJson<Holder>("{\"open\": null}")!.open);
        // A member declared as a dictionary accepts only an object, whereas the open member above
        // takes arrays and single values too.
        Assert.ThrowsAny<JsonException>(() => BackEnd.FromJson<Holder>("{\"map\": [1]}"));
    }

    [Fact]
    public void Clone_resolver_skips_identity_members_of_the_listed_types_only()
    {
        var settings = new JsonSerializerSettings { ContractResolver = CloneContractResolver.Instance };
        Assert.Same(CloneContractResolver.Instance, BackEnd.cloneContractResolver);
        Assert.Contains("\"text\":\"t\"", JsonConvert.SerializeObject(new TextARResource { text = "t" }, settings));
        // Having a member called id is not enough to lose it; the type itself must be listed as
        // excluded.
        Assert.Contains("\"id\"", JsonConvert.SerializeObject(new WithId(), settings));
        // only exact listed types lose their identity members
        BackEnd.CloneContractExcludedTypes.Add(typeof(ExcludedWithId));
        // The type was listed just before its first use here. The list is static and the entry
        // stays after the test, so a private type is used that no other test serializes.
        string excluded = JsonConvert.SerializeObject(new ExcludedWithId(), settings);
        Assert.DoesNotContain("\"id\"", excluded);
        Assert.DoesNotContain("\"guid\"", excluded);
        Assert.Contains("\"name\"", excluded);
    }

    private class WithId
    {
        public string id = "x";
    }

    private sealed class ExcludedWithId
    {
        public string id = "x";
        public string guid = "g";
        public string name = "n";
    }
}
