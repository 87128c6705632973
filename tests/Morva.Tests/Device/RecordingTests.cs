/*
 * Records through two components, VideoRecorder on a camera and Capture for the screen, and probes
 * the resulting MP4 files. Recording follows the real clock, so the tests step by real seconds and
 * allow a range for the length. VideoRecorder hands over its path in a callback some frames after
 * the stop, so the tests step until it has run; Capture returns the path from StopCapturing, and
 * the file can be probed at once. The audio output and screen source belong to the shared media
 * module and are set before recording starts.
 */
using Morva.Device;
using Morva.Engine.Media;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Platforms;

namespace Morva.Tests.Device;

[Collection("Engine")]
public sealed class RecordingTests
{
    /// <summary>A screen that changes every frame, as drawn frames would.</summary>
    private sealed class MovingScreen : IScreenFrameSource
    {
        private int _frame;

        public bool ReadFrame(Span<byte> rgba, int width, int height)
        {
            // The shade rises by 7 with each call and wraps within a byte: call 37 gives 252, call
            // 38 gives 259, which is stored as 3. Neighbouring frames therefore always differ.
            byte v = (byte)(_frame++ * 7);
            for (int i = 0; i < rgba.Length; i += 4) { rgba[i] = v; rgba[i + 1] = (byte)(255 - v); rgba[i + 2] = 90; rgba[i + 3] = 255; }
            return true;
        }
    }

