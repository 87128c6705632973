using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Kit;

/// <summary>Fires its event when its object goes: deactivated when pooled, destroyed otherwise (not when taken back by its pool).</summary>
public class OnDestroyTemplateEvent : SceneComponent
{
    public bool ObjectPooled;
    public UiEvent DestroyedEvent = new();

    protected override void OnDisable()
    {
        if (ObjectPooled && !KitRemoval.LeavingPlay) DestroyedEvent.Invoke();
    }

    protected override void OnDestroy()
    {
        if (!ObjectPooled && !KitRemoval.LeavingPlay) DestroyedEvent.Invoke();
    }
}
