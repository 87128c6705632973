/*
 * Selects between a single constant and a pair of constants.
 */
namespace Morva.Engine.Rendering;

public enum ParticleCurveMode
{
    Constant,
    TwoConstants,
}