    /// <summary>
    /// The audio source is attached even when the microphone is off, so that the flag alone decides
    /// whether there is sound.
    /// </summary>
    private static VideoRecorder Recorder(bool microphone)
    {
        var cameraObject = new SceneObject("ar camera");
        cameraObject.AddComponent<Camera>();
        var recorder = cameraObject.AddComponent<VideoRecorder>();
        recorder.recordMicrophone = microphone;
        recorder.microphoneSource = new SceneObject("microphone").AddComponent<AudioSource>();
        return recorder;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Recording_with_the_microphone_has_the_outputs_channel_count(int outputChannels)
    {
        using var rig = new DeviceRig(frameDelta: 1f / 30f);
        // Set before the recorder exists, so the recording meets this output from its start. The
        // file has to take its channel count from here, one or two.
        MediaModule.Current.SetAudioOutput(new NullAudioOutput(48000, outputChannels));
        var recorder = Recorder(microphone: true);
        string? finished = null;
        recorder.StartVideoRecording(360, 640, p => finished = p);
        Assert.True(recorder.IsRecording());
        rig.StepRealSeconds(1f);
        Assert.True(Microphone.IsRecording(null));
        recorder.StopVideoRecording();
        Assert.False(recorder.IsRecording());
        // The microphone is released as soon as the stop is called, while the finished file is
        // still to come.
        Assert.False(Microphone.IsRecording(null));
        Assert.True(rig.StepUntil(() => finished is not null));
        var info = MediaFixtures.Probe(finished!);
        Assert.Equal((360, 640), (info.Width, info.Height));
        Assert.True(info.HasAudio);
        Assert.Equal(outputChannels, info.AudioChannels);
        // About one second was recorded; the wide range leaves room for starting and stopping on a
        // real clock.
        Assert.InRange(info.DurationMs, 700, 1500);
    }

    [Fact]
    public void Recording_without_the_microphone_has_no_sound_track()
    {
        using var rig = new DeviceRig(frameDelta: 1f / 30f);
        var recorder = Recorder(microphone: false);
        string? finished = null;
        recorder.StartVideoRecording(360, 640, p => finished = p);
        rig.StepRealSeconds(0.5f);
        recorder.StopVideoRecording();
        // The callback has to come without a microphone as well, and only then is there a path to
        // probe.
        Assert.True(rig.StepUntil(() => finished is not null));
        Assert.False(MediaFixtures.Probe(finished!).HasAudio);
    }

    [Fact]
    public void A_silent_microphone_does_not_hold_up_the_recording()
    {
        using var rig = new DeviceRig(frameDelta: 1f / 30f);
        var recorder = Recorder(microphone: true);
        string? finished = null;
        recorder.StartVideoRecording(360, 640, p => finished = p);
        // Ended from outside straight after the start, so the recorder is left waiting for a first
        // sample that does not come.
        Microphone.End(null); // refused or taken away before its first sample
        // Half a second beyond the longest wait, so the recorder has given up on the sound and
        // logged it, but goes on with the picture and still delivers a file.
        rig.StepRealSeconds(VideoRecorder.MicrophoneWaitSeconds + 0.5f);
        Assert.True(rig.LogContains("the microphone gave no sound"));
        Assert.False(recorder.microphoneSource!.IsPlaying);
        recorder.StopVideoRecording();
        Assert.True(rig.StepUntil(() => finished is not null));
        Assert.True(File.Exists(finished));
    }

    [Fact]
    public void Cancelling_stops_every_feed_and_leaves_no_file()
    {
        using var rig = new DeviceRig(frameDelta: 1f / 30f);
        var recorder = Recorder(microphone: true);
        bool called = false;
        recorder.StartVideoRecording(360, 640, _ => called = true);
        // Taken while the recording runs, since a cancelled one calls no handler that could supply
        // the path.
        var path = recorder.OutputPath!;
        rig.StepRealSeconds(0.5f);
        Assert.True(recorder.microphoneSource!.IsPlaying);
        recorder.CancelVideoRecording();
        Assert.False(recorder.IsRecording());
        Assert.False(Microphone.IsRecording(null));
        Assert.False(recorder.microphoneSource.IsPlaying);
        // Gives a late callback or a late write a second to show itself before the checks.
        rig.StepRealSeconds(1f);
        Assert.False(called);
        Assert.False(File.Exists(path));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.mp4"));
    }

    /// <summary>
    /// Sets the screen source before the capture component exists, then steps once so the component
    /// has started when a test calls StartCapturing.
    /// </summary>
    private static Capture NewCapture(DeviceRig rig)
    {
        MediaModule.Current.ScreenSource = new MovingScreen();
        var capture = new SceneObject("capture camera").AddComponent<Capture>();
        rig.Host.Step();
        return capture;
    }

    [Fact]
    public void Two_seconds_of_screen_capture_make_a_playable_MP4_with_sound()
    {
        using var rig = new DeviceRig();
        var capture = NewCapture(rig);
        Assert.True(capture.StartCapturing());
        var path = capture.filePath;
        // The refused start must leave the running recording alone, so the path stays the same.
        Assert.False(capture.StartCapturing()); // a second start refuses
        Assert.Equal(path, capture.filePath);
        Assert.StartsWith(Path.Combine(rig.Folder, "RecordingScreenshot_"), path);
        // A colon is not allowed in Windows file names, so a time in the name has to be written
        // without it.
        Assert.DoesNotContain(':', Path.GetFileName(path));

        rig.StepRealSeconds(2f);
        var stopped = capture.StopCapturing();
        Assert.Equal(path, stopped.Val);
        Assert.False(capture.isRunning);

        var info = MediaFixtures.Probe(path);
        Assert.Equal((720, 1094), (info.Width, info.Height));
        Assert.True(info.HasAudio);
        Assert.InRange(info.DurationMs, 1800, 2400);
        MediaFixtures.FFmpeg("-v", "error", "-i", path, "-f", "null", "-"); // decodes to the end
        // A second stop gives an empty result and a log line instead of throwing.
        Assert.False(capture.StopCapturing().HasVal);
        Assert.True(rig.LogContains("you can not stop, you have not started recording yet"));
    }

    [Fact]
    public void Screen_capture_without_the_microphone_permission_is_silent()
    {
        using var rig = new DeviceRig();
        // Denied before the capture starts. The recording is still made, only without an audio
        // track.
        rig.Plugin.Permissions.Deny(PermissionTable.RecordAudio);
        var capture = NewCapture(rig);
        capture.StartCapturing();
        rig.StepRealSeconds(0.5f);
        Assert.False(MediaFixtures.Probe(capture.StopCapturing().Val).HasAudio);
    }

    [Fact]
    public void At_ten_rendered_frames_a_second_every_frame_is_captured()
    {
        using var rig = new DeviceRig(frameDelta: 0.1f);
        var capture = NewCapture(rig);
        capture.StartCapturing();
        rig.StepRealSeconds(1f);
        // One second at 0.1 seconds a frame makes 10 frames, and the count shows that none was
        // skipped or taken twice.
        Assert.Equal(10, rig.Plugin.CapturingInstance!.FramesCaptured);
        capture.CancelCapture();
    }

    [Fact]
    public void Cancelled_capture_removes_its_file_and_a_shared_capture_lands_in_share_out()
    {
        using var rig = new DeviceRig();
        var capture = NewCapture(rig);
        capture.StartCapturing();
        rig.StepRealSeconds(0.3f);
        // Noted before the cancel, so the test knows which file must be gone.
        var cancelled = capture.filePath;
        capture.CancelCapture();
        Assert.False(capture.isRunning);
        Assert.False(File.Exists(cancelled));

        var preview = Morva.Ar.VideoTemplate.Build().GetComponent<Morva.Ar.VideoBitARComponent>()!.Panel!;
        // Has to be set before the stop, because StopCapturingForSharing loads the new file into
        // this panel.
        capture.sharingPreview = preview;
        capture.StartCapturing();
        rig.StepRealSeconds(0.5f);
        capture.StopCapturingForSharing();
        Assert.True(rig.LogContains("stop capturing  " + capture.filePath + " , True"));
        Assert.Equal("file://" + capture.filePath, preview.Video!.Url);
        // the recording shows in the panel, ready to play
        for (int i = 0; i < 300 && !preview.videoIsReady; i++) rig.StepRealSeconds(0.02f);
        // The loop above gives the player up to 300 steps of 0.02 seconds, about 6 seconds, and
        // ends early once the video is ready.
        Assert.True(preview.videoIsReady);
        Assert.True(preview.PlayButton!.SceneObject.ActiveSelf);
        Assert.False(preview.PauseButton!.SceneObject.ActiveSelf);

        var caption = new SceneObject("caption").AddComponent<InputField>();
        caption.Text = "my scene";
        capture.shareVideo(caption);
        var share = Assert.Single(rig.Plugin.Shares);
        Assert.Equal("video/*", share.MediaType);
        // The caption travels as a text file beside the video, so the test reads it back from
        // disk.
        Assert.Equal("my scene", File.ReadAllText(share.TextFile));
    }
}
