using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>Makes its object a root of the scene when it is created.</summary>
public class DetachFromParent : SceneComponent
{
    protected override void Awake()
    {
        if (Transform.Parent is not null) Transform.SetParent(null, true);
    }
}
