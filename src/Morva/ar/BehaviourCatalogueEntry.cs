using Morva.Ar.Behaviours;
using Morva.Engine.Scenes;

namespace Morva.Ar;

/// <summary>
/// One trigger or behaviour a record's field may name: its class name (also the key of its description in the
/// text table), whether the editor offers it, what a new field of it still needs, and how it is found on and
/// added to an object.
/// </summary>
public sealed record BehaviourCatalogueEntry(
    string Name,
    bool IsTrigger,
    bool Offered,
    BehaviourAdjustmentType? Adjustment,
    Func<SceneObject, Component?> Find,
    Func<SceneObject, Component> Add)
{
    /// <summary>The text-table key of the description shown as the editor's tooltip.</summary>
    public string DescriptionKey => Name;
}
