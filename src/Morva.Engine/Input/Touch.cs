using System.Numerics;

namespace Morva.Engine.Input;

/// <summary>One finger on the screen this frame, in screen pixels with y growing upward.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);
