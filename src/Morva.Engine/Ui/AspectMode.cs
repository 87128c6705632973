/*
 * Selects the sizing rule in AspectRatioFitter.UpdateRect, where None matches no case.
 */
namespace Morva.Engine.Ui;

public enum AspectMode { None = 0, WidthControlsHeight = 1, HeightControlsWidth = 2, FitInParent = 3, EnvelopeParent = 4 }
