using System.Numerics;
using Morva.Engine.Ui;

namespace Morva.Foundation;

public static class RectTransformMore
{
    /// <summary>The subject takes the target's anchored position and the target's size plus the extra width and height.</summary>
    public static void copyValuesFrom(this RectTransform subject, RectTransform target, float extraWidth, float extraHeight)
    {
        subject.AnchoredPosition = target.AnchoredPosition;
        subject.SetSizeWithCurrentAnchors(Axis.Horizontal, target.Rect.Width + extraWidth);
        subject.SetSizeWithCurrentAnchors(Axis.Vertical, target.Rect.Height + extraHeight);
    }
}
