namespace Morva.Engine.Ui;

/// <summary>
/// Screen-space canvases cover the screen in pixels (the camera form draws the same here); world-space canvases
/// are placed by their transform and drawn in the 3D view by the cameras whose mask holds their layer.
/// </summary>
public enum RenderMode { ScreenSpaceOverlay = 0, ScreenSpaceCamera = 1, WorldSpace = 2 }
