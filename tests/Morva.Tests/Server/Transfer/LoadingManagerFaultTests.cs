/*
 * Drives LoadingManager through its failure paths: no user, a sign-in that keeps failing, a user
 * who leaves, a stalled store and missing files. It also covers web pictures, which bypass the
 * store, and the file name given to ready-made audio. Each test builds its own TransferRig over
 * the shared backend, starts transfers with callbacks and then steps frames or seconds, since the
 * answers arrive only as the rig advances. The sign-in counter and the recorded store reads show
 * which route was taken.
 */
using Morva.Ar.Records;
using System.Text;
using Morva.Ar;
using Morva.Data;
using Morva.Engine.Media;
using Morva.Engine.Scenes;
using Morva.Foundation;
using Morva.Server;
using Morva.Tests.Data;

namespace Morva.Tests.Server.Transfer;

/// <summary>The store sign-in gate, web pictures and failed downloads.</summary>
[Collection("Engine")]
public sealed class LoadingManagerFaultTests : IClassFixture<LocalBackend>
{
    private readonly LocalBackend _backend;

    public LoadingManagerFaultTests(LocalBackend backend) => _backend = backend;

    [Fact]
    public void Without_a_user_or_a_cloud_sign_in_every_transfer_answers_a_failure()
    {
        using var rig = new TransferRig(_backend.BaseUrl);
        var answers = new List<string>();

        rig.Manager.uploadImage("Mugshots/x" + ObjectId.NewId(), Media.Picture(2, 2), ok => answers.Add("image " + ok));
        rig.Manager.downloadImage("Mugshots/x", t => answers.Add("download " + (t is null ? "none" : "picture")));
        rig.Manager.uploadScene(Media.Scene(Media.Image()), new FailableRequest(() => answers.Add("scene up ok"), f => answers.Add("scene up " + f.LocalizedMessage)), null);
        rig.Manager.downloadScene(Media.Scene(Media.Image()), () => answers.Add("scene down ok"), () => answers.Add("scene down failed"), null);
        // Waits for all four answers; their order of arrival is not part of the rule, so they are
        // sorted before comparison.
        rig.StepUntil(() => answers.Count == 4);

        Assert.Equal(new[] { "download none", "image False", "scene down failed", "scene up Something went wrong!" }, answers.Order().ToArray());
        // With no user there is nobody to sign in, so the transfers fail without a single attempt.
        Assert.Equal(0, rig.Firebase.Attempts);
    }

    [Fact]
    public void A_failing_cloud_sign_in_is_retried_every_ten_seconds_a_bounded_number_of_times()
    {
        using var rig = new TransferRig(_backend.BaseUrl);
        rig.Presence.SetUser(Models.User(1));
        rig.Firebase.Fail = true;
        RequestFailure? failure = null;
        bool? imageStored = null;

        rig.Manager.uploadImage("Mugshots/x", Media.Picture(2, 2), ok => imageStored = ok);
        rig.Manager.uploadScene(Media.Scene(Media.Image()), new FailableRequest(() => { }, f => failure = f), null);
        rig.Http.Host.Step(2);
        Assert.False(imageStored);
        // One attempt belongs to the image upload, which gives up at once, and one to the scene
        // upload, which goes on retrying.
        Assert.Equal(2, rig.Firebase.Attempts);

        // Nine tenths of the interval is still too early for the first retry.
        rig.Http.Host.StepSeconds(LoadingManager.SignInRetrySeconds * 0.9f);
        Assert.Equal(2, rig.Firebase.Attempts);
        // Together with the 0.9 above this makes MaxSignInAttempts - 0.1 intervals. With a limit
        // of 3, for example, retries fall due after 1 and 2 intervals, and 2.9 have passed by now.
        rig.Http.Host.StepSeconds(LoadingManager.SignInRetrySeconds * (LoadingManager.MaxSignInAttempts - 1));
        rig.Http.Host.Step(2);

        Assert.NotNull(failure);
        // The 1 is the image upload's single attempt; the rest are the scene upload's, its first
        // try included.
        Assert.Equal(1 + LoadingManager.MaxSignInAttempts, rig.Firebase.Attempts);
        // More time passes to show that nothing is still scheduled after the failure was answered.
        rig.Http.Host.StepSeconds(30);
        Assert.Equal(1 + LoadingManager.MaxSignInAttempts, rig.Firebase.Attempts);
    }

    [Fact]
    public void The_retries_stop_when_the_user_signs_out()
    {
        using var rig = new TransferRig(_backend.BaseUrl);
        rig.Presence.SetUser(Models.User(1));
        rig.Firebase.Fail = true;
        bool failed = false;

        rig.Manager.downloadScene(Media.Scene(Media.Image()), () => { }, () => failed = true, null);
        rig.Http.Host.Step(2);
        // The user leaves after the first attempt and before the retry is due; the wait below runs
        // one second past that moment.
        rig.Presence.ClearUser();
        rig.Http.Host.StepSeconds(LoadingManager.SignInRetrySeconds + 1);

        Assert.True(failed);
        // The due retry ended in a failure without asking for another sign-in.
        Assert.Equal(1, rig.Firebase.Attempts);
    }

