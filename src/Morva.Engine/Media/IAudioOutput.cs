namespace Morva.Engine.Media;

/// <summary>
/// Where the mix goes: a sound device (the desktop backend) or the paced null output. Called once per
/// frame on the main thread with the real seconds since the previous call.
/// </summary>
public interface IAudioOutput : IDisposable
{
    int SampleRate { get; }
    /// <summary>1 (mono) or 2 (stereo).</summary>
    int Channels { get; }
    /// <summary>True when the mix reaches a sound device.</summary>
    bool IsDevice { get; }
    void Update(AudioMixer mixer, double elapsedSeconds);
}
