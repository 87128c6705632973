namespace Morva.Engine.Ui;

/// <summary>One line (Enter submits), several lines with Enter submitting, or several lines with Enter starting a new one.</summary>
public enum LineType { SingleLine = 0, MultiLineSubmit = 1, MultiLineNewline = 2 }
