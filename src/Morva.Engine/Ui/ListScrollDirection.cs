/*
 * Chooses a list's scroll axis; a field left unset means Vertical.
 */
namespace Morva.Engine.Ui;

public enum ListScrollDirection { Vertical = 0, Horizontal = 1 }
