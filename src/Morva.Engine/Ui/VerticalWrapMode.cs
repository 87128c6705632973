namespace Morva.Engine.Ui;

/// <summary>Whether lines that do not fit the rect's height are dropped or shown anyway.</summary>
public enum VerticalWrapMode { Truncate = 0, Overflow = 1 }
