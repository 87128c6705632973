using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Kit;

/// <summary>Fires its event whenever it is enabled.</summary>
public class OnEnableEvent : SceneComponent
{
    public UiEvent EnableEvent = new();

    protected override void OnEnable() => EnableEvent.Invoke();
}
