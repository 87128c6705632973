using System.Numerics;
using Morva.Engine.Scenes;

namespace Morva.Ar.Authoring;

/// <summary>How a content template wants to be shown as a 3D thumbnail in the palette.</summary>
public class ThumbnailSettingsOverride : SceneComponent
{
    public bool OverrideScale = true;
    public float ScaleOverride = 100f;

    /// <summary>Carried by templates; the fitted position does not depend on it.</summary>
    public bool CenterOverride = true;

    public Vector3 CenterOffsetOverride;

    /// <summary>The template's components that stay enabled in the thumbnail.</summary>
    public List<Component> IgnoreDisable = new();

    public bool OverrideRotations;
    public Vector3 RotationOverrideSettings = new(0, 180, 0);
}
