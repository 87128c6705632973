namespace Morva.Engine.Media;

/// <summary>How a texture is sampled when drawn or scaled.</summary>
public enum FilterMode
{
    Point = 0,
    Bilinear = 1,
    Trilinear = 2,
}
