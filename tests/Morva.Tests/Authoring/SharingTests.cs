/*
 * Tests the pages that share a photo or a video, run in a headless engine without a window. Each
 * test builds a Stage, which owns a temporary data folder, the host, the screens and the mobile
 * bridge, and opens its page through Stage.Show. The test then clicks or calls the page as a user
 * would and looks at the outcome: the session's callbacks, the shares noted by PluginRuntime, and
 * the files in the data folder. Time moves only when the host is stepped, except in the filming
 * test, which also keeps pace with the real clock.
 */
using System.Numerics;
using Morva.Device;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Media;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Platforms;
using Morva.Tests.Ui.Framework;
using Morva.Ui.Authoring.Sharing;
using Morva.Ui.Framework;

namespace Morva.Tests.Authoring;

/// <summary>
/// xUnit does not run tests of one collection in parallel. That matters here because Camera.Main,
/// PluginRuntime.Current and the Resolve registrations are static and shared by the whole process.
/// </summary>
[Collection("Engine")]
public class SharingTests
{
    /// <summary>
    /// Slashes and spaces each become an underscore, while dots and colons stay: "27.12.2026 18:40"
    /// has only its space replaced. Two date styles are tried because the text depends on the
    /// culture.
    /// </summary>
    [Theory]
    [InlineData("12/27/2026 18:40:05", "Screenshot_12_27_2026_18:40:05.png")]
    [InlineData("27.12.2026 18:40", "Screenshot_27.12.2026_18:40.png")]
    public void The_screenshot_name_has_no_slash_and_no_space(string date, string expected) =>
        Assert.Equal(expected, SharingPhotoPreviewViewController.ScreenshotName(date));

    private sealed class Stage : IDisposable
    {
        /// <summary>
        /// The order counts: the folder must exist before it becomes the host's data path, and the
        /// bridge is registered as "platform" before a page can ask for it.
        /// </summary>
        public Stage()
        {
            Folder = Path.Combine(Path.GetTempPath(), "morva-share-" + Guid.NewGuid().ToString("N")[..8]);
            Directory.CreateDirectory(Folder);
            Host = new HeadlessHost(1f / 60f, new EngineOptions { DataPath = Folder, ScreenWidth = 540, ScreenHeight = 960 });
            Screens = new ScreenStage();
            Bridge = new SceneObject("MobileBridge").AddComponent<MobileBridge>();
            Resolve.RegisterStatic("platform", Bridge);
            if (Morva.Engine.Rendering.Camera.Main is null) new SceneObject("ar camera") { Tag = "MainCamera" }.AddComponent<Morva.Engine.Rendering.Camera>();
            // One frame passes with the bridge and camera in the scene before any page is opened.
            Host.Step();
        }

        public string Folder { get; }
        public HeadlessHost Host { get; }
        public ScreenStage Screens { get; }
        public MobileBridge Bridge { get; }

        /// <summary>
        /// Opens the page with its session and steps one frame, so the caller gets a page that has
        /// already been through an update. The session token is dropped, since no test needs it.
        /// </summary>
        public T Show<T, TSession>(string path, TSession session) where T : SessionedViewController<TSession> where TSession : FlowSession
        {
            UiSessionToken? t = null;
            var page = Screens.Ui.Do(ScreenStage.Load<T>(path), session, null, ref t);
            Host.Step();
            return page;
        }

