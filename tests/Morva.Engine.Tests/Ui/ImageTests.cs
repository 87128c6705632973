/*
 * Checks the meshes Image builds for its filled, sliced and simple types by measuring their area
 * and counting vertices or triangles, without rendering anything. GetMesh is called again after a
 * property changes and has to reflect the new value.
 */
using System.Numerics;
using Morva.Engine.Media;
using Morva.Engine.Ui;

namespace Morva.Engine.Tests.Ui;

[Collection("Engine")]
public class ImageTests
{
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f)]
    [InlineData(FillMethod.Vertical, 1, 0.6f)]
    [InlineData(FillMethod.Radial90, 0, 0.5f)]
    [InlineData(FillMethod.Radial180, 2, 0.3f)]
    [InlineData(FillMethod.Radial360, 0, 0.125f)]
    [InlineData(FillMethod.Radial360, 3, 0.75f)]
    public void FilledImagesCoverTheirFillAmountOfASquare(FillMethod method, int origin, float amount)
    {
        using var ui = new UiFixture();
        var img = ui.Box("img", 0, 0, 200, 200);
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillAmount = amount;
        // on a square, every radial fill's area grows with its angle... not linearly; check the two that are exact
        float area = img.GetMesh().Area();
        // An eighth of a full turn is 45 degrees and covers a triangle of 100 * 100 / 2 = 5000,
        // exactly 0.125 of 40000. Radial180 at 0.3 has no such symmetry, so it is only bounded by
        // half the square.
        if (method is FillMethod.Horizontal or FillMethod.Vertical || amount is 0.125f or 0.5f or 0.75f)
            Assert.Equal(200 * 200 * amount, area, 0);
        else
            Assert.InRange(area, 0, 200 * 200 * 0.5f);
        img.FillAmount = 0;
        Assert.Equal(0, img.GetMesh().TriangleCount);
    }

    [Fact]
    public void NineSliceKeepsTheBordersAndPreserveAspectFitsTheSprite()
    {
        using var ui = new UiFixture();
        var tex = new Texture2D(30, 30);
        var sprite = Sprite.Create(tex, new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), 100, new Vector4(10, 10, 10, 10));
        var img = ui.Box("img", 0, 0, 300, 100);
        img.Sprite = sprite;
        img.Type = ImageType.Sliced;
        var v = img.GetMesh().Vertices;
        // Nine quads of two triangles, with no shared vertices, make 54.
        Assert.Equal(9 * 6, v.Count);
        Assert.Contains(v, x => x.Position.X == img.RectTransform.Rect.XMin + 10 && Math.Abs(x.Uv.X - 10 / 30f) < 1e-5);
        Assert.Equal(300 * 100, img.GetMesh().Area(), 1);
        img.Type = ImageType.Simple;
        img.PreserveAspect = true;
        // The square sprite fits the 300 by 100 box at 100 by 100.
        Assert.Equal(100 * 100, img.GetMesh().Area(), 1);
        Assert.Equal(new Vector2(30, 30), img.NativeSize);
    }
}