    [Fact]
    public void Web_pictures_skip_the_store_and_the_sign_in_and_a_failed_fetch_answers_none()
    {
        CountingStore store = null!;
        // The rig calls wrap with its own store, and the lambda keeps the wrapper so the test can
        // inspect it afterwards.
        using var rig = new TransferRig(_backend.BaseUrl, wrap: inner => store = new CountingStore(inner));
        Texture2D? picture = null;
        byte[]? bytes = null;
        var misses = new List<string>();

        rig.Manager.downloadImage(_backend.BaseUrl + "facebook/1234/picture?type=large", t => picture = t);
        rig.Manager.DownloadFromFacebook(_backend.BaseUrl + "facebook/1234/picture?type=normal", b => bytes = b);
        rig.Manager.downloadImage(_backend.BaseUrl + "facebook/no such id!/picture", t => misses.Add(t is null ? "none" : "picture"));
        rig.Manager.DownloadFromFacebook(_backend.BaseUrl + "facebook/no such id!/picture", b => misses.Add(b is null ? "none" : "bytes"));
        rig.StepUntil(() => picture is not null && bytes is not null && misses.Count == 2);

        Assert.Equal((200, 200), (picture!.Width, picture.Height));
        // The backend serves the normal size 100 wide and the large one 200 by 200, so this also
        // shows that the query string was sent on.
        Assert.Equal(100, Texture2D.Decode(bytes).Width);
        Assert.Equal(new[] { "none", "none" }, misses);
        // No reads and no sign-in attempts, even though no user is set: web addresses never reach
        // the gate that fails store paths.
        Assert.Empty(store.Gets);
        Assert.Equal(0, rig.Firebase.Attempts);
    }

    [Fact]
    public void A_stalled_store_transfer_fails_after_the_stores_time_out()
    {
        // The server holds its reply for 30 seconds, far beyond the store's 1 second limit, so the
        // time-out has to come first.
        using var silent = new LoopbackServer(_ => new CannedReply(200, "", DelayMs: 30_000));
        var store = new Morva.Platforms.LocalCloudStorage(silent.BaseUrl, () => "credential") { TransferTimeout = TimeSpan.FromSeconds(1) };
        using var rig = new TransferRig(_backend.BaseUrl, store);
        // Setting the cloud id directly lets the upload get as far as the silent store.
        rig.Auth.CurrentUserId = "someone";
        bool? stored = null;
        var started = DateTime.UtcNow;

        rig.Manager.uploadImage("Mugshots/x", Media.Picture(2, 2), ok => stored = ok);
        rig.StepUntil(() => stored is not null);

        Assert.False(stored);
        // The lower bound shows that the store really waited, with a little slack for timing; the
        // upper one stays well below the server's 30 seconds, so its late reply cannot have ended
        // the transfer.
        Assert.InRange((DateTime.UtcNow - started).TotalSeconds, 0.9, 10);
        Assert.True(rig.Http.Host.Log.Contains("timed out"));
    }

    [Fact]
    public void A_missing_file_fails_the_scene_download_once_and_leaves_it_not_downloaded()
    {
        using var rig = new TransferRig(_backend.BaseUrl);
        rig.SignIn();
        // A new id in the path guarantees that no such object was stored. The second record has no
        // download path at all, and both must end alike.
        var missing = new ImageResource { resource_type = "image", downloadUrl = "Media/Image/never" + ObjectId.NewId() };
        var noPath = new VideoResource { resource_type = "video" };
        foreach (var scene in new[] { Media.Scene(missing), Media.Scene(noPath) })
        {
            int failures = 0, successes = 0;
            rig.Manager.downloadScene(scene, () => successes++, () => failures++, null);
            rig.StepUntil(() => failures + successes > 0);
            // Extra frames give a second answer the chance to appear, so the count below proves
            // exactly one failure.
            rig.Http.Host.Step(3);
            Assert.Equal((1, 0), (failures, successes));
            Assert.False(scene.hasDownloaded);
        }
        Assert.True(rig.Http.Host.Log.Contains("Item failed to download"));
    }

    [Fact]
    public void Ready_made_audio_is_written_under_a_safe_name_from_its_last_segment_ending()
    {
        var fake = new FakeCloudStorage();
        using var rig = new TransferRig(_backend.BaseUrl, fake);
        rig.Presence.SetUser(Models.User(1));
        // The cloud id matches the local user, so the download can go straight to the fake store.
        rig.Auth.CurrentUserId = rig.Presence.CurrentLocalUser!.Id;
        StaticRoutineHost.Define(new SceneObject("registration").AddComponent<HackLocalizationProvider>());
        var clip = Media.Audio(2000).audio!;
        using var wav = new MemoryStream();
        WavFile.Write(clip, wav);
        fake.Objects["PremiumUsers/sounds/bell.wav"] = wav.ToArray();
        var record = new AudioResource { resource_type = "audio", downloadUrl = "PremiumUsers/sounds/bell.wav", audioChannels = 1, frequency = 8000 };
        bool done = false;

        rig.Manager.downloadScene(Media.Scene(record), () => done = true, () => { }, null);
        // Waits for the record as well as the success answer, because its audio is read below.
        rig.StepUntil(() => done && record.isInitialized);

        Assert.EndsWith(".wav", record.localUrl);
        // The expected path is built from the whole download path plus its last segment,
        // "bell.wav", whose ending must survive.
        Assert.Equal(Morva.Ar.Records.MediaFilePaths.DownloadedFilePath(record.downloadUrl, "bell.wav", Morva.Ar.Records.MediaFilePaths.AudioExtensions, null), record.localUrl);
        // The clip was written as WAV with 2000 samples, and the same number must come back after
        // download and decoding.
        Assert.Equal(2000, record.audio!.Samples);
        // Exactly one store read, made with the manager's own size cap.
        Assert.Equal(("PremiumUsers/sounds/bell.wav", Morva.Server.LoadingManager.MaxDownloadBytes), fake.Reads.Single());
    }
}
