using Morva.Engine.Media;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>Plays one of its clips, picked at random, once at its position when the scene starts.</summary>
public class StartSound : SceneComponent
{
    public float Volume = 1f;
    public bool PlayAtLocation = true;
    public AudioClip?[] Sounds = [];

    protected override void Start() => Utilities.RandomSound(Sounds, Transform.Position, Volume, true);
}
