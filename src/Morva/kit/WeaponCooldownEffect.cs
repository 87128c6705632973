using Morva.Engine;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>
/// Gives the ray weapons of its object (and optionally its children or parents) a random cooldown, drawn again
/// every <see cref="RegenerateTime"/> seconds; the weapons get their own cooldowns back when it goes. A second
/// effect on the same object merges into the first.
/// </summary>
public class WeaponCooldownEffect : SceneComponent
{
    public float MinCooldownIncrease = 0.5f;
    public float MaxCooldownIncrease = 1.9f;
    public float RegenerateTime = 2f;
    public bool WeaponsInChildren;
    public bool WeaponsInParent;
    public List<RaycastWeapon> ConnectedWeapons = new();
    public bool Once;

    // merged into another effect and on its way out: no merge target for a third
    private bool _mergedAway;

    protected override void Start()
    {
        foreach (var other in GetComponents<WeaponCooldownEffect>())
        {
            if (ReferenceEquals(other, this) || other._mergedAway || !other.IsAlive()) continue;
            other.MinCooldownIncrease = Math.Max(other.MinCooldownIncrease, MinCooldownIncrease);
            other.MaxCooldownIncrease = Math.Max(other.MaxCooldownIncrease, MaxCooldownIncrease);
            _mergedAway = true;
            EngineObject.Destroy(this);
            return;
        }
        ConnectedWeapons.Clear();
        Collect(WeaponsInChildren ? GetComponentsInChildren<RaycastWeapon>() : GetComponents<RaycastWeapon>());
        if (WeaponsInParent)
            for (var t = Transform.Parent; t is not null; t = t.Parent) Collect(t.SceneObject.GetComponents<RaycastWeapon>());
        Debug.Log(ConnectedWeapons.Count);
        if (ConnectedWeapons.Count > 0) GenerateCooldown();
    }

    private void Collect(RaycastWeapon[] weapons)
    {
        foreach (var w in weapons)
            if (w.IsActiveAndEnabled && !ConnectedWeapons.Contains(w)) ConnectedWeapons.Add(w);
    }

    public void GenerateCooldown()
    {
        Once = true;
        float min = KitWarnings.NotNegative(MinCooldownIncrease), max = Math.Max(min, KitWarnings.NotNegative(MaxCooldownIncrease));
        foreach (var w in ConnectedWeapons)
            if (w.IsAlive()) w.ChangeCooldown(min + Random.Shared.NextSingle() * (max - min));
        float again = KitWarnings.NotNegative(RegenerateTime);
        if (again != 0f) Invoke(nameof(GenerateCooldown), again);
    }

    protected override void OnDestroy()
    {
        if (!Once) return;
        foreach (var w in ConnectedWeapons)
            if (w.IsAlive()) w.ResetCooldown();
    }
}
