namespace Morva.Engine.Ui;

/// <summary>What a tween changes; a new tween of a kind replaces a running one of the same kind on the same transform.</summary>
public enum TweenKind { Move, Rotate, Scale }
