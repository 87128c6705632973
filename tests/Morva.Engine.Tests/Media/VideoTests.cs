/*
 * Runs the video features end to end with real ffmpeg processes: recording camera and microphone,
 * probing, playback, conversion and their failures. Since ffmpeg works in real time and off the
 * main thread, tests step the host until a condition holds or a time limit passes, and events
 * arrive during those steps. Output goes to a scratch folder owned by the test instance. The
 * ffmpeg search path is static, so it is reset after each test.
 */
using System.Diagnostics;
using Morva.Engine.Hosting;
using Morva.Engine.Media;
using Morva.Engine.Scenes;

namespace Morva.Engine.Tests.Media;

/// <summary>Recording, probing, playing and converting real files through ffmpeg.</summary>
[Collection("Engine")]
public class VideoTests : IDisposable
{
    private readonly string _dir = MediaFixtures.NewScratchFolder();

    public void Dispose()
    {
        FFmpegTools.OverrideSearchPath(null);
        // An IOException, such as from a file still held open, must not fail a test whose
        // assertions have passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>A headless engine whose real time is the wall clock, stepped at about 60 frames per second.</summary>
    private static HeadlessHost RealTimeHost(out Stopwatch watch)
    {
        var w = Stopwatch.StartNew();
        watch = w;
        return new HeadlessHost(1f / 60f, new EngineOptions { RealTime = () => w.Elapsed.TotalSeconds });
    }

    private static void RunFor(HeadlessHost host, Stopwatch watch, double seconds)
    {
        // Steps against the wall clock instead of a fixed step count, because the recorder stamps
        // its input with real time. The short sleep keeps the loop from taking a whole processor
        // core.
        double end = watch.Elapsed.TotalSeconds + seconds;
        while (watch.Elapsed.TotalSeconds < end) { host.Step(); Thread.Sleep(8); }
    }

    [Fact]
    public async Task TwoSecondsFromTheCameraAndMicrophoneRecordProbeAndPlayBack()
    {
        var path = Path.Combine(_dir, "recording.mp4");
        string? finishedPath = null;
        using (var host = RealTimeHost(out var watch))
        {
            var camera = new CameraTexture(CameraTexture.FrontCameraName, 320, 240, 30);
            camera.Play();
            var clock = new RealtimeClock();
            // Sample rate and channel count come from the audio settings, and the probe below
            // expects the same values back: 48000 Hz and 2 channels. The callback only stores the
            // path, so the test can see when it was called.
            var recorder = new Mp4Recorder(path, 320, 240, 30, AudioSettings.OutputSampleRate, (int)AudioSettings.SpeakerMode, p => finishedPath = p);
            using var video = new TextureRecorderInput(recorder, clock, camera.Texture);

            var mic = Microphone.Start(null, true, 60, 48000)!;
            // Waits until samples have arrived, because the monitor's start position is taken from
            // the recording position a few lines down.
            Assert.True(host.StepUntilReal(() => Microphone.GetPosition(null) > 0, TimeSpan.FromSeconds(2)));
            var monitor = new SceneObject("microphone").AddComponent<AudioSource>();
            monitor.Clip = mic;
            monitor.Loop = true;
            // Playback starts where the microphone is writing now. Starting at 0 would add the
            // delay since the recording began to the sound.
            monitor.TimeSamples = Microphone.GetPosition(null);
            monitor.Play();
            // Attaching the recorder input mutes the monitor, so the microphone is not heard
            // through the speakers while its samples are recorded. Disposing the input takes the
            // mute off again, as checked after the run.
            var audio = new AudioSourceRecorderInput(recorder, clock, monitor);
            Assert.True(monitor.Mute);

            // Takes off the time the clock already shows, so that the recording spans about two
            // seconds on the clock that both the picture and the sound input use.
            RunFor(host, watch, 2.0 - clock.TimestampNs / 1e9);
            // The sound input ends before FinishWriting, so it sends nothing more to a recorder
            // that is closing its file.
            audio.Dispose();
            Assert.False(monitor.Mute);
            Microphone.End(null);
            var written = await recorder.FinishWriting().WaitAsync(TimeSpan.FromSeconds(30));
            Assert.Equal(Path.GetFullPath(path), written);
            host.Step(); // the finished callback arrives on the main thread
            Assert.Equal(written, finishedPath);
        }

        var info = await MediaTranscoder.ProbeAsync(path);
        // The limits allow for start-up delay and for whole video frames and audio packets at
        // either end.
        Assert.InRange(info.Duration.TotalSeconds, 1.8, 2.3);
        Assert.Equal((320, 240, "h264"), (info.Width, info.Height, info.VideoCodec));
        Assert.True(info.HasAudio);
        Assert.Equal(("aac", 2, 48000), (info.AudioCodec, info.AudioChannels, info.AudioSampleRate));
        // No file with a leading dot may be left beside the finished recording.
        Assert.DoesNotContain(Directory.GetFiles(_dir), f => Path.GetFileName(f).StartsWith('.'));

        using (var host = new HeadlessHost())
        {
            var player = new SceneObject("video").AddComponent<MoviePlayer>();
            bool ready = false, ended = false;
            player.Ready += () => ready = true;
            player.End += () => ended = true;
            player.Load("file://" + path);
            Assert.True(host.StepUntilReal(() => ready, TimeSpan.FromSeconds(10)));
            Assert.Equal((MoviePlayerState.Ready, 320, 240), (player.State, player.VideoWidth, player.VideoHeight));
            Assert.InRange(player.DurationMs, 1800, 2300);
            player.Play();
            // A position above 0 shows that the time runs, and a version above 1 that a picture
            // has been written to the texture. Both are needed before its pixels are read.
            Assert.True(host.StepUntilReal(() => player.CurrentPositionMs > 0 && player.Texture.Version > 1, TimeSpan.FromSeconds(10)));
            Assert.Equal((320, 240), (player.Texture.Width, player.Texture.Height));
            // the test picture arrives upright: colour bars above, the frame-counter strip along the bottom
            AssertNear(new Color32(191, 191, 191, 255), player.Texture.GetPixel32(5, 200));
            AssertNear(new Color32(191, 0, 191, 255), player.Texture.GetPixel32(170, 200));
            AssertNear(new Color32(0, 0, 0, 255), player.Texture.GetPixel32(170, 2));
            Assert.True(host.StepUntilReal(() => ended, TimeSpan.FromSeconds(20)));
            Assert.Equal(MoviePlayerState.End, player.State);
        }
    }

    /// <summary>
    /// Cancels after frames and samples were accepted, so there is work to throw away. The
    /// completion task must end as cancelled, the finished callback must stay silent and the folder
    /// must be empty.
    /// </summary>
    [Fact]
    public async Task ACancelledRecordingLeavesNoFileAndCallsNothingBack()
    {
        using var host = new HeadlessHost();
        var path = Path.Combine(_dir, "cancelled.mp4");
        bool called = false;
        var recorder = new Mp4Recorder(path, 64, 48, 30, 48000, 1, _ => called = true);
        var picture = new Texture2D(64, 48);
        // Ten frames 33 ms apart, with times in nanoseconds: 0 to 297 ms. The 4800 mono samples
        // after them last 0.1 s at 48000 Hz.
        for (int i = 0; i < 10; i++) recorder.CommitFrame(picture, i * 33_000_000L);
        recorder.CommitSamples(new float[4800], 0);
        recorder.Cancel();
        Assert.False(recorder.IsRecording);
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => recorder.Completion.WaitAsync(TimeSpan.FromSeconds(20)));
        // The finished callback is delivered during host steps, so without these steps its absence
        // would prove nothing.
        host.Step(2);
        Assert.False(called);
        Assert.Empty(Directory.GetFiles(_dir));
    }

