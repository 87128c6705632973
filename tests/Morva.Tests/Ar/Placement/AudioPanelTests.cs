/*
 * Checks the sound panel, the timer slider and the older audio panel against a headless host with
 * its own temporary data folder. Time moves only when a test steps the host, so elapsed times can
 * be compared within narrow ranges. The newer panel takes its progress from the audio source's
 * position, while the older one relies on the slider's completion event to learn that the clip has
 * ended.
 */
using Morva.Ar;
using Morva.Ar.Records;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Media;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Server;

namespace Morva.Tests.Ar.Placement;

[Collection("Engine")]
public sealed class AudioPanelTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("morva-audio-panel-").FullName;
    private readonly HeadlessHost _host;

    /// <summary>
    /// The folder's initialiser runs before this constructor, so the path exists when the host
    /// receives it.
    /// </summary>
    public AudioPanelTests() => _host = new HeadlessHost(options: new EngineOptions { DataPath = _data });

    public void Dispose()
    {
        // The host goes first, because it was given the data folder that is deleted last.
        _host.Dispose();
        Resolve.Clear();
        Directory.Delete(_data, true);
    }

    /// <summary>
    /// Clips are mono at 8000 samples per second, so the sample count is seconds * 8000. The record
    /// is assigned before the step, and the panel comes back titled and ready but not playing.
    /// </summary>
    private AudioContentPlayerBehaviour Panel(float seconds, out AudioBitARComponent component)
    {
        var o = AudioTemplate.Build();
        component = o.GetComponent<AudioBitARComponent>()!;
        var clip = AudioClip.Create("tone", (int)(seconds * 8000), 1, 8000);
        component.audioResource = new AudioResource(clip, "Sixty-five seconds");
        _host.Step();
        return component.Player!;
    }

    [Fact]
    public void A_clip_shows_elapsed_and_remaining_time_from_the_sources_playback_and_ends_finished()
    {
        var panel = Panel(65f, out _);
        Assert.Equal("Sixty-five seconds", panel.TitleText);
        // Before the first play the elapsed time is empty, not "00:00"; the times appear once
        // playback has started.
        Assert.Equal("", panel.TimeFromStartText);
        Assert.Same(panel.PlaySprite, panel.ButtonSprite);

        panel.Play();
        _host.Step();
        Assert.Equal("00:00", panel.TimeFromStartText);
        Assert.Equal("01:05", panel.TimeFromEndText);
        Assert.Same(panel.PauseSprite, panel.ButtonSprite);

        _host.StepSeconds(30f);
        // 30 of 65 seconds is about 0.46, and the range allows for roughly a second of drift
        // either way.
        Assert.InRange(panel.Progress, 0.44f, 0.48f);
        // the progress is where the source is, not a count of frame times
        panel.Source!.Time = 50f;
        _host.Step();
        Assert.InRange(panel.TrackProgress, 50f, 50.1f);
        Assert.Equal("00:50", panel.TimeFromStartText);
        Assert.Equal("00:15", panel.TimeFromEndText);

        // 50 + 16 passes the end at 65, so the panel finishes and holds the full length instead of
        // dropping back to zero.
        _host.StepSeconds(16f);
        Assert.Equal(AudioContentPlayerBehaviour.State.Finished, panel.CurrentState);
        Assert.Equal("01:05", panel.TimeFromStartText);
        Assert.Equal("00:00", panel.TimeFromEndText);
        Assert.Equal(1f, panel.Progress);
        Assert.Same(panel.ReplaySprite, panel.ButtonSprite);

        // after the end the button replays from 0
        panel.OnActionButtonClicked();
        _host.Step();
        Assert.Equal(AudioContentPlayerBehaviour.State.Playing, panel.CurrentState);
        Assert.InRange(panel.TrackProgress, 0f, 0.1f);
        Assert.Equal("00:00", panel.TimeFromStartText);
    }

    [Fact]
    public void Three_clicks_from_a_fresh_mount_play_pause_and_play_and_a_pause_holds_the_time()
    {
        var panel = Panel(10f, out _);
        var states = new List<AudioContentPlayerBehaviour.State>();
        for (int i = 0; i < 3; i++)
        {
            panel.ActionButton!.OnClick.Invoke();
            states.Add(panel.CurrentState);
            _host.StepSeconds(1f);
            if (i == 1) Assert.False(panel.Source!.IsPlaying);
        }
        Assert.Equal(new[] { AudioContentPlayerBehaviour.State.Playing, AudioContentPlayerBehaviour.State.Paused, AudioContentPlayerBehaviour.State.Playing }, states);
        // Each click is followed by one second, and only the first and third of these are played,
        // so the position is near 2 and not 3.
        Assert.InRange(panel.TrackProgress, 1.9f, 2.1f);
    }

    [Fact]
    public void A_record_without_a_clip_shows_zero_times_without_dividing_by_zero()
    {
        var o = AudioTemplate.Build();
        var component = o.GetComponent<AudioBitARComponent>()!;
        component.audioResource = new AudioResource { audio_clip_title = "silent" };
        _host.Step();
        var panel = component.Player!;
        // With no clip the length is zero and a plain position / length would be NaN. Playing
        // instead goes straight to Finished with both times at zero.
        panel.Play();
        _host.Step();
        Assert.Equal("00:00", panel.TimeFromStartText);
        Assert.Equal("00:00", panel.TimeFromEndText);
        Assert.False(float.IsNaN(panel.Progress));
        Assert.Equal(AudioContentPlayerBehaviour.State.Finished, panel.CurrentState);
    }

    [Fact]
    public void A_timer_slider_stopped_keeps_its_length_until_it_is_reset()
    {
        var o = new SceneObject("slider");
        o.AddComponent<RectTransform>();
        var slider = o.AddComponent<TimerSlider>();
        slider.setMaxTime(30f);
        int completed = 0;
        // Subscribed once and counted to the end of the test, so the final count of 1 also proves
        // that stopping at 12.5 of 30 seconds did not raise the event.
        slider.TimerCompleted.Subscribe(() => completed++);
        _host.Step();
        slider.restartTimer();
        _host.StepSeconds(12.5f);
        slider.stopTimer();
        Assert.Equal(12.5f, slider.clipLength, 1);
        float kept = slider.clipLength;
        _host.StepSeconds(1f);
        // Stopping again and then pausing, a second later, must not add the idle time: clipLength
        // stays as the first stop left it.
        slider.stopTimer();
        slider.pauseTimer();
        Assert.Equal(kept, slider.clipLength);

        slider.resetTimer();
        Assert.Equal(0f, slider.clipLength);
        Assert.Equal(0f, slider.Value);
        // The shorter limit lets the timer run out: 1.2 seconds passes a maximum of 1, and
        // completion is raised once, not on each later frame.
        slider.setMaxTime(1f);
        slider.restartTimer();
        _host.StepSeconds(1.2f);
        Assert.Equal(1, completed);
    }

    /// <summary>
    /// Halves go to the even neighbour: 0.125 is 12.5 percent and shows 12, while 0.375 is 37.5 and
    /// shows 38. The fraction arrives as text.
    /// </summary>
    [Theory]
    [InlineData("0.125", "12%")]
    [InlineData("0.375", "38%")]
    [InlineData("1", "100%")]
    public void The_older_panel_shows_conversion_progress_as_a_whole_percentage(string fraction, string shown)
    {
        var o = new SceneObject("panel");
        var text = UiBuilderText(o);
        var panel = o.AddComponent<AudioMediaComponent>();
        panel.loadingPercent = text;
        panel.updateTranscodingCompletion(fraction);
        Assert.Equal(shown, text.Content);
    }

    private static Text UiBuilderText(SceneObject parent)
    {
        var t = new SceneObject("percent", parent.Transform);
        t.AddComponent<RectTransform>();
        return t.AddComponent<Text>();
    }

    [Fact]
    public void The_older_panel_adds_its_end_to_the_slider_once_however_often_the_clip_is_assigned()
    {
        var o = new SceneObject("older panel");
        // The older panel is not handed its parts, so these children must carry the names it looks
        // for and exist before its start work runs in the step below.
        foreach (var name in new[] { "Play", "Pause", "Repeat", "Title" }) new SceneObject(name, o.Transform).AddComponent<RectTransform>();
        new SceneObject("Audio Source", o.Transform).AddComponent<AudioSource>();
        var sliderObject = new SceneObject("Timer Slider", o.Transform);
        sliderObject.AddComponent<RectTransform>();
        var slider = sliderObject.AddComponent<TimerSlider>();
        var panel = o.AddComponent<AudioMediaComponent>();
        _host.Step();
        panel.loadAudioInformation(new AudioResource(AudioClip.Create("c", 8000, 1, 8000), "one second"));
        panel.tryToAssignClip();
        panel.tryToAssignClip();
        // Both assignments reach the same slider, so a second subscription would make the end of
        // one clip be handled twice.
        Assert.Single(slider.TimerCompleted.InvokePayload!);
        panel.playClip();
        // 8000 samples at 8000 per second last 1 second, so 1.3 seconds runs past the end and
        // Repeat takes the place of Play.
        _host.StepSeconds(1.3f);
        Assert.True(o.Transform.Find("Repeat")!.SceneObject.ActiveSelf);
        Assert.False(o.Transform.Find("Play")!.SceneObject.ActiveSelf);
    }
}
