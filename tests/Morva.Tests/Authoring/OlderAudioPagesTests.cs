/*
 * Exercises the two audio pages on an AudioSource that the test makes and that carries the clip in
 * and out. The recording tests step frames to let time pass, stop the page and read the clip it
 * left on the source. The placing test prepares a loader that looks fully loaded, then calls Place
 * twice over: once without a data folder, where it must fail and recover, and once with it, where
 * one audio object must result.
 */
using Morva.Ar;
using Morva.Ar.Records;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Media;
using Morva.Engine.Scenes;
using Morva.Server;
using Morva.Tests.Ui.Framework;
using Morva.Ui.Authoring.Media;

namespace Morva.Tests.Authoring;

/// <summary>The record-with-a-stop-button page and the preview-and-place page that follow a recording.</summary>
[Collection("Engine")]
public class OlderAudioPagesTests
{
    /// <summary>
    /// The caller owns the returned rig and has to dispose it. Stopped collects the source at each
    /// stop callback, so a doubled hand-over shows up as a second entry.
    /// </summary>
    private static (ScreenRig Rig, AudioRecordingViewController Page, AudioSource Source, List<AudioSource> Stopped) OpenRecording()
    {
        var rig = new ScreenRig();
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        var stopped = new List<AudioSource>();
        var page = ScreenRig.Show<AudioRecordingViewController, AudioRecordingViewController.Session>(rig, AudioRecordingViewController.TemplatePath,
            new AudioRecordingViewController.Session(source, null, stopped.Add, null), out _);
        return (rig, page, source, stopped);
    }

    [Fact]
    public void Stop_after_two_seconds_hands_over_the_recorded_part_on_the_source_and_ends_the_microphone()
    {
        var (rig, page, source, stopped) = OpenRecording();
        using var _ = rig;
        Assert.True(Microphone.IsRecording(null));
        // 120 frames make two seconds at 60 frames a second.
        for (int i = 0; i < 120; i++) rig.Host.Step();
        page.StopRecording();
        // A repeated stop must do nothing: a second callback would break the Single below.
        page.StopRecording();
        Assert.Same(source, Assert.Single(stopped));
        var clip = source.Clip!;
        Assert.Equal(AudioRecordingViewController.RecordedClipName, clip.Name);
        // The margin allows for frame timing. At an output rate of 48000, for example, it spans
        // 95200 to 96800 samples, which is one frame either way.
        Assert.InRange(clip.Samples, 2 * AudioSettings.OutputSampleRate - 800, 2 * AudioSettings.OutputSampleRate + 800);
        Assert.False(Microphone.IsRecording(null));
        Assert.True(page.RecordingTimer!.timerStopped);
    }

    [Fact]
    public void A_stop_after_the_microphone_filled_its_clip_keeps_all_30_seconds()
    {
        var (rig, page, source, stopped) = OpenRecording();
        using var _ = rig;
        // The limit of 1860 frames is 31 seconds, one more than the clip holds, and the loop ends
        // as soon as the microphone stops by itself.
        for (int i = 0; i < 31 * 60 && Microphone.IsRecording(null); i++) rig.Host.Step();
        page.StopRecording();
        Assert.Single(stopped);
        // The length comes from AudioRecordViewController, a different class from the page under
        // test, so the two have to agree.
        Assert.Equal(AudioRecordViewController.RecordingSeconds * AudioSettings.OutputSampleRate, source.Clip!.Samples);
    }

    [Fact]
    public void Place_stops_the_preview_and_makes_one_audio_object_titled_as_typed_while_cancel_waits()
    {
        using var rig = new ScreenRig();
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        // One second of mono sound: 48000 samples at 48000 a second.
        source.Clip = AudioClip.Create("playRecordClip", 48000, 1, 48000);
        var loader = new SceneObject("audio loader").AddComponent<LoadAssets>();
        var pool = new SceneObject("audio pool").AddComponent<ObjectPool>();
        pool.pooledObject = AudioTemplate.Build();
        pool.pooledObject.SetActive(false);
        rig.Host.Step();
        // a bundle already loaded: its own start has run
        loader.objectPools.Clear();
        loader.objectPools.Add(pool);
        loader.loadingFailed = false;
        loader.completedLoading = true;
        var made = new List<SceneObject>();
        int cancelled = 0;
        var page = ScreenRig.Show<AudioRecordedViewController, AudioRecordedViewController.Session>(rig, AudioRecordedViewController.TemplatePath,
            new AudioRecordedViewController.Session(source, null, () => cancelled++, made.Add), out _);
        page.AudioAssetLoader = loader;

        page.Preview();
        Assert.True(source.IsPlaying);
        page.ClipTitle!.Text = "Birds & #rain";
        // no data folder to write the clip's copy into: nothing made, the page usable again
        if (Directory.Exists(Application.DataPath)) Directory.Delete(Application.DataPath, true);
        page.Place();
        for (int i = 0; i < 5; i++) rig.Host.Step();
        Assert.Empty(made);
        Assert.False(page.IsBusy);

        Directory.CreateDirectory(Application.DataPath);
        // Starts the preview again so that the IsPlaying check below shows that Place stopped it.
        page.Preview();
        page.Place();
        // Comes while the first Place is still busy and must be ignored, or two objects would be
        // made.
        page.Place();
        Assert.False(source.IsPlaying);
        for (int i = 0; i < 300 && made.Count == 0; i++) rig.Host.Step();
        var o = Assert.Single(made);
        var record = Assert.IsType<AudioResource>(o.GetComponent<AudioBitARComponent>()!.audioResource);
        // The ampersand and hash must reach the record as typed, without escaping.
        Assert.Equal("Birds & #rain", record.audio_clip_title);
        Assert.Same(source.Clip, record.audio);
        // The object has been handed over by now, so a click on cancel must not report a
        // cancellation as well.
        page.CancelButton!.OnClick.Invoke();
        Assert.Equal(0, cancelled);
    }
}