        public void Dispose()
        {
            // The host goes first so that it lets go of its files; a folder that still cannot be
            // deleted does not fail the test.
            Host.Dispose();
            try { Directory.Delete(Folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_posted_photo_lands_in_the_share_out_with_its_caption_and_replaces_the_older_screenshot()
    {
        using var stage = new Stage();
        // Only the name matters, as three bytes are no picture: it fits the "Screenshot_*.png"
        // pattern counted at the end, where just the new file may remain.
        var older = Path.Combine(stage.Folder, "Screenshot_old.png");
        File.WriteAllBytes(older, [1, 2, 3]);
        var photo = new Texture2D(54, 96, TextureFormat.RGB24);
        int posted = 0;
        var page = stage.Show<SharingPhotoPreviewViewController, SharingPhotoPreviewViewController.Session>(SharingPhotoPreviewViewController.TemplatePath,
            new SharingPhotoPreviewViewController.Session(photo, null, () => posted++));
        // The ampersand, the hash and an emoji outside the basic plane would show any escaping or
        // narrowing on the way to the text file.
        page.Caption!.Text = "coffee & #art 🍵";
        ScreenRig.Click(page.PostButton);
        Assert.Equal(1, posted);
        var share = Assert.Single(PluginRuntime.Current.Shares);
        Assert.Equal("coffee & #art 🍵", File.ReadAllText(share.TextFile));
        Assert.Contains("Screenshot_", Path.GetFileName(share.SharedFile));
        Assert.False(File.Exists(older));
        Assert.Single(Directory.EnumerateFiles(stage.Folder, "Screenshot_*.png"));
    }

    // a photo of the whole screen is taller than the room above the caption: it is shown smaller, not cut off
    [Theory]
    [InlineData(54, 96)]
    [InlineData(96, 54)]
    public void The_preview_keeps_the_photo_shape_and_the_caption_and_buttons_on_screen(int width, int height)
    {
        using var stage = new Stage();
        var page = stage.Show<SharingPhotoPreviewViewController, SharingPhotoPreviewViewController.Session>(SharingPhotoPreviewViewController.TemplatePath,
            new SharingPhotoPreviewViewController.Session(new Texture2D(width, height, TextureFormat.RGB24), null, null));
        stage.Host.Step();
        var preview = (RectTransform)page.Transform.Find("content/screen_shot_preview")!;
        var (lo, hi) = ScreenBox(preview);
        // Compared to two decimals: 54 by 96 gives 0.56 and 96 by 54 gives 1.78. Without the cast,
        // integer division would give 0 and 1.
        Assert.Equal(width / (float)height, (hi.X - lo.X) / (hi.Y - lo.Y), 2);
        foreach (var part in new[] { preview, (RectTransform)page.Caption!.Transform, (RectTransform)page.PostButton!.Transform })
        {
            (lo, hi) = ScreenBox(part);
            // Half a unit of slack on each side allows for rounding in the layout.
            Assert.InRange(lo.X, -0.5f, Screen.Width + 0.5f);
            Assert.InRange(hi.X, -0.5f, Screen.Width + 0.5f);
            Assert.InRange(lo.Y, -0.5f, Screen.Height + 0.5f);
            Assert.InRange(hi.Y, -0.5f, Screen.Height + 0.5f);
        }
    }

    /// <summary>
    /// Takes two opposite corners of the rectangle and sorts them per axis, so Low is never above
    /// High whichever way an axis runs.
    /// </summary>
    private static (Vector2 Low, Vector2 High) ScreenBox(RectTransform rect)
    {
        var corners = rect.GetWorldCorners();
        Vector2 a = RectTransformUtility.WorldToScreenPoint(corners[0]), b = RectTransformUtility.WorldToScreenPoint(corners[2]);
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    [Fact]
    public void A_failed_write_shares_nothing_and_keeps_the_preview()
    {
        using var stage = new Stage();
        int posted = 0;
        var page = stage.Show<SharingPhotoPreviewViewController, SharingPhotoPreviewViewController.Session>(SharingPhotoPreviewViewController.TemplatePath,
            new SharingPhotoPreviewViewController.Session(new Texture2D(8, 8, TextureFormat.RGB24), null, () => posted++));
        // a folder where the file would go makes the write fail
        Directory.CreateDirectory(Path.Combine(stage.Folder, SharingPhotoPreviewViewController.ScreenshotName(DateTime.Now.ToString())));
        // The name holds the time to the second, and the clock may tick over before the click, so
        // the next second's name is blocked too. This relies on the page building its name from
        // the same DateTime.Now text.
        Directory.CreateDirectory(Path.Combine(stage.Folder, SharingPhotoPreviewViewController.ScreenshotName(DateTime.Now.AddSeconds(1).ToString())));
        ScreenRig.Click(page.PostButton);
        Assert.Equal(0, posted);
        Assert.Empty(PluginRuntime.Current.Shares);
        // The page still has its session, so the photo is not lost and posting can be tried again.
        Assert.NotNull(page.ActiveSession);
    }

    [Fact]
    public void A_held_capture_films_until_release_and_a_second_stop_does_nothing()
    {
        using var stage = new Stage();
        string? video = null;
        var page = stage.Show<SharingViewController, SharingViewController.Session>(SharingViewController.TemplatePath,
            new SharingViewController.Session(null, p => video = p, null));
        // like the AR camera, which leaves the room's camera picture to a camera beneath it
        var camera = Morva.Engine.Rendering.Camera.Main!;
        camera.CullingMask = ~(1 << ARSession.PictureLayer);
        // Read after the picture layer was taken out: this is the mask that must be back once
        // filming stops.
        var layers = camera.CullingMask;
        page.StartVideo();
        Assert.True(page.IsRecording);
        Assert.False(page.BackButton!.Interactable);
        // the AR camera films the room's camera picture too, and gets its own layers back after
        Assert.True(camera.CullingMask.Contains(ARSession.PictureLayer));
        // paced like real frames: the recorder stamps frames by the clock
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Frame i is due i/60 s after the start, so the last comes at 2 s. Measuring from the
        // start keeps sleep errors from adding up, and a late frame skips its sleep to catch up.
        for (int i = 1; i <= 120; i++)
        {
            stage.Host.Step();
            double due = i / 60.0 - watch.Elapsed.TotalSeconds;
            if (due > 0) Thread.Sleep(TimeSpan.FromSeconds(due));
        }
        // a loaded machine stretches the two seconds: the file must last as long as the filming did
        double filmedMs = watch.Elapsed.TotalMilliseconds;
        page.StopVideo();
        page.StopVideo();
        Assert.Equal(1, page.StopCount);
        Assert.True(page.BackButton.Interactable);
        Assert.Equal(layers, camera.CullingMask);
        // The finished file's path comes through the session callback, which may be well after
        // StopVideo returns, so the host is stepped until it arrives.
        Assert.True(stage.Host.StepUntilReal(() => video is not null, TimeSpan.FromSeconds(20)));
        var info = Morva.Tests.Device.MediaFixtures.Probe(video!);
        // The slack of 200 ms is twelve frames at 60 a second: 2000 ms of filming may give 1800 to
        // 2200.
        Assert.InRange(info.DurationMs, filmedMs - 200, filmedMs + 200);
    }
}
