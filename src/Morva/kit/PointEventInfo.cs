using Morva.Engine.Ui;

namespace Morva.Kit;

/// <summary>A threshold of a <see cref="VariableEventPointContainer"/> and what it fires either way.</summary>
[Serializable]
public sealed class PointEventInfo
{
    /// <summary>0..1 of the capacity.</summary>
    public float TriggerPercent;
    public UiEvent EnoughTrigger = new();
    public UiEvent NotEnoughTrigger = new();
}
