using System.Numerics;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;

namespace Morva.Ui.Framework.Toolkit;

/// <summary>Pushes a text right by the room its rect has beyond the text's width (so a short text ends at the right).</summary>
public class AdjustTextPositionForWidth : SceneComponent
{
    public void Refresh()
    {
        var text = GetComponent<Text>();
        if (text is null || Transform is not RectTransform rect) return;
        float w = EngineMore.GetTextSize(text.Content, text, rect).X * EngineMore.WidthScalingFix;
        float room = rect.SizeDelta.X - w;
        rect.LocalPosition = new Vector3(room > 0 ? room : 0f, rect.LocalPosition.Y, 0f);
    }
}
