namespace Morva.Engine.Media;

/// <summary>The running engine's sound output format.</summary>
public static class AudioSettings
{
    private static IAudioOutput? Output => MediaModule.CurrentOrNull?.AudioOutput;

    /// <summary>Sample rate of the output in Hz (48000 for the null output).</summary>
    public static int OutputSampleRate => Output?.SampleRate ?? 48000;

    public static AudioSpeakerMode SpeakerMode => (Output?.Channels ?? 2) == 1 ? AudioSpeakerMode.Mono : AudioSpeakerMode.Stereo;

    /// <summary>True when sound reaches a device; false with the paced null output.</summary>
    public static bool HasSoundDevice => Output?.IsDevice ?? false;
}
