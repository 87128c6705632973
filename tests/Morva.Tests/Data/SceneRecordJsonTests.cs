/*
 * Pins how scene records are read, written, compared and cloned. Reading an ARResource picks a
 * concrete class from the JSON, and the tests fix that choice, the exact round trip of a whole
 * scene and the failure when the deciding key is missing. Others cover the defaults of new
 * records, equality by identifier and what a clone carries over.
 */
using Morva.Ar.Records;
using Morva.Ui.Social.Models;
using Morva.Ar;
using Morva.Data;
using Morva.Ui.Social;
using Newtonsoft.Json;

namespace Morva.Tests.Data;

// video records consult the process-wide resolver when they are made
[Collection("Engine")]
public class SceneRecordJsonTests
{
    [Fact]
    public void Scene_with_one_record_of_each_kind_round_trips()
    {
        string json = JsonFixtures.Load("scene.json");
        var scene = BackEnd.FromJson<SceneModel>(json)!;
        // Compares exact classes in the order of the fixture; the indexes used further down rely
        // on that order.
        Assert.Equal(new[]
        {
            typeof(ARResource), typeof(TextARResource), typeof(PhotosphereResource), typeof(ImageResource),
            typeof(VideoResource), typeof(AudioResource), typeof(MugshotModel), typeof(FileResource),
        }, scene.Contents.Select(c => c.GetType()));
        Assert.Equal(json, BackEnd.ToJson(scene));

        var plain = scene.Contents[0];
        Assert.Equal("65a4f0c2e13b2a0000000101", plain.identifier);
        Assert.Equal(new System.Numerics.Vector3(0, 1.5f, -2), plain.location);
        Assert.Equal(new System.Numerics.Vector3(0, 90, 0), plain.orientation);
        Assert.False(plain.visibility);
        var behaviour = Assert.Single(plain.behaviourFields);
        Assert.Equal(("OnTouchTrigger", "HideManyBehaviour", -1f, true), (behaviour.triggerName, behaviour.behaviourName, behaviour.primaryValue, behaviour.isRepeatable));
        // This text only looks like a date. Json.NET by default turns such strings into dates when
        // it loads JSON into a token tree, and the text could then come back in another format.
        Assert.Equal("2026-01-01T00:00:00", ((TextARResource)scene.Contents[1]).text);
        var audio = (AudioResource)scene.Contents[5];
        Assert.Equal((2, 44100, "birds"), (audio.audioChannels, audio.frequency, audio.audio_clip_title));
        Assert.Equal(90, ((ImageResource)scene.Contents[3]).original_orientation);
        Assert.Equal(182.5f, scene.CompasDirection);
    }

    /// <summary>
    /// Two things decide the class: resource_type and whether the download_url key is present, even
    /// with a null value. With the key, "text" or an empty type falls back to FileResource. Without
    /// it, "image" or an empty type falls back to plain ARResource.
    /// </summary>
    [Theory]
    [InlineData("{\"resource_type\": \"image\", \"download_url\": \"x\"}", typeof(ImageResource))]
    [InlineData("{\"resource_type\": \"video\", \"download_url\": null}", typeof(VideoResource))]
    [InlineData("{\"resource_type\": \"audio\", \"download_url\": \"x\"}", typeof(AudioResource))]
    [InlineData("{\"resource_type\": \"mugshot\", \"download_url\": \"x\"}", typeof(MugshotModel))]
    [InlineData("{\"resource_type\": \"text\", \"download_url\": null}", typeof(FileResource))]
    [InlineData("{\"resource_type\": \"\", \"download_url\": \"x\"}", typeof(FileResource))]
    [InlineData("{\"resource_type\": \"text\"}", typeof(TextARResource))]
    [InlineData("{\"resource_type\": \"photosphere\"}", typeof(PhotosphereResource))]
    [InlineData("{\"resource_type\": \"image\"}", typeof(ARResource))]
    [InlineData("{\"resource_type\": \"\"}", typeof(ARResource))]
    public void Kind_table(string json, Type expected)
    {
        var record = BackEnd.FromJson<ARResource>(json)!;
        Assert.Equal(expected, record.GetType());
    }

