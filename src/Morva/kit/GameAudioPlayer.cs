using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>Plays one of its named clips, picked at random, through the audio manager.</summary>
public class GameAudioPlayer : SceneComponent
{
    public string[] SoundsToPlay = [];

    public void PlaySound()
    {
        if (SoundsToPlay.Length == 0) return;
        GameAudioManager.AdditionalSound(SoundsToPlay[Random.Shared.Next(SoundsToPlay.Length)]);
    }
}
