/*
 * Pixel formats, sampling filters and edge modes that textures carry as settings.
 */
namespace Morva.Engine.Media;

public enum TextureFormat { RGBA32, RGB24 }

public enum FilterMode { Point, Bilinear, Trilinear }

public enum WrapMode { Clamp, Repeat }
