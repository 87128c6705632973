using Morva.Engine.Scenes;

namespace Morva.Ui.Framework.Toolkit;

/// <summary>Holds a follower count for a badge.</summary>
public class FollowerNotifer : SceneComponent
{
    public int numberOfFollowers;
}
