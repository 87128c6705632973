using System.Numerics;
using Morva.Engine.Scenes;

namespace Morva.Engine.Ui;

/// <summary>Sets the canvas's scale factor: constant, or from a reference resolution matched by width, height or a blend.</summary>
[RequireComponent(typeof(RectTransform))]
public class CanvasScaler : SceneComponent
{
    [Serialized] private ScaleMode _mode = ScaleMode.ScaleWithScreenSize;
    [Serialized] private Vector2 _referenceResolution = new(1080, 1920);
    [Serialized] private float _matchWidthOrHeight;
    [Serialized] private float _scaleFactor = 1f;

    public ScaleMode UiScaleMode { get => _mode; set { _mode = value; Changed(); } }
    public Vector2 ReferenceResolution { get => _referenceResolution; set { _referenceResolution = value; Changed(); } }
    /// <summary>0 matches the width, 1 the height; values between blend logarithmically.</summary>
    public float MatchWidthOrHeight { get => _matchWidthOrHeight; set { _matchWidthOrHeight = Math.Clamp(value, 0f, 1f); Changed(); } }
    public float ScaleFactor { get => _scaleFactor; set { _scaleFactor = MathF.Max(0.01f, value); Changed(); } }

    private void Changed() => SceneObject.GetComponent<Canvas>()?.MarkPlacementDirty();

    /// <summary>The scale for a screen of this size.</summary>
    public float ComputeScale(float screenWidth, float screenHeight)
    {
        if (_mode == ScaleMode.ConstantPixelSize || _referenceResolution.X <= 0 || _referenceResolution.Y <= 0) return _scaleFactor;
        float lw = MathF.Log2(screenWidth / _referenceResolution.X);
        float lh = MathF.Log2(screenHeight / _referenceResolution.Y);
        return MathF.Pow(2f, lw + (lh - lw) * _matchWidthOrHeight);
    }
}