    [Fact]
    public async Task TranscodingReportsProgressUpToOneAndScalesToFit()
    {
        var progress = new List<float>();
        var output = Path.Combine(_dir, "scaled.mp4");
        // 80 by 80 is a box to fit into, not the output size. The 4:3 clip fills its width and
        // gets a height of 60.
        var info = await MediaTranscoder.ScaleVideoAsync(MediaFixtures.Path("clip.mp4"), output, 80, 80, TimeSpan.FromSeconds(30),
            new SyncProgress(progress.Add));
        Assert.Equal((80, 60), (info.Width, info.Height));
        Assert.True(info.HasAudio);
        Assert.Equal(1f, progress[^1]);
        // Sorting changes nothing, so progress never went backwards. Equal values in a row are
        // allowed.
        Assert.Equal(progress.Order(), progress);

        var audioOut = Path.Combine(_dir, "sound.wav");
        var sound = await MediaTranscoder.TranscodeAudioAsync(MediaFixtures.Path("clip.mp4"), audioOut, 16000, 1);
        Assert.Equal((false, 16000, 1), (sound.HasVideo, sound.AudioSampleRate, sound.AudioChannels));
        var clip = WavFile.Load(audioOut);
        Assert.InRange(clip.Length, 0.9f, 1.1f);
    }

