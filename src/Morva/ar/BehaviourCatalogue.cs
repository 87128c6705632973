using Morva.Ar.Behaviours;
using Morva.Ar.Triggers;
using Morva.Engine.Scenes;

namespace Morva.Ar;

/// <summary>
/// Every trigger and behaviour a scene's records may name, by class name. Names come from other users' scenes,
/// so they are looked up in this fixed table only, never as types.
/// </summary>
public static class BehaviourCatalogue
{
    private static readonly BehaviourCatalogueEntry[] Table =
    [
        Trigger<OnLookTrigger>(offered: true),
        Trigger<OnProximityTrigger>(offered: true),
        Trigger<OnTouchTrigger>(offered: true),
        Trigger<OnStartTrigger>(offered: false),
        Behaviour<HideBehaviour>(offered: true),
        Behaviour<HideManyBehaviour>(offered: true, BehaviourAdjustmentType.multiSelect),
        Behaviour<RevealManyBehaviour>(offered: true, BehaviourAdjustmentType.multiSelect),
        Behaviour<ExplodeOnHideBehaviour>(offered: true),
        Behaviour<OrbitUserBehaviour>(offered: true),
        Behaviour<RotateXBehaviour>(offered: true),
        Behaviour<RotateYBehaviour>(offered: true),
        Behaviour<RotateZBehaviour>(offered: true),
        Behaviour<PlayAnimationBehaviour>(offered: false),
        Behaviour<AddHyperlinkBehaviour>(offered: true, BehaviourAdjustmentType.addText),
        Behaviour<FigureEightBehaviour>(offered: false),
    ];

    private static readonly Dictionary<string, BehaviourCatalogueEntry> ByName = Table.ToDictionary(e => e.Name, StringComparer.Ordinal);

    /// <summary>Every entry, triggers first, in the catalogue's order.</summary>
    public static IReadOnlyList<BehaviourCatalogueEntry> Entries => Table;

    /// <summary>The entry of that exact class name, or null.</summary>
    public static BehaviourCatalogueEntry? Find(string? name) =>
        name is not null && ByName.TryGetValue(name, out var entry) ? entry : null;

    /// <summary>The trigger of that name, or null when the name is unknown or names a behaviour.</summary>
    public static BehaviourCatalogueEntry? FindTrigger(string? name) => Find(name) is { IsTrigger: true } e ? e : null;

    /// <summary>The behaviour of that name, or null when the name is unknown or names a trigger.</summary>
    public static BehaviourCatalogueEntry? FindBehaviour(string? name) => Find(name) is { IsTrigger: false } e ? e : null;

    private static BehaviourCatalogueEntry Trigger<T>(bool offered) where T : IArTrigger, new() =>
        new(typeof(T).Name, true, offered, null, static o => o.GetComponent<T>(), static o => o.AddComponent<T>());

    private static BehaviourCatalogueEntry Behaviour<T>(bool offered, BehaviourAdjustmentType? adjustment = null) where T : IArBehaviour, new() =>
        new(typeof(T).Name, false, offered, adjustment, static o => o.GetComponent<T>(), static o => o.AddComponent<T>());
}
