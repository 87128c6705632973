/*
 * Holds the settings of one light and ties its registration to its enabled state: OnEnable adds it
 * to the render registry and OnDisable takes it out again, and both skip the step when no registry
 * is found for it.
 */
using Morva.Engine.Scenes;

namespace Morva.Engine.Rendering;

/// <summary>A light of the 3D view. Directional lights shine along the object's forward axis.</summary>
public sealed class Light : Behaviour
{
    [Serialized] private LightType _type = LightType.Directional;
    [Serialized] private Color _color = Color.White;
    [Serialized] private float _intensity = 1f;
    [Serialized] private float _range = 10f;
    [Serialized] private float _spotAngle = 30f;
    /// <summary>
    /// All 32 bits set, so a new light starts with the full layer mask.
    /// </summary>
    [Serialized] private int _cullingMask = ~0;

    public LightType Type { get => _type; set => _type = value; }
    public Color Color { get => _color; set => _color = value; }
    public float Intensity { get => _intensity; set => _intensity = MathF.Max(0f, value); }
    public float Range { get => _range; set => _range = MathF.Max(0f, value); }
    /// <summary>
    /// Values outside 1..179 are pulled to the nearer end: 0 becomes 1.
    /// </summary>
    public float SpotAngle { get => _spotAngle; set => _spotAngle = Math.Clamp(value, 1f, 179f); }
    public LayerMask CullingMask { get => _cullingMask; set => _cullingMask = value; }

    protected internal override void OnEnable() => RenderRegistry.For(this)?.Add(this);
    protected internal override void OnDisable() => RenderRegistry.For(this)?.Remove(this);
}