    [Fact]
    public async Task PicturesScaleDownAndSoundDecodesToAClip()
    {
        // 16 by 100 are limits. The 32 by 32 picture is bound by the width and keeps its shape,
        // giving 16 by 16.
        var small = await MediaTranscoder.ScaleImageAsync(MediaFixtures.Path("quadrants.jpg"), Path.Combine(_dir, "small.png"), 16, 100);
        Assert.Equal((16, 16), (small.Width, small.Height));
        var kept = await MediaTranscoder.ScaleImageAsync(MediaFixtures.Path("quadrants.jpg"), Path.Combine(_dir, "same.jpg"), 1080, 100);
        Assert.Equal((32, 32), (kept.Width, kept.Height)); // never scaled up
        var reencoded = Texture2D.LoadFromFile(Path.Combine(_dir, "same.jpg"))!;
        AssertNear(new Color32(220, 30, 30, 255), reencoded.GetPixel32(8, 24));
        AssertNear(new Color32(40, 40, 210, 255), reencoded.GetPixel32(8, 8));

        var clip = await MediaTranscoder.DecodeAudioAsync(MediaFixtures.Path("clip.mp4"));
        // No rate is passed to the decoder, and the clip comes back at 44100 Hz.
        Assert.Equal(44100, clip.Frequency);
        Assert.InRange(clip.Length, 0.95f, 1.1f);
    }

    /// <summary>
    /// Three causes give three details: a damaged video file is malformed, an absent one is an I/O
    /// error, and a sound file without a picture is unsupported. The first event argument is
    /// Unknown in all three.
    /// </summary>
    [Theory]
    [InlineData("broken.mp4", MoviePlayerError.Malformed)]
    [InlineData("missing.mp4", MoviePlayerError.Io)]
    [InlineData("tone-s16-mono.wav", MoviePlayerError.Unsupported)]
    public void UnplayableFilesRaiseTheErrorEventAndLog(string file, MoviePlayerError detail)
    {
        using var host = new HeadlessHost();
        var player = new SceneObject("video").AddComponent<MoviePlayer>();
        (MoviePlayerError, MoviePlayerError)? error = null;
        player.Error += (a, b) => error = (a, b);
        player.Load("file://" + MediaFixtures.Path(file));
        Assert.True(host.StepUntilReal(() => error is not null, TimeSpan.FromSeconds(10)));
        Assert.Equal((MoviePlayerError.Unknown, detail), error);
        Assert.Equal(MoviePlayerState.Error, player.State);
        Assert.True(host.Log.Contains("movie player: cannot play"));
        // Play on a failed player must not bring it out of the error state.
        player.Play();
        host.Step();
        Assert.Equal(MoviePlayerState.Error, player.State);
    }

    [Fact]
    public void ALocalVideoThatIsAPlaylistCannotMakeFfmpegReachTheNetwork()
    {
        // Port 0 lets the system choose a free port. The listener never accepts; it is there only
        // to notice a connection attempt.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        var file = Path.Combine(_dir, "gallery.mp4");
        // The content is an HLS playlist under an .mp4 name, and its one segment points at the
        // listener. Opening it as a playlist would make ffmpeg connect.
        File.WriteAllText(file, $"#EXTM3U\n#EXT-X-TARGETDURATION:1\n#EXTINF:1,\nhttp://127.0.0.1:{port}/segment.ts\n#EXT-X-ENDLIST\n");
        using var host = new HeadlessHost();
        var player = new SceneObject("video").AddComponent<MoviePlayer>();
        bool failed = false;
        player.Error += (_, _) => failed = true;
        player.Load(file);
        Assert.True(host.StepUntilReal(() => failed, TimeSpan.FromSeconds(10)));
        // The player has failed by now, and a connection made on the way would still be waiting in
        // the listener's queue.
        Assert.False(listener.Pending());
        listener.Stop();
    }

