/*
 * Drives a video panel built from VideoTemplate through an engine rig: a record is assigned to
 * VideoBitARComponent.videoResource, frames are stepped, and the player's state, the buttons and
 * the texts are checked. Most tests place a panel with Object, copy a fixture into the rig's
 * folder with Local and wait with StepUntil. The real conversion is stepped at wall-clock pace,
 * while StubBridge replaces the platform where a test chooses the answers itself. The stub has to
 * be in panel.Platform before the record is assigned, because the assignment starts the
 * conversion.
 */
using System.Numerics;
using System.Reflection;
using Morva.Ar;
using Morva.Ar.Records;
using Morva.Device;
using Morva.Engine;
using Morva.Engine.Media;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Platforms;
using Morva.Tests.Device;

namespace Morva.Tests.Ar.Video;

[Collection("Engine")]
public sealed class VideoPanelTests : IDisposable
{
    // a 540 x 960 screen: the global video width is 405
    private readonly DeviceRig _rig = new(frameDelta: 0.05f);
    private readonly Camera _camera;

    /// <summary>
    /// Stays where it is created, at the origin looking along +Z, so a panel at (0, 0, 2) is looked
    /// at and one at (0, 0, -2) is behind the viewer. One frame passes here, before any test counts
    /// its own frames.
    /// </summary>
    public VideoPanelTests()
    {
        var eye = new SceneObject("ar camera") { Tag = Camera.MainCameraTag };
        _camera = eye.AddComponent<Camera>();
        _rig.Host.Step();
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// 50 to the side and only 2 ahead is about 88 degrees off the viewing axis, so a panel here
    /// gets ready without being looked at.
    /// </summary>
    private static readonly Vector3 Away = new(-50, 0, 2);

    /// <summary>
    /// The panel faces -Z, back towards the camera. It has no record yet, so a caller can still
    /// swap panel.Platform before assigning one.
    /// </summary>
    private (SceneObject Root, VideoMediaComponent Panel) Object(Vector3 at)
    {
        var root = VideoTemplate.Build();
        root.Transform.Position = at;
        root.Transform.Rotation = EngineMath.LookRotation(-Vector3.UnitZ);
        return (root, root.GetComponent<VideoBitARComponent>()!.Panel!);
    }

    /// <summary>A copy of a fixture in the data folder, where the panel trusts local files.</summary>
    private string Local(string fixture, string name)
    {
        // The test works on its own copy, so the fixture is not touched when a file is deleted.
        // Two copies in one test need different names, since a second copy under the same name
        // overwrites the first.
        var path = Path.Combine(_rig.Folder, name);
        File.Copy(fixture, path, overwrite: true);
        return path;
    }

    /// <summary>
    /// Arguments are evaluated left to right, so the log is read after the stepping and its last 30
    /// lines show what happened during the wait.
    /// </summary>
    private void StepUntil(Func<bool> condition, string what) =>
        Assert.True(_rig.StepUntil(condition), what + "; log:\n" + string.Join("\n", _rig.Host.Log.Lines.TakeLast(30).Select(l => l.Text)));

    // frames at the pace of the wall clock: the conversion's watchdog counts game time against ffmpeg's real work
    private bool StepPaced(Func<bool> condition, double seconds = 30)
    {
        // The limit is in real seconds, not frames.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 1; watch.Elapsed.TotalSeconds < seconds; i++)
        {
            if (condition()) return true;
            _rig.Host.Step();
            // Frame i is due i * FrameDelta seconds after the start: with 0.05 s frames, frame 20
            // is due at 1 s, so if it finishes at 0.6 s the loop sleeps 0.4 s. A late frame makes
            // this negative, and the loop runs on without sleeping until it has caught up.
            double due = i * _rig.Host.FrameDelta - watch.Elapsed.TotalSeconds;
            if (due > 0) Thread.Sleep(TimeSpan.FromSeconds(due));
        }
        // One more check, so a condition met by the very last step still counts.
        return condition();
    }

    /// <summary>
    /// The order is play, pause, repeat: (true, false, false) means that of the three only the play
    /// button is switched on.
    /// </summary>
    private static (bool Play, bool Pause, bool Repeat) Buttons(VideoMediaComponent p) =>
        (p.PlayButton!.SceneObject.ActiveSelf, p.PauseButton!.SceneObject.ActiveSelf, p.RepeatButton!.SceneObject.ActiveSelf);

    /// <summary>
    /// The panel starts out of view so that getting ready and starting to play can be checked
    /// apart. It is then looked at, left, looked at again, played to its end, repeated and at last
    /// switched off.
    /// </summary>
    [Fact]
    public void The_panel_plays_while_looked_at_pauses_when_looked_away_and_repeats_from_the_start()
    {
        var (root, panel) = Object(Away);
        root.GetComponent<VideoBitARComponent>()!.videoResource = new VideoResource(Local(MediaFixtures.TestPattern(640, 360), "clip.mp4"), 0, false);
        Assert.Equal(Color.Black, panel.VideoImage!.Color);
        Assert.Equal((false, false, false), Buttons(panel));

        StepUntil(() => panel.videoIsReady, "the video never got ready");
        Assert.Equal((true, false, false), Buttons(panel));
        // The slider's range is the clip's length in seconds, compared after rounding to one
        // decimal.
        Assert.Equal(2f, panel.Slider!.MaxValue, 1);

        root.Transform.Position = new Vector3(0, 0, 2);
        // Three frames of 0.05 s are 0.15 s of looking, which must not start the video yet; the
        // fourth frame below brings it to 0.2 s.
        _rig.Host.Step(3);
        Assert.Equal(MoviePlayerState.Ready, panel.Video!.State);
        _rig.Host.Step();
        // The player may need longer than this frame to start, so a start under way counts as well
        // as a playing video.
        Assert.True(panel.startingVideo || panel.Video.State == MoviePlayerState.Playing, "0.2 s of looking did not start the video");
        StepUntil(() => panel.Video.State == MoviePlayerState.Playing && panel.VideoImage.Color == Color.White, "the looked-at video did not play");
        Assert.True(panel.PauseButton!.SceneObject.ActiveSelf);

        root.Transform.Position = Away;
        // Looking away pauses within a single frame, unlike the start, which needs 0.2 s of
        // looking.
        _rig.Host.Step();
        Assert.Equal(MoviePlayerState.Paused, panel.Video.State);
        Assert.Equal((true, false, false), Buttons(panel));

        root.Transform.Position = new Vector3(0, 0, 2);
        // Four frames are 0.2 s again, enough to resume the paused video.
        _rig.Host.Step(4);
        Assert.Equal(MoviePlayerState.Playing, panel.Video.State);
        Assert.Equal((false, true, false), Buttons(panel));

        StepUntil(() => panel.Video.State == MoviePlayerState.End, "the video did not end");
        Assert.Equal((false, false, true), Buttons(panel));
        // The handler is called directly and no frame is stepped before the checks, so buttons,
        // state and position have to change within the call. Under 100 ms shows that it went back
        // to the start of a clip of about 2 s.
        panel.OnRepeat();
        Assert.Equal((false, true, false), Buttons(panel));
        Assert.Equal(MoviePlayerState.Playing, panel.Video.State);
        Assert.True(panel.Video.CurrentPositionMs < 100);

        // Switching the panel off pauses the video and sets the preview name at once, again
        // without a frame in between.
        panel.SceneObject.SetActive(false);
        Assert.Equal(VideoMediaComponent.PreviewName, panel.SceneObject.Name);
        Assert.Equal(MoviePlayerState.Paused, panel.Video.State);
    }

    /// <summary>
    /// With a positive z, x and y are viewport fractions with 0.5 as the middle: 0.8 lies well to
    /// one side and 0.25 well below. With z = -2 they are not used, and the panel stands straight
    /// behind the camera.
    /// </summary>
    [Theory]
    [InlineData(0.8f, 0.5f, 2f)]
    [InlineData(0.5f, 0.5f, -2f)]
    [InlineData(0.5f, 0.25f, 2f)]
    public void A_panel_at_the_edge_of_the_view_or_behind_the_camera_never_starts(float x, float y, float z)
    {
        var at = z > 0 ? _camera.ViewportToWorldPoint(new Vector3(x, y, z)) : new Vector3(0, 0, z);
        var (root, panel) = Object(at);
        root.GetComponent<VideoBitARComponent>()!.videoResource = new VideoResource(Local(MediaFixtures.TestPattern(640, 360), "edge.mp4"), 0, false);
        StepUntil(() => panel.videoIsReady, "the video never got ready");
        // 20 frames are 1 s, five times the looking time that would start a panel in the middle of
        // the view.
        _rig.Host.Step(20);
        Assert.Equal(MoviePlayerState.Ready, panel.Video!.State);
        Assert.Equal((true, false, false), Buttons(panel));
    }

    /// <summary>
    /// The record is given an orientation that may disagree with the clip, whose frames are 640 x
    /// 360 in all three cases, so the size before loading and the size after it can be told apart.
    /// </summary>
    [Theory]
    [InlineData(0, 405f, 720f, "Buffer Portrait")]
    [InlineData(180, 405f, 720f, "Buffer Portrait")]
    [InlineData(90, 720f, 405f, "Buffer Landscape")]
    public void The_panel_is_sized_by_the_records_orientation_and_then_by_the_frames(int orientation, float width, float height, string logged)
    {
        var (root, panel) = Object(Away);
        root.GetComponent<VideoBitARComponent>()!.videoResource = new VideoResource(Local(MediaFixtures.TestPattern(640, 360), "sized.mp4"), orientation, false);
        // Read before any frame is stepped, when only the record's orientation is known: 0 and 180
        // give 405 x 720, and 90 swaps the sides. The image itself is 405 x 720 in all three
        // cases.
        Assert.Equal(new Vector2(width, height), panel.SizingTransform!.SizeDelta);
        Assert.Equal(new Vector2(405, 720), panel.VideoImageTransform!.SizeDelta);
        Assert.True(_rig.LogContains(logged));

        StepUntil(() => panel.videoIsReady, "the video never got ready");
        // The frames now decide: 640 x 360 is 16:9, so a short side of 405 gives a long side of
        // 405 * 16 / 9 = 720, whatever the orientation said.
        Assert.Equal(new Vector2(720, 405), panel.SizingTransform.SizeDelta);
        Assert.Equal(new Vector2(720, 405), panel.VideoImageTransform.SizeDelta);
        Assert.Equal(new Vector3(720, 405, 0.001f), panel.Backing!.LocalScale);
    }

    /// <summary>
    /// Uses the rig's own platform and a real conversion, hence the paced stepping instead of
    /// StepUntil.
    /// </summary>
    [Fact]
    public void A_large_gallery_video_is_converted_with_its_progress_shown_and_the_copy_plays_and_stays_while_named()
    {
        var gallery = _rig.AddToGallery(MediaFixtures.TestPattern(1280, 720), "big.mp4");
        var (root, panel) = Object(Away);
        var record = new VideoResource(gallery, 0, true);
        root.GetComponent<VideoBitARComponent>()!.videoResource = record;
        var seen = new List<string>();
        // The condition runs once per frame, so it also serves to collect the texts shown on the
        // way.
        Assert.True(StepPaced(() =>
        {
            if (panel.BufferShown) seen.Add(panel.BufferText);
            return panel.videoIsReady;
        }), "the converted video never got ready; log:\n" + string.Join("\n", _rig.Host.Log.Lines.TakeLast(30).Select(l => l.Text)));
        Assert.Equal(0, panel.ConversionRestarts);
        // "##.#" of the done fraction: nothing before the first tenth of a percent, "100" at the end (how many
        // answers a short conversion sends depends on the machine's speed)
        Assert.NotEmpty(seen);
        Assert.All(seen.Distinct(), t => Assert.Matches(@"^Encoding\n(\d{1,3}(\.\d)?)?%$", t));
        Assert.True(panel.wasTranscoded);
        Assert.False(panel.BufferShown);
        Assert.NotNull(panel.videoCopyPath);
        Assert.Equal(panel.videoCopyPath, record.localUrl);
        Assert.Equal("file://" + panel.videoCopyPath, panel.Video!.Url);
        // 1280 x 720 scaled by 0.5625 is 720 x 405. These are upper bounds, so a copy that comes
        // out slightly smaller passes too.
        Assert.True(panel.Video.VideoWidth <= 720 && panel.Video.VideoHeight <= 405, $"{panel.Video.VideoWidth}x{panel.Video.VideoHeight}");
        // The record keeps the size of the source, not that of the copy.
        Assert.Equal((1280, 720), (record.videoWidth, record.videoHeight));

        // the record still names the copy: destroying the panel keeps it for the upload
        EngineObject.Destroy(root);
        // The panel's clean-up has to have had its frame before the file is looked for.
        _rig.Host.Step();
        Assert.True(File.Exists(panel.videoCopyPath));
    }

    [Fact]
    public void A_small_gallery_video_plays_unconverted()
    {
        var gallery = Local(MediaFixtures.TestPattern(320, 240), "small.mp4");
        var (root, panel) = Object(Away);
        var record = new VideoResource(gallery, 0, true);
        root.GetComponent<VideoBitARComponent>()!.videoResource = record;
        // No frame has been stepped yet: the choice to play the file as it is falls during the
        // assignment, and the player already has its address.
        Assert.False(record.requiresTranscoding);
        Assert.False(panel.wasTranscoded);
        Assert.Equal("file://" + gallery, panel.Video!.Url);
        StepUntil(() => panel.videoIsReady, "the video never got ready");
    }

    /// <summary>
    /// Stall sends one progress answer and then nothing, so the watchdog has to act; Error answers
    /// at once with an error text.
    /// </summary>
    [Theory]
    [InlineData(StubBridge.Mode.Stall)]
    [InlineData(StubBridge.Mode.Error)]
    public void A_stalled_or_failed_conversion_ends_with_encoding_failed_and_nothing_plays(StubBridge.Mode mode)
    {
        var gallery = Local(MediaFixtures.TestPattern(320, 240), "stall.mp4");
        // The panel stands in full view, so a video that does not play is held back by the failed
        // conversion and not by the viewer looking elsewhere.
        var (root, panel) = Object(new Vector3(0, 0, 2));
        var bridge = StubBridge.Create(mode, _rig.Plugin.Messages);
        panel.Platform = bridge;
        root.GetComponent<VideoBitARComponent>()!.videoResource = new VideoResource(gallery, 0, true) { downloadUrl = "Videos/x" };
        // A stall needs time for each restart to run out, and 20 s covers them all; an error is
        // answered in the call itself, so 1 s is plenty.
        _rig.Host.StepSeconds(mode == StubBridge.Mode.Stall ? 20f : 1f);
        var stub = (StubBridge)(object)bridge;
        // A stalled conversion is asked for once and then again for each allowed restart. An error
        // is final and leads to no second request.
        Assert.Equal(mode == StubBridge.Mode.Stall ? 1 + VideoMediaComponent.MaxConversionRestarts : 1, stub.Requests.Count);
        Assert.True(panel.BufferShown);
        Assert.Equal(VideoMediaComponent.EncodingFailedText, panel.BufferText);
        Assert.False(panel.OnPlay());
        // a late answer to the first request reaches nobody
        _rig.Plugin.Messages.Send(stub.Requests[0], VideoMediaComponent.CompleteCallback, gallery);
        // Gives the late answer frames in which to arrive. It names an existing file, so the panel
        // would have taken it as a finished copy had it got through.
        _rig.Host.Step(3);
        Assert.Null(panel.videoCopyPath);
        Assert.Equal(MoviePlayerState.NotReady, panel.Video!.State);
    }

    [Fact]
    public void A_file_that_is_no_video_shows_video_unavailable_and_logs_both_codes()
    {
        var bad = Path.Combine(_rig.Folder, "bad.mp4");
        // The file exists in the trusted folder, so the panel passes it on and the failure comes
        // from the player.
        File.WriteAllText(bad, "not a video");
        var (root, panel) = Object(Away);
        root.GetComponent<VideoBitARComponent>()!.videoResource = new VideoResource(bad, 0, false);
        StepUntil(() => panel.BufferText == VideoMediaComponent.UnavailableText, "no unavailable text");
        // Only the first code and the separator are compared; what follows is left open.
        Assert.True(_rig.LogContains("video player error: Unknown , "));
        Assert.False(panel.videoIsReady);
    }

    [Fact]
    public void A_foreign_local_path_never_reaches_the_player_and_without_a_loader_the_video_is_unavailable()
    {
        var (root, panel) = Object(Away);
        // The path lies outside the rig's folder, and nothing here can fetch the download address.
        var record = new VideoResource { localUrl = "/sdcard/DCIM/other-phone.mp4", downloadUrl = "Videos/elsewhere.mp4" };
        root.GetComponent<VideoBitARComponent>()!.videoResource = record;
        // Both results are there straight after the assignment, with no frame stepped.
        Assert.Null(panel.Video!.Url);
        Assert.Equal(VideoMediaComponent.UnavailableText, panel.BufferText);
    }

    /// <summary>
    /// The Quiet stub sends nothing, so each answer the panel gets is one the test passes in by
    /// hand.
    /// </summary>
    [Fact]
    public void Conversion_answers_that_are_neither_a_percentage_nor_a_path_are_logged_and_ignored()
    {
        var gallery = Local(MediaFixtures.TestPattern(320, 240), "progress.mp4");
        var (root, panel) = Object(Away);
        var bridge = StubBridge.Create(StubBridge.Mode.Quiet, _rig.Plugin.Messages);
        panel.Platform = bridge;
        root.GetComponent<VideoBitARComponent>()!.videoResource = new VideoResource(gallery, 0, true);
        // Progress comes as a fraction: 0.425 is shown as 42.5%. The unreadable answer after it
        // must leave that text standing.
        panel.updateTranscodingCompletion("0.425");
        Assert.Equal("Encoding\n42.5%", panel.BufferText);
        panel.updateTranscodingCompletion("garbage");
        Assert.Equal("Encoding\n42.5%", panel.BufferText);
        Assert.True(_rig.LogContains("conversion progress 'garbage' is no number"));
        // The text is neither an existing file nor an error, so it must end nothing: no copy is
        // noted and the player gets no address.
        panel.transcodingComplete("no such file, no error either");
        Assert.True(_rig.LogContains("is neither a file nor an error; ignored"));
        Assert.Null(panel.videoCopyPath);
        Assert.Null(panel.Video!.Url);
        // the watchdog still runs: the silent conversion starts again
        _rig.Host.StepSeconds(4.5f);
        // 4.5 s of silence, 90 frames, is long enough for the first restart and too short for a
        // second.
        Assert.Equal(1, panel.ConversionRestarts);
    }

    [Fact]
    public void A_converted_copy_the_record_no_longer_names_is_removed_with_the_panel()
    {
        var (root, panel) = Object(Away);
        panel.Platform = StubBridge.Create(StubBridge.Mode.Quiet, _rig.Plugin.Messages);
        var record = new VideoResource(Local(MediaFixtures.TestPattern(320, 240), "gallery.mp4"), 0, true);
        root.GetComponent<VideoBitARComponent>()!.videoResource = record;
        // Takes the place of the converter's output. It has to exist, since an answer that names
        // no file is ignored.
        var copy = Local(MediaFixtures.TestPattern(320, 240), "gallery_scaled.mp4");
        panel.transcodingComplete(copy);
        Assert.Equal(copy, record.localUrl);
        Assert.Equal("file://" + copy, panel.Video!.Url);

        // From here on the record names another file, which leaves the copy with no user.
        // Destroying the panel must delete the copy and leave the file the record names.
        record.localUrl = Local(MediaFixtures.TestPattern(320, 240), "other.mp4");
        EngineObject.Destroy(root);
        _rig.Host.Step();
        Assert.False(File.Exists(copy));
        Assert.True(File.Exists(record.localUrl));
    }

    /// <summary>A bridge whose conversions answer as told: one progress then silence, an error, or nothing.</summary>
    public class StubBridge : DispatchProxy
    {
        public enum Mode { Stall, Error, Quiet }

        public Mode Behaviour { get; private set; }
        public NativeMessageBus? Bus { get; private set; }
        /// <summary>
        /// The message target named in each conversion request, oldest first. The count tells how
        /// often a conversion was started, and a test can answer an old request through its entry.
        /// </summary>
        public List<string> Requests { get; } = new();

        public static IMobileBridge Create(Mode mode, NativeMessageBus bus)
        {
            var proxy = Create<IMobileBridge, StubBridge>();
            // The proxy is an IMobileBridge and a StubBridge in one object, but the compiler sees
            // no link between the two types, hence the cast through object. DispatchProxy creates
            // it without arguments, so the settings follow afterwards.
            var stub = (StubBridge)(object)proxy;
            stub.Behaviour = mode;
            stub.Bus = bus;
            return proxy;
        }

        /// <summary>
        /// Calls on the bridge arrive here and are told apart by method name.
        /// </summary>
        protected override object? Invoke(MethodInfo? method, object?[]? args)
        {
            switch (method!.Name)
            {
                // Reports a large video whatever the file is, so that even the 320 x 240 fixture
                // gets converted.
                case nameof(IMobileBridge.GetVideoDimentions): return new Vector2(1280, 720);
                case nameof(IMobileBridge.GetVideoRotation): return 0;
                case nameof(IMobileBridge.ScaleVideo):
                    // Argument 4 is the message target, 5 the callback for progress and 6 the
                    // callback for the final answer, which also carries errors.
                    string name = (string)args![4]!;
                    Requests.Add(name);
                    // The answer goes to the bus before the request returns to the panel.
                    if (Behaviour == Mode.Stall) Bus!.Send(name, (string)args[5]!, "0.1");
                    if (Behaviour == Mode.Error) Bus!.Send(name, (string)args[6]!, MorvaAndroidPlugin.ConversionErrorText + ": broken");
                    return null;
            }
            // Other members do nothing. A value type needs a boxed default, such as false for a
            // bool, while null serves for void and for reference types.
            return method.ReturnType.IsValueType && method.ReturnType != typeof(void) ? Activator.CreateInstance(method.ReturnType) : null;
        }
    }
}
