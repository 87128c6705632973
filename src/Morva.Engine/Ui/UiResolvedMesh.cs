using Morva.Engine.Rendering;

namespace Morva.Engine.Ui;

/// <summary>
/// A mesh inside a screen-space canvas with the effect of its masks and groups this frame; it is drawn before
/// the graphic at index <see cref="Before"/> of the canvas's resolved graphics (after all of them when past the end).
/// </summary>
public readonly record struct UiResolvedMesh(MeshRenderer Renderer, float Alpha, Rect Clip, bool HasClip, int Before);