    [Fact]
    public async Task MissingFfmpegNamesThePackageToInstall()
    {
        // The scratch folder is empty, so the search finds no ffmpeg even on a machine that has it
        // installed.
        FFmpegTools.OverrideSearchPath(_dir);
        var e = await Assert.ThrowsAsync<FFmpegMissingException>(() => MediaTranscoder.ProbeAsync(MediaFixtures.Path("clip.mp4")));
        Assert.Contains("apt-get install ffmpeg", e.Message);
        Assert.Contains("\"ffmpeg\"", e.Message);

        using var host = new HeadlessHost();
        var player = new SceneObject("video").AddComponent<MoviePlayer>();
        MoviePlayerError detail = MoviePlayerError.None;
        // The same cause reaches a player as an event, not an exception: the detail is Unsupported
        // and the install hint goes to the log.
        player.Error += (_, d) => detail = d;
        player.Load(MediaFixtures.Path("clip.mp4"));
        Assert.True(host.StepUntilReal(() => detail != MoviePlayerError.None, TimeSpan.FromSeconds(5)));
        Assert.Equal(MoviePlayerError.Unsupported, detail);
        Assert.True(host.Log.Contains("apt-get install ffmpeg"));
    }

    [Fact]
    public void SeekingShowsThePictureThereAndLoopingNeverEnds()
    {
        using var host = new HeadlessHost();
        var player = new SceneObject("video").AddComponent<MoviePlayer>();
        int ends = 0;
        player.End += () => ends++;
        player.Loop = true;
        player.Load(MediaFixtures.Path("clip.mp4"));
        Assert.True(host.StepUntilReal(() => player.State == MoviePlayerState.Ready, TimeSpan.FromSeconds(10)));
        // Seeking before Play must decode and show the picture at that place without starting
        // playback, so the state stays Ready. The position may land up to 100 ms after the
        // requested 600.
        player.SeekTo(600);
        Assert.True(host.StepUntilReal(() => player.Texture.Version > 1, TimeSpan.FromSeconds(10)));
        Assert.InRange(player.CurrentPositionMs, 600, 700);
        Assert.Equal(MoviePlayerState.Ready, player.State);

        player.Play();
        long last = 0;
        bool wrapped = false;
        // A looping player raises no End event, so the wrap is recognised by the position falling
        // below the one seen in the step before.
        Assert.True(host.StepUntilReal(() =>
        {
            long now = player.CurrentPositionMs;
            wrapped |= now < last;
            last = now;
            return wrapped;
        }, TimeSpan.FromSeconds(15)));
        Assert.Equal((0, MoviePlayerState.Playing), (ends, player.State));
        player.Pause();
        long paused = player.CurrentPositionMs;
        // The position must stand still while engine time goes on, so it is compared after ten
        // more steps.
        host.Step(10);
        Assert.Equal((paused, MoviePlayerState.Paused), (player.CurrentPositionMs, player.State));
    }

    [Fact]
    public void AFullScreenMovieClosesOnATouch()
    {
        using var host = new HeadlessHost();
        bool closed = false;
        var movie = FullScreenMovie.Play(MediaFixtures.Path("clip.mp4"), Color.Black, () => closed = true);
        Assert.Same(movie, FullScreenMovie.Current);
        Assert.True(host.StepUntilReal(() => movie.Player.State == MoviePlayerState.Playing, TimeSpan.FromSeconds(10)));
        // The mouse button stands for the touch. Closing has three effects that belong together:
        // the callback runs, Current is cleared and the movie object is destroyed.
        host.Input.PressMouseButton();
        host.Step(2);
        Assert.True(closed);
        Assert.Null(FullScreenMovie.Current);
        Assert.False(movie.IsAlive());
    }

    private static void AssertNear(Color32 expected, Color32 actual, int tolerance = 16)
    {
        Assert.True(Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance,
            $"expected about {expected}, got {actual}");
    }

    /// <summary>
    /// Progress&lt;T&gt; posts its callbacks, which could then arrive late or out of order. Calling
    /// the action directly on the reporting thread keeps the list in the order of the reports.
    /// </summary>
    private sealed class SyncProgress(Action<float> report) : IProgress<float>
    {
        public void Report(float value) => report(value);
    }
}
