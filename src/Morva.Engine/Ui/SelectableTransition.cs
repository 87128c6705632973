namespace Morva.Engine.Ui;

/// <summary>How a selectable shows its state: by tinting its target graphic, or not at all.</summary>
public enum SelectableTransition { None = 0, ColorTint = 1 }
