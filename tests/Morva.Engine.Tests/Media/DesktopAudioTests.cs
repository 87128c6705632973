/*
 * Checks that the Raylib output, when it finds no sound device, still lets clips run out in engine
 * time. The output is handed to the media module before the source plays, and the host's steps
 * then supply the time.
 */
using Morva.Engine.Desktop.Media;
using Morva.Engine.Hosting;
using Morva.Engine.Media;
using Morva.Engine.Scenes;

namespace Morva.Engine.Tests.Media;

[Collection("Engine")]
public class DesktopAudioTests
{
    [Fact]
    public void WithoutASoundDeviceTheRaylibOutputStillEndsClipsOnTime()
    {
        using var host = new HeadlessHost(0.1f);
        var output = new RaylibAudioOutput();
        // on a machine with a sound card the device consumes the mix in real time instead
        if (output.IsDevice) { output.Dispose(); return; }
        var media = host.Context.GetModule<MediaModule>();
        media.SetAudioOutput(output);
        Assert.Equal((48000, AudioSpeakerMode.Stereo, false), (AudioSettings.OutputSampleRate, AudioSettings.SpeakerMode, AudioSettings.HasSoundDevice));
        var source = new SceneObject("s").AddComponent<AudioSource>();
        // 24000 samples at 48000 Hz last 0.5 s. Five steps of 0.1 s reach that length with the
        // source still playing, and two more carry it past the end.
        source.Clip = AudioClip.Create("half", 24000, 1, 48000);
        source.Play();
        host.Step(5);
        Assert.True(source.IsPlaying);
        host.Step(2);
        Assert.False(source.IsPlaying);
        Assert.True(host.Log.Contains("no sound device"));
    }
}