    [Fact]
    public void A_record_without_resource_type_fails_the_whole_read()
    {
        // The first record is fine and the second lacks the key. One such record fails the whole
        // scene instead of being skipped, unlike an empty resource_type, which is accepted.
        string scene = "{\"contents\": [{\"resource_type\": \"text\"}, {\"identifier\": \"x\"}]}";
        var error = Assert.ThrowsAny<JsonException>(() => BackEnd.FromJson<SceneModel>(scene));
        Assert.Contains("resource_type", error.Message);
    }

    [Fact]
    public void Read_records_keep_the_written_identifier()
    {
        // A new record makes its own identifier, so the read has to overwrite it.
        var record = BackEnd.FromJson<ARResource>("{\"resource_type\": \"text\", \"identifier\": \"65a4f0c2e13b2a0000000102\"}")!;
        Assert.Equal("65a4f0c2e13b2a0000000102", record.identifier);
    }

    [Fact]
    public void New_records_get_fresh_object_ids_and_defaults()
    {
        var a = new ARResource();
        var b = new ARResource();
        Assert.True(ObjectId.IsValid(a.identifier));
        Assert.NotEqual(a.identifier, b.identifier);
        Assert.Equal("", a.resource_type);
        Assert.True(a.visibility);
        Assert.Equal("text", new TextARResource().resource_type);
        // Unlike TextARResource, a new image has no type of its own. By Kind_table an empty type
        // reads back as FileResource or ARResource, so set it before writing if the class is to
        // survive.
        Assert.Equal("", new ImageResource().resource_type);
        var field = new BehaviourField();
        Assert.Equal((-1f, -1f, false, "https://www."), (field.primaryValue, field.secondaryValue, field.isRepeatable, field.associatedText));
        Assert.Equal(12, BehaviourField.DefaultAssociatedText.Length);
    }

    [Fact]
    public void Records_are_equal_by_identifier_or_else_only_to_themselves()
    {
        // The class plays no part in equality: a text record equals a plain one with the same
        // identifier, and their hash codes must agree for hash sets and dictionaries to work. Two
        // null identifiers do not make two records equal.
        var a = new TextARResource { identifier = "1" };
        var b = new ARResource { identifier = "1" };
        var none1 = new ARResource { identifier = null };
        var none2 = new ARResource { identifier = null };
        Assert.Equal(a, b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.NotEqual(none1, none2);
        // the override itself, not the reference shortcut of the assertion's comparer
        Assert.True(none1.Equals((object)none1));
        var list = new List<ARResource> { none1, a };
        // Remove meets none1 first, so comparing against a null identifier must neither match nor
        // throw.
        list.Remove(new ARResource { identifier = "1" });
        Assert.Equal(new[] { none1 }, list);
    }

    [Fact]
    public void Clone_keeps_written_members_and_loses_the_others()
    {
        var video = new VideoResource { identifier = "65a4f0c2e13b2a0000000105", resource_type = "video", downloadUrl = "Media/Video/x" };
        // Both flags are set to true, away from the false expected in the copy, so the checks
        // below show that clone does not carry them over.
        video.requiresTranscoding = true;
        video.isInitialized = true;
        video.location = new System.Numerics.Vector3(1, 2, 3);
        var copy = video.clone();
        Assert.IsType<VideoResource>(copy);
        Assert.NotSame(video, copy);
        // The copy keeps the identifier and therefore equals its source; removing one from a list
        // by value can take out the other.
        Assert.Equal(video, copy);
        Assert.Equal(video.identifier, copy.identifier);
        Assert.False(copy.requiresTranscoding);
        Assert.False(((VideoResource)copy).isInitialized);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), copy.location);

        var text = new TextARResource { text = "hello" };
        text.behaviourFields.Add(new BehaviourField("OnLookTrigger", "RotateBehaviour"));
        var textCopy = (TextARResource)text.clone();
        Assert.Equal("hello", textCopy.text);
        // The copy has its own list, so adding a behaviour to one record leaves the other as it
        // was.
        Assert.NotSame(text.behaviourFields, textCopy.behaviourFields);
        Assert.Equal("RotateBehaviour", textCopy.behaviourFields[0].behaviourName);
    }
}
