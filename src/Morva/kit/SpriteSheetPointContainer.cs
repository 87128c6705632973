using Morva.Engine.Media;
using Morva.Engine.Ui;

namespace Morva.Kit;

/// <summary>Shows the points as one sprite of a list, one per point.</summary>
public class SpriteSheetPointContainer : PointContainer
{
    public List<Sprite> Sprites = new();
    public Image? SpriteRenderer;

    public override void UpdateGraphics()
    {
        // without sprites there is nothing to show: the image keeps what it has
        if (SpriteRenderer is null || Sprites is null || Sprites.Count == 0) return;
        SpriteRenderer.Sprite = Sprites[Math.Clamp(Points, 0, Sprites.Count - 1)];
    }
}
