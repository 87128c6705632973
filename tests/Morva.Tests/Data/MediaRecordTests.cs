/*
 * Follows image, audio and mugshot records from creation through JSON, upload and download to
 * reloading their local copy. The helpers build small pictures and clips with known content, so a
 * test can compare pixels and samples after each trip. Records write their copies to
 * Application.DataPath, which the constructor creates once the HeadlessHost exists. Imports that
 * run as routines finish only while the test steps that host, and the host's log shows the cases
 * that are refused or skipped.
 */
using Morva.Ar.Records;
using Morva.Ui.Social.Models;
using Morva.Ar;
using Morva.Data;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Media;
using Morva.Engine.Scenes;
using Morva.Foundation;
using Morva.Ui.Social;
using Newtonsoft.Json;

namespace Morva.Tests.Data;

[Collection("Engine")]
public class MediaRecordTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public MediaRecordTests()
    {
        Directory.CreateDirectory(Application.DataPath);
    }

    public void Dispose() => _host.Dispose();

    private sealed class PictureHolder
    {
        [JsonProperty("data")] public Texture2D? data;
    }

    /// <summary>
    /// Has no behaviour of its own; it gives routines a component to run on.
    /// </summary>
    private sealed class Canvas : SceneComponent
    {
    }

    /// <summary>
    /// The colour depends on the position, so a flipped or shifted picture is noticed: pixel (2, 1)
    /// is (80, 60, 7).
    /// </summary>
    private static Texture2D Picture(int width, int height)
    {
        var texture = new Texture2D(width, height);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++) texture.SetPixel(x, y, new Color32((byte)(x * 40), (byte)(y * 60), 7, 255));
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// Takes left and right values in turn, so the count must be even; six values make a clip of
    /// three samples per channel at 22050 Hz.
    /// </summary>
    private static AudioClip Clip(params float[] interleaved)
    {
        var clip = AudioClip.Create("rec", interleaved.Length / 2, 2, 22050);
        clip.SetData(interleaved, 0);
        return clip;
    }

    private static float[] Samples(AudioClip clip)
    {
        // Samples counts per channel, so it is multiplied by the channels to hold the interleaved
        // data.
        var samples = new float[clip.Samples * clip.Channels];
        clip.GetData(samples, 0);
        return samples;
    }

    [Fact]
    public void Pictures_travel_as_base64_png()
    {
        var picture = Picture(3, 2);
        string json = BackEnd.ToJson(new PictureHolder { data = picture });
        // Read as a plain dictionary to get at the raw string, without the converter that would
        // turn it back into a texture.
        string base64 = JsonConvert.DeserializeObject<Dictionary<string, string>>(json)!["data"];
        var png = Convert.FromBase64String(base64);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        var read = BackEnd.FromJson<PictureHolder>(json)!.data!;
        Assert.Equal((3, 2), (read.Width, read.Height));
        Assert.Equal(picture.GetPixel32(2, 1), read.GetPixel32(2, 1));
        Assert.Null(BackEnd.FromJson<PictureHolder>("{\"data\": null}")!.data);
    }

    [Fact]
    public void Data_that_is_not_a_picture_leaves_the_member_as_it_was_and_logs()
    {
        // Valid base64 whose bytes are no picture, so the failure comes from decoding the image
        // and not from the text.
        string notAnImage = "{\"data\": \"" + Convert.ToBase64String("hello there"u8.ToArray()) + "\"}";
        Assert.Null(BackEnd.FromJson<PictureHolder>(notAnImage)!.data);
        Assert.True(_host.Log.Contains("is not an image"));
        var held = Picture(2, 2);
        var holder = new PictureHolder { data = held };
        // PopulateObject fills an existing object, so here the member already holds a texture,
        // which must survive the bad data.
        JsonConvert.PopulateObject(notAnImage, holder, BackEnd.jsonSettings);
        Assert.Same(held, holder.data);
        Assert.Equal((2, 2), (held.Width, held.Height));
        // Text that is not base64 is treated differently: the exception reaches the caller.
        Assert.ThrowsAny<FormatException>(() => BackEnd.FromJson<PictureHolder>("{\"data\": \"not base64!\"}"));
    }

    [Fact]
    public void Mugshot_round_trips_its_picture_and_decodes_downloads()
    {
        var mugshot = new MugshotModel("Mugshots/abc", Picture(4, 4));
        Assert.Equal("mugshot", mugshot.resource_type);
        // Read through the base type, so the cast holds only if the JSON leads back to the
        // concrete record type.
        var read = (MugshotModel)BackEnd.FromJson<ARResource>(BackEnd.ToJson(mugshot))!;
        Assert.Equal("Mugshots/abc", read.downloadUrl);
        Assert.Equal((4, 4), (read.data!.Width, read.data.Height));

        var downloaded = new MugshotModel();
        downloaded.assignFile(Picture(5, 3).EncodeToPNG());
        Assert.Equal((5, 3), (downloaded.data!.Width, downloaded.data.Height));
        // Bytes that cannot be decoded leave the earlier 5 by 3 picture in place.
        downloaded.assignFile(new byte[] { 1, 2, 3 });
        Assert.Equal((5, 3), (downloaded.data.Width, downloaded.data.Height));
        Assert.Throws<NotImplementedException>(() => downloaded.getUploadStream());
    }

    [Fact]
    public void Audio_is_stored_at_half_amplitude_and_read_back_unchanged()
    {
        var clip = Clip(0.5f, -0.25f, 1f, -1f, 0.125f, 0f);
        var record = new AudioResource(clip, "birds");
        Assert.Equal(("audio", 2, 22050, "birds"), (record.resource_type, record.audioChannels, record.frequency, record.audio_clip_title));
        Assert.StartsWith("Media/Audio/", record.fileName);
        Assert.Equal(record.fileName, record.downloadUrl);
        Assert.True(record.isInitialized);

        using var upload = new MemoryStream();
        record.getUploadStream()!.CopyTo(upload);
        // Each sample is halved for the upload, so 0.5 becomes 0.25 and -1 becomes -0.5. Six
        // values come back for six samples, so the bytes carry no header with channels or rate.
        Assert.Equal(new[] { 0.25f, -0.125f, 0.5f, -0.5f, 0.0625f, 0f }, SampleBytes.ToFloats(upload.ToArray()));

        var downloaded = BackEnd.FromJson<ARResource>(BackEnd.ToJson(record)) as AudioResource;
        Assert.NotNull(downloaded);
        downloaded.assignFile(upload.ToArray());
        // Assigning the download doubles the samples again. Halving and doubling are exact for
        // these floats, so the comparison needs no tolerance. Channels and rate come from the
        // record's JSON.
        Assert.Equal(Samples(clip), Samples(downloaded.audio!));
        Assert.Equal((3, 2, 22050, "AudioClip"), (downloaded.audio!.Samples, downloaded.audio.Channels, downloaded.audio.Frequency, downloaded.audio.Name));

        // a second save and load of the loaded clip still gives the recording back
        var again = new AudioResource(downloaded.audio, "again");
        // Channels and frequency are set by hand because this record starts empty, with nothing
        // but the path of the copy.
        var reloaded = new AudioResource { audioChannels = 2, frequency = 22050, localUrl = again.localUrl };
        reloaded.loadFromStaticFile();
        Assert.Equal(Samples(clip), Samples(reloaded.audio!));
        Assert.True(_host.Log.Contains("loaded from static!!!"));
    }

    [Fact]
    public void Local_copies_are_named_by_the_time_and_never_overwrite_each_other()
    {
        var first = new AudioResource(Clip(0.1f, 0.2f), "a");
        var second = new AudioResource(Clip(0.3f, 0.4f), "b");
        Assert.StartsWith(Application.DataPath + "/morva_audio_clip", first.localUrl);
        Assert.EndsWith(".png", first.localUrl);
        // The two records are made right after each other, so their times may well be equal and
        // the names must differ all the same.
        Assert.NotEqual(first.localUrl, second.localUrl);
        var image = new ImageResource(Picture(2, 2), 90);
        Assert.StartsWith(Application.DataPath + "/morva_image", image.localUrl);
        Assert.DoesNotContain(" ", Path.GetFileName(image.localUrl));
        Assert.DoesNotContain(":", Path.GetFileName(image.localUrl));
        Assert.True(File.Exists(first.localUrl));
        Assert.True(File.Exists(second.localUrl));
    }

    [Fact]
    public void A_foreign_local_path_is_not_used()
    {
        string outside = Path.Combine(Path.GetTempPath(), "morva-foreign-" + Guid.NewGuid().ToString("N") + ".png");
        // The file is a real picture, so if it is not loaded, the reason is its place outside the
        // data folder and not its content.
        File.WriteAllBytes(outside, Picture(6, 6).EncodeToPNG());
        try
        {
            var held = Picture(2, 2);
            var image = new ImageResource { image = held, localUrl = outside };
            image.loadFromStaticFile();
            Assert.Same(held, image.image);
            var audio = new AudioResource { audioChannels = 1, frequency = 44100, localUrl = outside };
            audio.loadFromStaticFile();
            Assert.Null(audio.audio);
        }
        finally
        {
            File.Delete(outside);
        }
    }

    [Fact]
    public void Image_records_upload_png_decode_downloads_and_reload_their_copy()
    {
        var picture = Picture(3, 3);
        var image = new ImageResource(picture, 180);
        Assert.Equal(("image", 180, true), (image.resource_type, image.original_orientation, image.isInitialized));
        Assert.StartsWith("Media/Image/", image.downloadUrl);
        using var upload = new MemoryStream();
        image.getUploadStream()!.CopyTo(upload);
        Assert.Equal((3, 3), (Texture2D.Decode(upload.ToArray()).Width, Texture2D.Decode(upload.ToArray()).Height));

        var copy = (ImageResource)image.clone();
        // The clone shares the texture with its source instead of copying the pixels, and the two
        // records compare as equal.
        Assert.Same(picture, copy.image);
        Assert.Equal(image, copy);

        var downloaded = new ImageResource();
        downloaded.assignFile(upload.ToArray());
        Assert.Equal(3, downloaded.image!.Width);
        downloaded.assignFile(new byte[] { 9, 9 });
        Assert.Equal(3, downloaded.image.Width);

        // Only the path is given, so the pixel compared below, (40, 120, 7), must come from the
        // file on disk.
        var reloaded = new ImageResource { localUrl = image.localUrl };
        reloaded.loadFromStaticFile();
        Assert.Equal(picture.GetPixel32(1, 2), reloaded.image!.GetPixel32(1, 2));
    }

    /// <summary>
    /// The reduced sizes fit a box of 720 by 405, turned upright for tall pictures. 1000 by 800 is
    /// scaled by 405/800 to 506 by 405, and 400 by 1600 by 720/1600 to 180 by 720. 1000 by 700 is
    /// larger than that box but still stays as it is.
    /// </summary>
    [Theory]
    [InlineData(1000, 700, 1000, 700)]
    [InlineData(1000, 800, 506, 405)]
    [InlineData(800, 1000, 405, 506)]
    [InlineData(400, 1600, 180, 720)]
    public void Imported_pictures_keep_their_proportions_within_the_limit(int width, int height, int expectedWidth, int expectedHeight)
    {
        var fitted = ImageResource.FitToLimit(new Texture2D(width, height));
        Assert.Equal((expectedWidth, expectedHeight), (fitted.Width, fitted.Height));
    }

    [Fact]
    public void A_picture_file_is_imported_by_a_routine_on_the_screen()
    {
        // The blank in the name shows up as %20 in localUrl, while the file on disk keeps its real
        // name.
        string path = Path.Combine(Application.DataPath, "my photo.png");
        File.WriteAllBytes(path, Picture(4, 2).EncodeToPNG());
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        // The constructor only starts the import on the given component; the picture is there once
        // the host has been stepped.
        var image = new ImageResource(path, canvas);
        Assert.Equal(path.Replace(" ", "%20"), image.localUrl);
        Assert.StartsWith("Media/Image/", image.fileName);
        Assert.DoesNotContain("photo", image.fileName);
        // An image's cloud name ends with the id itself, whereas a video's carries an extension
        // after it.
        Assert.Matches("[0-9a-f]{24}$", image.fileName);
        Assert.True(_host.StepUntilReal(() => image.isInitialized, TimeSpan.FromSeconds(20)));
        Assert.Equal((4, 2), (image.image!.Width, image.image.Height));
    }

    [Fact]
    public void Ready_made_audio_lands_in_the_data_folder_and_loads_by_a_routine()
    {
        // Has to come first: AssignFileFromPremiumUser takes no component, so its loading routine
        // needs a host defined beforehand.
        StaticRoutineHost.Define(new SceneObject("registration").AddComponent<Canvas>());
        var clip = Clip(0.5f, 0.5f, -0.5f, -0.5f);
        using var wav = new MemoryStream();
        WavFile.Write(clip, wav);
        var record = new AudioResource { downloadUrl = "PremiumUsers/sounds/bell.wav" };
        record.AssignFileFromPremiumUser(wav.ToArray(), "bell.wav");
        // Assigning sets the path but does not finish loading. Channels and frequency were not set
        // on the record, so the values checked after stepping come from the wav file.
        Assert.False(record.isInitialized);
        Assert.Equal(MediaFilePaths.DownloadedFilePath("PremiumUsers/sounds/bell.wav", "bell.wav", MediaFilePaths.AudioExtensions, null), record.localUrl);
        Assert.EndsWith(".wav", record.localUrl);
        Assert.Equal(MediaFilePaths.DataFolder(), Path.GetDirectoryName(record.localUrl));
        Assert.True(_host.StepUntilReal(() => record.isInitialized, TimeSpan.FromSeconds(20)), string.Join("\n", _host.Log.Lines.Select(l => l.Text)));
        Assert.Equal((2, 22050), (record.audioChannels, record.frequency));

        // Both the URL and the file name try to climb out of the folder. Because the stored name
        // is a hash of the URL, only the extension of the given name is used.
        var escaping = new AudioResource { downloadUrl = "PremiumUsers/../escape.wav" };
        escaping.AssignFileFromPremiumUser(wav.ToArray(), "../escape.wav");
        Assert.Equal(MediaFilePaths.DataFolder(), Path.GetDirectoryName(escaping.localUrl));
        Assert.False(File.Exists(Path.Combine(MediaFilePaths.DataFolder(), "..", "escape.wav")));

        // Audio has no fallback extension, as the null passed above shows, so .sh is refused and
        // localUrl keeps its value, where a video would be stored as .mp4.
        var refused = new AudioResource { downloadUrl = "PremiumUsers/run.sh", localUrl = "kept" };
        refused.AssignFileFromPremiumUser(wav.ToArray(), "run.sh");
        Assert.Equal("kept", refused.localUrl);
    }
}
