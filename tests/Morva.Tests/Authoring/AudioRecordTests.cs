/*
 * Checks the audio recording page in two ways: TrimRecording alone, on a clip filled with known
 * samples, and the whole page, from StartRecording to the clip handed to the session's callback.
 * Open builds the page in a ScreenRig and collects the finished clips in a list, so a test can
 * count them. Each caller disposes the rig it gets.
 */
using Morva.Engine;
using Morva.Engine.Media;
using Morva.Tests.Ui.Framework;
using Morva.Ui.Authoring.Media;

namespace Morva.Tests.Authoring;

[Collection("Engine")]
public class AudioRecordTests
{
    /// <summary>
    /// Lengths are per channel, so two channels keep twice as many values. 1440000 is 30 * 48000,
    /// the full clip, where nothing is cut off.
    /// </summary>
    [Theory]
    [InlineData(1, 96000, 96000)]
    [InlineData(2, 96000, 96000)]
    [InlineData(1, 1440000, 1440000)]
    public void The_trim_keeps_the_first_samples_of_every_channel(int channels, int n, int expected)
    {
        using var host = new Morva.Engine.Hosting.HeadlessHost();
        var recording = AudioClip.Create("Microphone", 30 * 48000, channels, 48000);
        var data = new float[recording.Samples * channels];
        // A ramp from 0 to 0.999 that starts again every 1000 values, so a shifted or mixed-up
        // copy does not match.
        for (int i = 0; i < data.Length; i++) data[i] = i % 1000 / 1000f;
        recording.SetData(data, 0);
        var clip = AudioRecordViewController.TrimRecording(recording, n, 48000);
        Assert.Equal("recorded_clip", clip.Name);
        Assert.Equal(expected, clip.Samples);
        Assert.Equal(channels, clip.Channels);
        var back = new float[expected * channels];
        clip.GetData(back, 0);
        Assert.Equal(data.AsSpan(0, back.Length).ToArray(), back);
    }

    private static (ScreenRig Rig, AudioRecordViewController Page, List<AudioClip> Finished) Open()
    {
        var rig = new ScreenRig();
        var finished = new List<AudioClip>();
        var page = ScreenRig.Show<AudioRecordViewController, AudioRecordViewController.Session>(rig, AudioRecordViewController.TemplatePath,
            new AudioRecordViewController.Session(finished.Add, null), out _);
        return (rig, page, finished);
    }

    [Fact]
    public void Two_seconds_held_give_96000_samples_and_a_second_stop_does_nothing()
    {
        var (rig, page, finished) = Open();
        using var _ = rig;
        EngineContext.Current!.Input.PressMouseButton();
        rig.Host.Step();
        page.StartRecording();
        // 120 frames are 2 s, or 96000 samples at 48000 a second. The 800 allowed either way is
        // one frame's worth, 48000 / 60.
        for (int i = 0; i < 120; i++) rig.Host.Step();
        page.StopRecording();
        // Neither a second stop nor the timer running out afterwards may hand over another clip.
        page.StopRecording();
        page.Timer!.timerCompleteE.Invoke();
        var clip = Assert.Single(finished);
        Assert.InRange(clip.Samples, 96000 - 800, 96000 + 800);
        Assert.Equal(AudioSettings.OutputSampleRate, clip.Frequency);
        Assert.False(Microphone.IsRecording(null));
    }

    [Fact]
    public void A_release_before_any_sample_drops_the_recording_and_the_page_stays_usable()
    {
        var (rig, page, finished) = Open();
        using var _ = rig;
        // No frame passes between start and stop, so the microphone has delivered nothing.
        page.StartRecording();
        page.StopRecording();
        Assert.Empty(finished);
        Assert.Null(page.ActiveSession!.Subject);
        Assert.True(page.RecordButton!.Interactable);
    }

    [Fact]
    public void A_microphone_that_filled_its_clip_hands_over_all_30_seconds()
    {
        var (rig, page, finished) = Open();
        using var _ = rig;
        EngineContext.Current!.Input.PressMouseButton();
        rig.Host.Step();
        page.StartRecording();
        // Nobody calls StopRecording: the page has to finish by itself after 30 s. The limit of 31
        // s only keeps the loop from running on if it does not.
        for (int i = 0; i < 31 * 60 && page.IsRecording && finished.Count == 0; i++) rig.Host.Step();
        var clip = Assert.Single(finished);
        Assert.Equal(30 * AudioSettings.OutputSampleRate, clip.Samples);
    }
}
