using Morva.Engine.Media;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>Plays its clip once, where the viewer is or on a given source; bound to template actions.</summary>
public class SoundPlayer : SceneComponent
{
    public AudioClip? sound;

    public void PlaySound()
    {
        if (sound is null) return;
        AudioSource.PlayClipAtPoint(sound, Utilities.MainCameraPosition(), 1f);
    }

    /// <summary>Plays the clip on top of what <paramref name="source"/> plays.</summary>
    public void PlaySound(AudioSource? source)
    {
        if (sound is null || !source.IsAlive()) return;
        source!.PlayOneShot(sound);
    }
}
