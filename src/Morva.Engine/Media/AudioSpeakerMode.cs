namespace Morva.Engine.Media;

/// <summary>Channel layout of the sound output; the value is the channel count.</summary>
public enum AudioSpeakerMode
{
    Mono = 1,
    Stereo = 2,
}
