using Morva.Engine;
using Morva.Engine.Physics;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>
/// The drag a body has while inside drag zones: enabled it sets <see cref="NewDrag"/>, disabled it gives back
/// <see cref="OldDrag"/>, the drag the body had before its first zone. It knows every zone the body is in (and
/// with how many colliders), so the strongest applies and the own drag only returns when the last is left.
/// </summary>
public class DragChanger : SceneComponent
{
    public float NewDrag;
    public float OldDrag;
    public Rigidbody? connectedRigid;

    private readonly List<(DragZone Zone, int Colliders)> _zones = new(2);

    /// <summary>How many zones the body is in.</summary>
    public int ZoneCount => _zones.Count;

    protected override void OnEnable()
    {
        if (connectedRigid.IsAlive()) connectedRigid.Drag = NewDrag;
    }

    protected override void OnDisable()
    {
        if (connectedRigid.IsAlive()) connectedRigid.Drag = OldDrag;
    }

    /// <summary>One more collider of the body inside the zone; true when the zone is new to the body.</summary>
    internal bool Enter(DragZone zone)
    {
        for (int i = 0; i < _zones.Count; i++)
            if (_zones[i].Zone == zone) { _zones[i] = (zone, _zones[i].Colliders + 1); return false; }
        _zones.Add((zone, 1));
        Apply();
        return true;
    }

    /// <summary>One collider fewer inside the zone (all of them when <paramref name="all"/>); true when the body left it.</summary>
    internal bool Leave(DragZone zone, bool all = false)
    {
        for (int i = 0; i < _zones.Count; i++)
        {
            if (_zones[i].Zone != zone) continue;
            int left = all ? 0 : _zones[i].Colliders - 1;
            if (left > 0) { _zones[i] = (zone, left); return false; }
            _zones.RemoveAt(i);
            if (_zones.Count == 0)
            {
                // the own drag back, and the changer gone
                Enabled = false;
                DestroyImmediate(this);
            }
            else Apply();
            return true;
        }
        return false;
    }

    // the strongest zone's drag, applied by switching off and on again
    private void Apply()
    {
        float strongest = float.NegativeInfinity;
        foreach (var (zone, _) in _zones) strongest = MathF.Max(strongest, zone.Drag);
        if (strongest == NewDrag && Enabled && connectedRigid.IsAlive() && connectedRigid.Drag == strongest) return;
        NewDrag = strongest;
        Enabled = false;
        Enabled = true;
    }
}
