using Morva.Engine.Scenes;

namespace Morva.Device;

/// <summary>A condition a button checks before it acts; <see cref="errorMessage"/> says what is missing.</summary>
public abstract class ButtonCondition : SceneComponent
{
    public string errorMessage = "";

    public abstract bool checkCondition();
}
