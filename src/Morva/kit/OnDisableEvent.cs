using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Kit;

/// <summary>Fires its event whenever it is disabled.</summary>
public class OnDisableEvent : SceneComponent
{
    public UiEvent OnDisableTemplateEvent = new();

    protected override void OnDisable() => OnDisableTemplateEvent.Invoke();
}
