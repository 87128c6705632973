namespace Morva.Engine.Ui;

/// <summary>What happens at the content's edges: nothing, a spring back, or a hard stop.</summary>
public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }
