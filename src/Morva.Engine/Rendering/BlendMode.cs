namespace Morva.Engine.Rendering;

/// <summary>How a material's colour combines with what is already drawn.</summary>
public enum BlendMode
{
    Opaque,
    /// <summary>Alpha blending, drawn after opaque objects, far to near.</summary>
    Transparent,
    /// <summary>Adds light (glows, sparks).</summary>
    Additive,
}
