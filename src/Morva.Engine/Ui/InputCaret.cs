/*
 * Builds the mesh that shows where a focused InputField is being edited. With a selection it draws
 * one quad for each line touched and no caret; otherwise it draws a single caret quad while the
 * field's blink phase allows. It keeps no text state of its own: positions and colours are read
 * from Field, which InputField sets, and from the label's layout.
 */
using System.Numerics;
using Morva.Engine.Media;

namespace Morva.Engine.Ui;

/// <summary>Draws an input field's caret and selection over its text, in the text's local space.</summary>
internal sealed class InputCaret : Graphic
{
    internal InputField? Field;

    protected override void PopulateMesh(UiMesh mesh, Rect rect, Color32 color)
    {
        var f = Field;
        if (f is null || !f.IsFocused || f.TextComponent is not { } text) return;
        var layout = text.Layout;
        int a = Math.Min(f.SelectionAnchorPosition, f.SelectionFocusPosition), b = Math.Max(f.SelectionAnchorPosition, f.SelectionFocusPosition);
        if (a != b)
        {
            Color32 sel = f.SelectionColor;
            for (int li = 0; li < layout.Lines.Count; li++)
            {
                var line = layout.Lines[li];
                // A line that ends exactly where the selection starts is skipped, or it would get
                // the minimum-width sliver below; an empty line there is kept.
                if (line.EndChar < a || line.StartChar > b || (line.EndChar == a && a != b && line.StartChar != line.EndChar)) continue;
                int s = Math.Max(a, line.StartChar), e = Math.Min(b, line.EndChar);
                float x0 = layout.CaretPosition(s, out _).X;
                float x1 = e >= line.EndChar ? line.X + line.Width : layout.CaretPosition(e, out _).X;
                // Gives an empty selected line a visible mark 4 units wide.
                if (x1 - x0 < 1f) x1 = x0 + 4f;
                mesh.AddQuad(new Vector2(x0, line.Top - line.Height), new Vector2(x1, line.Top), Vector2.Zero, Vector2.One, sel);
            }
            return;
        }
        if (!f.CaretVisible) return;
        var p = layout.CaretPosition(f.CaretPosition, out int lineIndex);
        float top, bottom;
        if (layout.Lines.Count > 0)
        {
            var l = layout.Lines[lineIndex];
            top = l.Top; bottom = l.Top - l.Height;
        }
        else
        {
            top = rect.YMax; bottom = rect.YMax - text.LineHeight;
        }
        if (text.Content.Length == 0)
        {
            // an empty field has its caret where the alignment puts text
            int col = (int)text.Alignment % 3;
            // The remainder is the column: 0 left, 1 centre, 2 right. On the right the caret's
            // width is taken off so that it ends at the edge.
            p.X = col == 0 ? text.RectTransform.Rect.XMin : col == 1 ? text.RectTransform.Rect.Center.X : text.RectTransform.Rect.XMax - f.CaretWidth;
        }
        mesh.AddQuad(new Vector2(p.X, bottom), new Vector2(p.X + f.CaretWidth, top), Vector2.Zero, Vector2.One, f.CaretColor);
    }
}
