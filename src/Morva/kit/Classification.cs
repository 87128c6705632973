using Morva.Engine.Media;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>Carries the picture of the object's class.</summary>
public class Classification : SceneComponent
{
    public Sprite? ClassificationImage;
}
