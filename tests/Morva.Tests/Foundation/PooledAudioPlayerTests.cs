/*
 * Exercises PooledAudioPlayer, which plays clips on a fixed pool of eight sources. Do takes a free
 * source, activates it and returns a token; a finished clip, Cancel or KillAllSounds gives the
 * source back and deactivates its object. A session carries two callbacks: completed for a natural
 * end and ended for any end of a session that ran. BuildPlayer must run after the scene is opened,
 * and time moves only when a test steps the host.
 */
using Morva.Engine.Media;
using Morva.Engine.Scenes;
using Morva.Engine.Storage;
using Morva.Foundation;

namespace Morva.Tests.Foundation;

[Collection("Engine")]
public class PooledAudioPlayerTests
{
    /// <summary>
    /// Builds the template inside a TemplateScope, so it is set apart from live scene objects, then
    /// wires template and parent within the Build callback, before the player is used.
    /// </summary>
    private static PooledAudioPlayer BuildPlayer(ResolverTestScene s)
    {
        PooledAudioSource template;
        using (TemplateScope.Begin())
        {
            var t = new SceneObject("pooled_audio_source");
            t.AddComponent<AudioSource>();
            template = t.AddComponent<PooledAudioSource>();
        }
        PooledAudioPlayer? player = null;
        s.Build(host =>
        {
            var o = new SceneObject("audio", host.Transform);
            var parent = new SceneObject("sources", o.Transform);
            player = o.AddComponent<PooledAudioPlayer>();
            player.AudioSourceTemplate = template;
            player.SourceParent = parent.Transform;
        });
        return player!;
    }

    /// <summary>
    /// One channel at 8000 samples a second, so 0.1 s is 800 samples; the cast drops any fraction.
    /// </summary>
    private static AudioClip Clip(float seconds) => AudioClip.Create("clip", (int)(8000 * seconds), 1, 8000);

    [Fact]
    public void Eight_sources_play_and_a_ninth_request_is_dropped()
    {
        using var s = new ResolverTestScene();
        var player = BuildPlayer(s);
        Assert.Same(player, PooledAudioPlayer.Instance);
        Assert.Same(player, Resolve.Find(typeof(PooledAudioPlayer), "audio"));
        Assert.Equal(8, player.FreeSourceCount);
        Assert.All(player.Sources, src => Assert.False(src.SceneObject.ActiveSelf));
        var clip = Clip(1f);
        // The ninth pass finds no free source. It must neither throw nor cut off a sound that is
        // playing.
        for (int i = 0; i < 9; i++) player.Do(clip, PooledAudioPlayer.SoundType.Ui);
        Assert.Equal(0, player.FreeSourceCount);
        Assert.All(player.Sources, src => Assert.True(src.IsActive));
        var ended = false;
        // With the pool still full, this session gets no source, yet Do returns a token that can
        // be cancelled without running the callback.
        player.Do(new PooledAudioSession(clip, 1f, null, () => ended = true)).Cancel();
        Assert.False(ended); // no source: the session never ran
        s.Host.Step(3);
        Assert.All(player.Sources, src => Assert.True(src.GetComponent<AudioSource>()!.IsPlaying));
    }

    [Fact]
    public void The_source_freed_last_is_used_next_and_a_clip_that_ends_completes()
    {
        using var s = new ResolverTestScene();
        var player = BuildPlayer(s);
        var first = player.Do(new PooledAudioSession(Clip(1f), 1f, null, null));
        // Captured while a single sound plays, so this is the source that the first session holds.
        var busy = player.Sources.Single(x => x.IsActive);
        player.Do(Clip(1f), PooledAudioPlayer.SoundType.None);
        first.Cancel();
        Assert.False(busy.IsActive);
        // Six other sources were free as well, so getting this one back shows last-in, first-out
        // reuse.
        player.Do(Clip(1f), PooledAudioPlayer.SoundType.None);
        Assert.True(busy.IsActive);

        var calls = new List<string>();
        // Clears the running one-second clips, so that the count of eight below depends on the
        // short clip alone.
        player.KillAllSounds();
        player.Do(new PooledAudioSession(Clip(0.1f), 0.5f, () => calls.Add("completed"), () => calls.Add("ended")));
        s.Host.StepSeconds(0.5f);
        Assert.Equal(new[] { "completed", "ended" }, calls);
        Assert.Equal(8, player.FreeSourceCount);
    }

    [Fact]
    public void A_session_without_a_clip_completes_before_Do_returns()
    {
        using var s = new ResolverTestScene();
        var player = BuildPlayer(s);
        var calls = new List<string>();
        // With no clip there is nothing to wait for: both callbacks run inside Do, and the later
        // Cancel must not run them again.
        var token = player.Do(new PooledAudioSession(null, 1f, () => calls.Add("completed"), () => calls.Add("ended")));
        Assert.Equal(new[] { "completed", "ended" }, calls);
        Assert.Equal(8, player.FreeSourceCount);
        token.Cancel();
        Assert.Equal(2, calls.Count);
    }

    [Fact]
    public void KillAllSounds_ends_without_completing_and_frees_every_source()
    {
        using var s = new ResolverTestScene();
        var player = BuildPlayer(s);
        var calls = new List<string>();
        for (int i = 0; i < 3; i++) player.Do(new PooledAudioSession(Clip(1f), 1f, () => calls.Add("completed"), () => calls.Add("ended")));
        player.PrintStatus();
        Assert.True(s.Host.Log.Contains("3 of 8 sources are active"));
        Assert.True(s.Host.Log.Contains("clip sound playing one shot"));
        player.KillAllSounds();
        // Stopping by force reports the end but not completion, once per session.
        Assert.Equal(new[] { "ended", "ended", "ended" }, calls);
        Assert.Equal(8, player.FreeSourceCount);
        Assert.All(player.Sources, src => Assert.False(src.SceneObject.ActiveSelf));
    }

    [Fact]
    public void Volumes_follow_the_stored_settings_and_the_interface_toggle_reaches_the_sound()
    {
        using var s = new ResolverTestScene();
        // Nothing is stored yet, so these are the defaults.
        Assert.Equal(1f, PooledAudioPlayer.GetVolume(PooledAudioPlayer.SoundType.Scene));
        Assert.Equal(1f, PooledAudioPlayer.GetVolume(PooledAudioPlayer.SoundType.None));
        Assert.Equal(0.5f, PooledAudioPlayer.GetVolume(PooledAudioPlayer.SoundType.Ui));
        KeyValues.SetFloat("volume_scene", 0.25f);
        KeyValues.SetFloat("volume_ui", 0f); // the settings toggle switched off
        Assert.Equal(0.25f, PooledAudioPlayer.GetVolume(PooledAudioPlayer.SoundType.Scene));
        Assert.Equal(0f, PooledAudioPlayer.GetVolume(PooledAudioPlayer.SoundType.Ui));

        var player = BuildPlayer(s);
        player.Do(Clip(1f), PooledAudioPlayer.SoundType.Ui);
        var playing = player.Sources.Single(x => x.IsActive).GetComponent<AudioSource>()!;
        Assert.Equal(0f, playing.Volume);
        // A stored 1 comes out as 0.5 on the source, so the interface volume is the stored value
        // halved. The first sound may still be active at 0, hence Contains rather than a check of
        // every source.
        KeyValues.SetFloat("volume_ui", 1f);
        player.Do(Clip(1f), PooledAudioPlayer.SoundType.Ui);
        Assert.Contains(player.Sources.Where(x => x.IsActive), x => x.GetComponent<AudioSource>()!.Volume == 0.5f);
    }
}
