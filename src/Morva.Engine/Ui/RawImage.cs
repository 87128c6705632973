/*
 * Draws one texture over the whole rect and offers its size to the layout as an element of
 * priority 0. The UV rectangle scales that size as well as choosing the part drawn: a texture 512
 * wide with a UV width of 0.5 prefers 256. Without a texture the preferred size is 0.
 */
using Morva.Engine.Media;
using Morva.Engine.Scenes;

namespace Morva.Engine.Ui;

/// <summary>Draws any texture (camera frames, render targets, downloaded pictures) through a texture rectangle.</summary>
public class RawImage : Graphic, ILayoutElement
{
    [Serialized] private Texture2D? _texture;
    [Serialized] private Rect _uvRect = new(0, 0, 1, 1);

    public Texture2D? Texture
    {
        get => _texture;
        // The preferred size comes from the texture, so a new one needs a layout pass as well as
        // new vertices.
        set { if (_texture == value) return; _texture = value; SetVerticesDirty(); SetLayoutDirty(); }
    }

    /// <summary>The part of the texture shown, in texture coordinates (0..1, y up); may leave 0..1 on repeating textures.</summary>
    public Rect UvRect
    {
        get => _uvRect;
        set { if (_uvRect == value) return; _uvRect = value; SetVerticesDirty(); }
    }

    public override Texture2D? MainTexture => _texture;

    protected override void PopulateMesh(UiMesh mesh, Rect rect, Color32 color) =>
        mesh.AddQuad(rect.Min, rect.Max, _uvRect.Min, _uvRect.Max, color);

    /// <summary>
    /// Resizes to the shown part's pixel size with the anchors kept; without a texture the current
    /// size stays.
    /// </summary>
    public void SetNativeSize()
    {
        if (_texture is null) return;
        RectTransform.SetSizeWithCurrentAnchors(Axis.Horizontal, _texture.Width * _uvRect.Width);
        RectTransform.SetSizeWithCurrentAnchors(Axis.Vertical, _texture.Height * _uvRect.Height);
    }

    /// <summary>
    /// Nothing to gather: the sizes below are worked out from the texture at each read.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public float MinWidth => 0;
    public float PreferredWidth => _texture is null ? 0 : _texture.Width * _uvRect.Width;
    /// <summary>
    /// Negative means no answer, so LayoutUtility leaves the flexible size to other elements.
    /// </summary>
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    public float PreferredHeight => _texture is null ? 0 : _texture.Height * _uvRect.Height;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;
}
