namespace Morva.Engine.Ui;

/// <summary>A graphic of a canvas with the effect of its masks and groups this frame.</summary>
public readonly record struct UiResolvedGraphic(Graphic Graphic, float Alpha, Rect Clip, bool HasClip, bool BlocksRaycasts, bool Visible, int Depth);
