/*
 * Names two scaling choices; an unset value is ConstantPixelSize, which is zero.
 */
namespace Morva.Engine.Ui;

public enum ScaleMode { ConstantPixelSize = 0, ScaleWithScreenSize = 1 }
