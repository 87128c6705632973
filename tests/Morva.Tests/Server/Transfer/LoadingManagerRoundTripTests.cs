using Morva.Ar.Records;
using Morva.Ar;
using Morva.Data;
using Morva.Engine.Media;
using Morva.Foundation;

namespace Morva.Tests.Server.Transfer;

/// <summary>Pictures and scene media up to the local backend's file store and back.</summary>
[Collection("Engine")]
public sealed class LoadingManagerRoundTripTests : IClassFixture<LocalBackend>
{
    private readonly LocalBackend _backend;

    public LoadingManagerRoundTripTests(LocalBackend backend) => _backend = backend;

    private static void AssertProgress(List<float> reports)
    {
        Assert.Equal(0f, reports[0]);
        Assert.All(reports, p => Assert.InRange(p, 0f, 100.001f));
        Assert.Equal(100f, reports[^1], 2);
    }

    [Fact]
    public void A_profile_picture_goes_up_and_comes_back_with_its_pixels()
    {
        using var rig = new TransferRig(_backend.BaseUrl);
        rig.SignIn();
        var picture = Media.Picture(6, 3);
        string path = "Mugshots/1 2 2026 10:00:00 AM" + ObjectId.NewId();
        bool? stored = null;
        Texture2D? back = null;
        bool answered = false;

        rig.Manager.uploadImage(path, picture, ok => stored = ok);
        rig.StepUntil(() => stored is not null);
        rig.Manager.downloadImage(path, t => { back = t; answered = true; });
        rig.StepUntil(() => answered);

        Assert.True(stored);
        Assert.NotNull(back);
        Assert.Equal(picture.GetPixels32(), back!.GetPixels32());
        Assert.True(rig.Http.Host.Log.Contains("Finished uploading..."));
    }

    [Fact]
    public void A_scene_of_every_media_kind_goes_up_with_progress_and_another_device_gets_it_back()
    {
        using var rig = new TransferRig(_backend.BaseUrl);
        rig.SignIn();
        var image = Media.Image();
        var audio = Media.Audio();
        var video = Media.Video();
        var text = new TextARResource();
        var scene = Media.Scene(image, text, audio, video);
        var up = new List<float>();
        int answers = 0;
        RequestFailure? failure = null;

        rig.Manager.uploadScene(scene, new FailableRequest(() => answers++, f => { failure = f; answers++; }), up.Add);
        rig.StepUntil(() => answers > 0);
        rig.Http.Host.Step(3);

        Assert.Null(failure);
        Assert.Equal(1, answers);
        Assert.True(scene.hasUploaded);
        Assert.All(new FileResource[] { image, audio, video }, r => Assert.True(r.isUploaded && r.fileName == ""));
        AssertProgress(up);

        var received = Media.AsReceived(scene);
        var down = new List<float>();
        string? outcome = null;
        rig.Manager.downloadScene(received, () => outcome = "success", () => outcome = "failure", down.Add);
        rig.StepUntil(() => outcome is not null && received.Contents.OfType<FileResource>().All(r => r.isInitialized));

        Assert.Equal("success", outcome);
        Assert.True(received.hasDownloaded);
        AssertProgress(down);
        var gotImage = Assert.IsType<ImageResource>(received.Contents[0]);
        Assert.Equal(image.image!.GetPixels32(), gotImage.image!.GetPixels32());
        var gotAudio = Assert.IsType<AudioResource>(received.Contents[2]);
        var sent = new float[audio.audio!.Samples];
        var got = new float[gotAudio.audio!.Samples];
        audio.audio.GetData(sent, 0);
        gotAudio.audio.GetData(got, 0);
        Assert.Equal(sent, got);
        var gotVideo = Assert.IsType<VideoResource>(received.Contents[3]);
        Assert.Equal(File.ReadAllBytes(video.localUrl!), File.ReadAllBytes(gotVideo.localUrl!));
        Assert.NotEqual(video.localUrl, gotVideo.localUrl);
    }

    [Fact]
    public void Scenes_without_media_or_with_everything_uploaded_answer_at_once_after_one_report_of_zero()
    {
        using var rig = new TransferRig(_backend.BaseUrl);
        rig.SignIn();
        var done = Media.Image();
        done.isUploaded = true;
        foreach (var scene in new[] { Media.Scene(new TextARResource()), Media.Scene(done) })
        {
            var reports = new List<float>();
            bool answered = false;
            rig.Manager.uploadScene(scene, new FailableRequest(() => answered = true, _ => { }), reports.Add);
            rig.StepUntil(() => answered);
            Assert.Equal(new[] { 0f }, reports);
            Assert.True(scene.hasUploaded);
        }
    }

    [Fact]
    public void A_failed_file_is_reported_stays_pending_and_goes_up_alone_with_the_next_upload()
    {
        CountingStore store = null!;
        using var rig = new TransferRig(_backend.BaseUrl, wrap: inner => store = new CountingStore(inner));
        rig.SignIn();
        var good = Media.Image(1);
        var flaky = Media.Image(2);
        string flakyPath = flaky.fileName!;
        store.FailNextPut.Add(flakyPath);
        var scene = Media.Scene(good, flaky);
        var failures = new List<string?>();
        int successes = 0;

        rig.Manager.uploadScene(scene, new FailableRequest(() => successes++, f => failures.Add(f.LocalizedMessage)), null);
        rig.StepUntil(() => failures.Count + successes > 0);
        rig.Http.Host.Step(5);

        Assert.Equal(new[] { "Something went wrong!" }, failures);
        Assert.Equal(0, successes);
        Assert.True(good.isUploaded);
        Assert.Equal("", good.fileName);
        Assert.False(flaky.isUploaded);
        Assert.Equal(flakyPath, flaky.fileName);
        Assert.False(scene.hasUploaded);

        rig.Manager.uploadScene(scene, new FailableRequest(() => successes++, f => failures.Add(f.LocalizedMessage)), null);
        rig.StepUntil(() => successes > 0);

        Assert.Single(failures);
        Assert.True(flaky.isUploaded);
        Assert.True(scene.hasUploaded);
        Assert.Equal(new[] { good.downloadUrl, flakyPath, flakyPath }, store.Puts.OrderBy(p => p == flakyPath).ToArray());
    }

    [Fact]
    public void Two_scene_uploads_at_once_keep_their_own_files_progress_and_answers()
    {
        using var rig = new TransferRig(_backend.BaseUrl);
        rig.SignIn();
        var first = Media.Scene(Media.Image(1), Media.Video(200_000));
        var second = Media.Scene(Media.Audio(20_000));
        var firstReports = new List<float>();
        var secondReports = new List<float>();
        int firstAnswers = 0, secondAnswers = 0;

        rig.Manager.uploadScene(first, new FailableRequest(() => firstAnswers++, _ => firstAnswers += 100), firstReports.Add);
        rig.Manager.uploadScene(second, new FailableRequest(() => secondAnswers++, _ => secondAnswers += 100), secondReports.Add);
        rig.StepUntil(() => firstAnswers > 0 && secondAnswers > 0);
        rig.Http.Host.Step(3);

        Assert.Equal((1, 1), (firstAnswers, secondAnswers));
        Assert.True(first.hasUploaded && second.hasUploaded);
        AssertProgress(firstReports);
        AssertProgress(secondReports);
    }
}
