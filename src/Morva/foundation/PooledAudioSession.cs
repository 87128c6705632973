using Morva.Engine.Media;

namespace Morva.Foundation;

/// <summary>One clip to play once on a pooled source, with its volume and callbacks.</summary>
public sealed class PooledAudioSession
{
    public PooledAudioSession(AudioClip? sound, float volume, Action? onCompleted, Action? onEnded)
    {
        Sound = sound;
        Volume = volume;
        OnCompleted = onCompleted;
        OnEnded = onEnded;
    }

    public AudioClip? Sound { get; }

    /// <summary>0 to 1, handed to the engine's audio source unchanged.</summary>
    public float Volume { get; }

    /// <summary>The clip played to its end.</summary>
    public Action? OnCompleted { get; }

    /// <summary>The session ended, for any reason.</summary>
    public Action? OnEnded { get; }
}
