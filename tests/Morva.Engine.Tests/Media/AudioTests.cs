/*
 * Checks audio from sample storage and WAV files up to playback and mixing. The playback tests use
 * a headless host without a sound device, where stepping frames of a fixed length moves the
 * playing position, so times can be worked out exactly. The mixer test calls Mix itself instead
 * and reads the samples it produces. Positions and lengths count frames, one sample for each
 * channel, while the data arrays hold the channels interleaved.
 */
using Morva.Engine.Hosting;
using Morva.Engine.Media;
using Morva.Engine.Scenes;

namespace Morva.Engine.Tests.Media;

[Collection("Engine")]
public class AudioTests
{
    [Fact]
    public void ClipDataRoundTripsAndWrapsAtTheEnd()
    {
        // Four frames of two channels need eight floats and last 4 / 8000 = 0.0005 s.
        var clip = AudioClip.Create("c", 4, 2, 8000);
        Assert.Equal((4, 2, 8000, 0.0005f), (clip.Samples, clip.Channels, clip.Frequency, clip.Length));
        float[] data = [1, 2, 3, 4, 5, 6, 7, 8];
        Assert.True(clip.SetData(data, 0));
        var back = new float[8];
        Assert.True(clip.GetData(back, 0));
        Assert.Equal(data, back);

        // writing 3 frames from frame 3 fills frame 3, then wraps to frames 0 and 1
        Assert.True(clip.SetData([-1, -1, -2, -2, -3, -3], 3));
        Assert.True(clip.GetData(back, 0));
        Assert.Equal([-2, -2, -3, -3, 5, 6, -1, -1], back);

        // The clip has frames 0 to 3, so a start at 4 is refused, as is a negative one; wrapping
        // applies only from a valid start.
        Assert.False(clip.GetData(back, 4));
        Assert.False(clip.SetData(data, -1));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("bad", 0, 1, 8000));
    }

    [Theory]
    // ffmpeg's sine source has amplitude 1/8; spreading it to stereo lowers each side by 3 dB
    [InlineData("tone-s16-mono.wav", 1, 4000, 0.125)]
    [InlineData("tone-s24-stereo.wav", 2, 800, 0.125 * 0.70710678)]
    [InlineData("tone-f32-mono.wav", 1, 800, 0.125)]
    public void WavFixturesDecodeToTheirTone(string file, int channels, int samples, double amplitude)
    {
        var clip = WavFile.Load(MediaFixtures.Path(file));
        Assert.Equal((channels, 8000, samples), (clip.Channels, clip.Frequency, clip.Samples));
        var data = new float[clip.Samples * channels];
        clip.GetData(data, 0);
        // A 1000 Hz tone at 8000 Hz repeats every 8 frames; at n = 2 the sine is 1, so the sample
        // equals the amplitude.
        for (int n = 0; n < clip.Samples; n++)
            for (int c = 0; c < channels; c++)
                Assert.Equal(amplitude * Math.Sin(2 * Math.PI * 1000 * n / 8000), data[n * channels + c], 3);
    }

    /// <summary>
    /// Rounding to 16 bits may miss by half a step of 1/32768, while float samples must come back
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5 / 32768)]
    [InlineData(true, 0.0)]
    public void WavWriteThenReadKeepsTheSamples(bool asFloat, double tolerance)
    {
        var clip = AudioClip.Create("w", 1000, 2, 22050);
        var data = new float[2000];
        // The 0.9 keeps the samples inside -1 to 1, so clipping cannot add to the error.
        for (int i = 0; i < data.Length; i++) data[i] = MathF.Sin(i * 0.01f) * 0.9f;
        clip.SetData(data, 0);
        using var ms = new MemoryStream();
        WavFile.Write(clip, ms, asFloat);
        // Writing leaves the stream at its end, so it is rewound before reading.
        ms.Position = 0;
        var back = WavFile.Read(ms);
        Assert.Equal((1000, 2, 22050), (back.Samples, back.Channels, back.Frequency));
        var got = new float[2000];
        back.GetData(got, 0);
        for (int i = 0; i < data.Length; i++) Assert.True(Math.Abs(data[i] - got[i]) <= tolerance + 1e-7, $"sample {i}: {data[i]} vs {got[i]}");
    }

    /// <summary>
    /// The cases are an empty stream, a RIFF file of another type, and a WAVE header with no chunks
    /// after it.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { })]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'A', (byte)'V', (byte)'I', (byte)' ' })]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' })]
    public void UnreadableWavGivesAClearError(byte[] bytes)
    {
        var e = Assert.ThrowsAny<Exception>(() => WavFile.Read(new MemoryStream(bytes)));
        Assert.True(e is InvalidDataException or EndOfStreamException, e.GetType().Name);
    }

    [Fact]
    public void NullDeviceEndsPlaybackWhenTheClipWouldEnd()
    {
        using var host = new HeadlessHost(1f / 60f);
        Assert.False(AudioSettings.HasSoundDevice);
        var source = new SceneObject("s").AddComponent<AudioSource>();
        source.Clip = AudioClip.Create("one second", 48000, 1, 48000);
        source.Play();
        // The first frame only starts the sound, so 59 steps play 58 / 60 = 0.967 s; two more
        // reach the full second.
        host.Step(59);
        Assert.True(source.IsPlaying);
        Assert.InRange(source.Time, 0.95f, 0.99f);
        host.Step(2);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.TimeSamples);
    }

    [Fact]
    public void PauseHoldsTimeLoopWrapsAndStopRewinds()
    {
        using var host = new HeadlessHost(0.1f);
        var source = new SceneObject("s").AddComponent<AudioSource>();
        source.Clip = AudioClip.Create("half", 24000, 2, 48000);
        source.Loop = true;
        source.Play();
        host.Step(3);
        Assert.Equal(0.2f, source.Time, 3);       // the starting frame does not count
        source.Pause();
        host.Step(5);
        Assert.False(source.IsPlaying);
        Assert.Equal(0.2f, source.Time, 3);
        source.Play();                            // resumes where it paused
        // The resuming frame does not count either, so five steps add 0.4 s.
        host.Step(5);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.1f, source.Time, 3);       // 0.2 + 0.4 wraps around the 0.5 s clip
        source.Stop();
        Assert.Equal((false, 0f), (source.IsPlaying, source.Time));
        source.Time = 0.25f;
        // 0.25 s * 48000 = 12000.
        Assert.Equal(12000, source.TimeSamples);  // a time set while stopped is where the next play starts
    }

    [Fact]
    public void OneShotsPlayOnTopAndMuteKeepsTime()
    {
        using var host = new HeadlessHost(0.1f);
        var source = new SceneObject("s").AddComponent<AudioSource>();
        // Works without a Clip. The blip lasts 4800 / 48000 = 0.1 s, one frame, so it is over
        // after the starting frame and one more.
        source.PlayOneShot(AudioClip.Create("blip", 4800, 1, 48000), 0.5f);
        Assert.True(source.IsPlaying);
        host.Step(2);
        Assert.False(source.IsPlaying);

        source.Clip = AudioClip.Create("long", 96000, 1, 48000);
        source.Mute = true;
        source.Play();
        host.Step(6);
        // Muted time still runs: six steps less the starting one make 0.5 s.
        Assert.Equal(0.5f, source.Time, 3);
        EngineObject.Destroy(source.SceneObject);
        host.Step();
        // Destroying the object in mid-clip must also take its voice out of the mixer.
        Assert.Equal(0, host.Context.GetModule<MediaModule>().Mixer.VoiceCount);
    }

    [Fact]
    public void MixerSpreadsMonoScalesByVolumeAndFollowsPitch()
    {
        using var host = new HeadlessHost();
        var clip = AudioClip.Create("dc", 100, 1, 48000);
        clip.SetData(Enumerable.Repeat(0.8f, 100).ToArray(), 0);
        var source = new SceneObject("s").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Volume = 0.5f;
        source.Pitch = 2f;
        source.Play();
        var mixer = host.Context.GetModule<MediaModule>().Mixer;
        var out1 = new float[2 * 40];
        mixer.Mix(out1, 2, 48000);
        // The mono sample goes to both sides unchanged apart from the volume: 0.8 * 0.5 = 0.4.
        Assert.All(out1, s => Assert.Equal(0.4f, s, 4));
        // At pitch 2, 40 output frames use up 80 of the clip's 100.
        Assert.Equal(80, source.TimeSamples);        // twice as fast
        var out2 = new float[2 * 40];
        mixer.Mix(out2, 2, 48000);
        // The 20 frames left last 10 output frames, so frame 9 still sounds and frame 10 is
        // silent; the factor 2 skips over stereo pairs.
        Assert.Equal(0.4f, out2[2 * 9], 4);          // 10 frames reach the clip's end
        Assert.Equal(0f, out2[2 * 10]);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void PlayOnAwakeStartsWhenEnabledAndDisablingStops()
    {
        using var host = new HeadlessHost();
        var go = new SceneObject("s");
        // The object is inactive during set-up, so that Clip and PlayOnAwake are in place when it
        // is enabled.
        go.SetActive(false);
        var source = go.AddComponent<AudioSource>();
        source.Clip = AudioClip.Create("c", 48000, 1, 48000);
        source.PlayOnAwake = true;
        go.SetActive(true);
        // Playback begins within SetActive, without a step of the host.
        Assert.True(source.IsPlaying);
        go.SetActive(false);
        Assert.False(source.IsPlaying);
    }
}
