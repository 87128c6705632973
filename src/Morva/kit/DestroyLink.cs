using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>Carries its object's fate to linked objects: destroyed with it, or (pooled) deactivated and reactivated with it.</summary>
public class DestroyLink : SceneComponent
{
    public List<SceneObject> Linked = new();
    public bool Pooled;

    protected override void OnDestroy()
    {
        if (Pooled) return;
        foreach (var o in Linked)
            if (o.IsAlive()) EngineObject.Destroy(o);
    }

    protected override void OnDisable()
    {
        if (Pooled) SetLinked(false);
    }

    protected override void OnEnable()
    {
        if (Pooled) SetLinked(true);
    }

    private void SetLinked(bool active)
    {
        for (int i = 0; i < Linked.Count; i++)
            if (Linked[i].IsAlive()) Linked[i].SetActive(active);
    }
}
