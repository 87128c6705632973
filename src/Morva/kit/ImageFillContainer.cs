using Morva.Engine.Ui;

namespace Morva.Kit;

/// <summary>Shows the points as an image's fill amount.</summary>
public class ImageFillContainer : PointContainer
{
    public Image? image;
    public bool Invert;

    public override void UpdateGraphics()
    {
        if (image is null) return;
        float fraction = PointPercent();
        image.FillAmount = Invert ? 1f - fraction : fraction;
    }
}
