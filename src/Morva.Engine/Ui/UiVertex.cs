using System.Numerics;
using Morva.Engine.Media;

namespace Morva.Engine.Ui;

/// <summary>One vertex of a graphic's triangles: position in the rect's local space, texture coordinate (0..1, y up), colour.</summary>
public readonly record struct UiVertex(Vector2 Position, Vector2 Uv, Color32 Color);
