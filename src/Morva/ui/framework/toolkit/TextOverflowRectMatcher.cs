using System.Numerics;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;

namespace Morva.Ui.Framework.Toolkit;

/// <summary>Sizes its rect around a text (a bubble behind a label), no wider than the rect already is.</summary>
public class TextOverflowRectMatcher : SceneComponent
{
    public Text? Source;
    public Vector2 Padding;

    public void Refresh()
    {
        if (!Source.IsAlive() || Transform is not RectTransform own) return;
        var size = EngineMore.GetTextSize(Source.Content, Source, Source.RectTransform);
        float width = MathF.Min(size.X * EngineMore.WidthScalingFix, own.Rect.Width);
        float height = size.Y * EngineMore.HeightScalingFix;
        own.SizeDelta = new Vector2(width, height) + Padding;
    }
}
