namespace Morva.Ar.Behaviours;

/// <summary>What a new field's behaviour still needs from the user before it is complete.</summary>
public enum BehaviourAdjustmentType
{
    /// <summary>A choice of objects (hide-many, reveal-many).</summary>
    multiSelect = 0,

    /// <summary>A text (the hyperlink).</summary>
    addText = 1,
}
