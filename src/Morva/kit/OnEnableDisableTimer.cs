using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>Deactivates its object a while after every enabling (the countdown restarts each time).</summary>
public class OnEnableDisableTimer : SceneComponent
{
    public float DisableAfter = 0.3f;

    protected override void OnEnable()
    {
        CancelInvoke(nameof(Disable));
        Invoke(nameof(Disable), Delay());
    }

    protected virtual float Delay() => DisableAfter;

    public void Disable() => SceneObject.SetActive(false);
}
