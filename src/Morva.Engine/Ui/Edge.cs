/*
 * Names the four sides of a rectangle, with fixed numeric values.
 */
namespace Morva.Engine.Ui;

public enum Edge { Left = 0, Right = 1, Top = 2, Bottom = 3 }
