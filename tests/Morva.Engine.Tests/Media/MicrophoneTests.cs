/*
 * Exercises microphone recording against simulated sources, a WAV file or the default tone, so no
 * real device is needed. Host steps move the recording forward, so the expected positions are step
 * time multiplied by sample rate. The source is static state shared between tests, which is why
 * the class restores it on disposal.
 */
using Morva.Engine.Hosting;
using Morva.Engine.Media;

namespace Morva.Engine.Tests.Media;

[Collection("Engine")]
public class MicrophoneTests : IDisposable
{
    /// <summary>
    /// xUnit disposes the class after each test, so a WAV source set by one test does not reach the
    /// next.
    /// </summary>
    public void Dispose() => Microphone.Source = new ToneMicrophoneSource();

    [Fact]
    public void RecordsTheSamplesOfAWavFile()
    {
        Microphone.Source = MicrophoneSource.FromWavFile(MediaFixtures.Path("tone-s16-mono.wav"));
        using var host = new HeadlessHost(0.05f);
        var clip = Microphone.Start(null, false, 1, 8000)!;
        // 0.25 s at 8000 Hz gives the 2000 samples compared below.
        host.Step(5); // 0.25 s
        Assert.Equal(2000, Microphone.GetPosition(null));
        var recorded = new float[2000];
        clip.GetData(recorded, 0);
        var expected = new float[2000];
        WavFile.Load(MediaFixtures.Path("tone-s16-mono.wav")).GetData(expected, 0);
        Assert.Equal(expected, recorded);
    }

    [Fact]
    public void ARecordingWithoutLoopEndsWhenItsClipIsFull()
    {
        using var host = new HeadlessHost(1f / 60f);
        Assert.Equal([Microphone.DefaultDeviceName], Microphone.Devices);
        var clip = Microphone.Start(Microphone.Devices[0], false, 2, 48000)!;
        Assert.Equal((96000, 1), (clip.Samples, clip.Channels));
        // 119 steps of 1/60 s at 48000 Hz make 95200 samples. The 120th adds 800 and reaches the
        // clip's 96000, which ends the recording.
        host.Step(119);
        Assert.True(Microphone.IsRecording(null));
        Assert.Equal(95200, Microphone.GetPosition(null));
        host.Step(1);
        Assert.False(Microphone.IsRecording(null));
        Assert.Equal(0, Microphone.GetPosition(null));     // an ended recording reports no position
        // the last sample is recorded too (the default tone: 440 Hz at a quarter of full scale)
        var tail = new float[1];
        clip.GetData(tail, 95999);
        Assert.Equal(0.25 * Math.Sin(2 * Math.PI * 440 * 95999 / 48000), tail[0], 5);
    }

    [Fact]
    public void ALoopingRecordingWrapsAndEndStopsIt()
    {
        using var host = new HeadlessHost(0.25f);
        Microphone.Start("", true, 1, 8000);
        // 1.25 s at 8000 Hz is 10000 samples; less one full clip of 8000, the position is 2000.
        host.Step(5); // 1.25 s into a 1 s clip
        Assert.True(Microphone.IsRecording(""));
        Assert.Equal(2000, Microphone.GetPosition(""));
        Microphone.End(null);
        Assert.False(Microphone.IsRecording(null));
    }

    [Fact]
    public void AnUnknownDeviceOrUnreadableFileIsReportedNotFatal()
    {
        using var host = new HeadlessHost();
        Assert.Null(Microphone.Start("USB headset", false, 1, 48000));
        // A PNG stands where a WAV file is expected. Start still returns a clip and the position
        // still advances, so only the log tells of the failure.
        Microphone.Source = MicrophoneSource.FromWavFile(MediaFixtures.Path("broken.png"));
        var clip = Microphone.Start(null, false, 1, 8000);
        host.Step(3);
        Assert.NotNull(clip);
        Assert.True(Microphone.GetPosition(null) > 0);
        Assert.True(host.Log.Contains("cannot read the WAV file"));
    }
}
