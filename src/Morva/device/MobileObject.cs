using Morva.Engine.Scenes;

namespace Morva.Device;

/// <summary>Hides its scene object on builds that are not Android.</summary>
public sealed class MobileObject : SceneComponent
{
    public bool isAndroid = true;

    protected override void Awake()
    {
        if (!isAndroid) SceneObject.SetActive(false);
    }
}
