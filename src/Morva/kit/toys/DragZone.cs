using Morva.Engine;
using Morva.Engine.Physics;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>
/// Water, mud, syrup: bodies inside its trigger have <see cref="Drag"/> (the strongest zone's, when in several),
/// and their own drag back once they have left the last zone.
/// </summary>
public class DragZone : SceneComponent
{
    public LayerMask hitMask = LayerMask.Everything;
    public float Drag = 2f;

    private readonly List<DragChanger> _inside = new();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!hitMask.Contains(other.SceneObject.Layer)) return;
        Debug.Log("in layer mask");
        var rb = other.AttachedRigidbody;
        if (!rb.IsAlive()) return;
        var changer = rb.SceneObject.GetComponent<DragChanger>();
        if (!changer.IsAlive() || !changer.connectedRigid.IsAlive())
        {
            changer = rb.SceneObject.AddComponent<DragChanger>();
            changer.OldDrag = rb.Drag;
            changer.connectedRigid = rb;
        }
        if (changer.Enter(this))
        {
            // bodies destroyed inside never leave: forget them
            for (int i = _inside.Count - 1; i >= 0; i--)
                if (!_inside[i].IsAlive()) _inside.RemoveAt(i);
            _inside.Add(changer);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!hitMask.Contains(other.SceneObject.Layer)) return;
        var rb = other.AttachedRigidbody;
        if (!rb.IsAlive()) return;
        var changer = rb.SceneObject.GetComponent<DragChanger>();
        if (changer.IsAlive() && changer.Leave(this)) _inside.Remove(changer);
    }

    // a zone switched off or removed lets go of the bodies inside: no exit comes for them any more
    protected override void OnDisable()
    {
        for (int i = _inside.Count - 1; i >= 0; i--)
            if (_inside[i].IsAlive()) _inside[i].Leave(this, all: true);
        _inside.Clear();
    }
}
