/*
 * Tests textures from decoding and encoding through cropping and scaling to sprite sheets. Texture
 * rows count from the bottom while image files store the top row first, so many expected values
 * depend on that flip. Fixture images have known pixels, and tests that read the log or load
 * resources create a headless host first. Scratch folders are made per test and deleted at its
 * end.
 */
using System.Numerics;
using Morva.Engine.Hosting;
using Morva.Engine.Media;

namespace Morva.Engine.Tests.Media;

[Collection("Engine")]
public class TextureTests
{
    // pixels.png holds these rows, top row first as the file stores them
    private static readonly Color32[][] PngRowsTopDown =
    [
        [new(255, 0, 0, 255), new(0, 255, 0, 255), new(0, 0, 255, 255), new(255, 255, 255, 255)],
        [new(0, 0, 0, 255), new(128, 128, 128, 255), new(255, 255, 0, 128), new(0, 255, 255, 0)],
        [new(10, 20, 30, 255), new(200, 100, 50, 255), new(255, 0, 255, 255), new(60, 60, 60, 255)],
    ];

    [Fact]
    public void PngDecodesExactlyWithTheBottomRowFirst()
    {
        var t = Texture2D.Decode(File.ReadAllBytes(MediaFixtures.Path("pixels.png")));
        Assert.Equal((4, 3, TextureFormat.RGBA32), (t.Width, t.Height, t.Format));
        // File row 0 is texture row 2, hence 2 - row. The transparent pixel (0, 255, 255, 0) must
        // keep its colour too, so decoding may not clear or premultiply it.
        for (int row = 0; row < 3; row++)
            for (int x = 0; x < 4; x++)
                Assert.Equal(PngRowsTopDown[row][x], t.GetPixel32(x, 2 - row));
        Assert.Equal(t.GetPixels32(), Texture2D.Decode(t.EncodeToPNG()).GetPixels32());
    }

    [Fact]
    public void JpegDecodesAsRgbCloseToItsSource()
    {
        var t = Texture2D.Decode(File.ReadAllBytes(MediaFixtures.Path("quadrants.jpg")));
        // JPEG has no alpha, so the format is RGB24. The samples below sit at the middle of 16 by
        // 16 quadrants, away from the edges where compression mixes colours; y = 24 is in the
        // upper half.
        Assert.Equal((32, 32, TextureFormat.RGB24), (t.Width, t.Height, t.Format));
        // quadrants in the file: red top-left, green top-right, blue bottom-left, white bottom-right
        AssertNear(new Color32(220, 30, 30, 255), t.GetPixel32(8, 24));
        AssertNear(new Color32(30, 200, 40, 255), t.GetPixel32(24, 24));
        AssertNear(new Color32(40, 40, 210, 255), t.GetPixel32(8, 8));
        AssertNear(new Color32(240, 240, 240, 255), t.GetPixel32(24, 8));
    }

    [Theory]
    [InlineData(TextureFormat.RGBA32)]
    [InlineData(TextureFormat.RGB24)]
    public void PngRoundTripKeepsEveryPixel(TextureFormat format)
    {
        var t = new Texture2D(37, 21, format);
        // A fixed seed gives the same pixels on each run. For RGB24 alpha is set to 255, because
        // that format stores none and reads back as opaque.
        var rnd = new Random(7);
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
                t.SetPixel(x, y, new Color32((byte)rnd.Next(256), (byte)rnd.Next(256), (byte)rnd.Next(256), format == TextureFormat.RGBA32 ? (byte)rnd.Next(256) : (byte)255));
        var back = Texture2D.Decode(t.EncodeToPNG());
        Assert.Equal((t.Width, t.Height), (back.Width, back.Height));
        Assert.Equal(t.GetPixels32(), back.GetPixels32());
    }

    [Fact]
    public async Task EncodingOffTheMainThreadUsesThePixelsOfTheCall()
    {
        var t = new Texture2D(8, 8);
        t.Fill(new Color32(1, 2, 3, 255));
        // The task must work on the pixels as they were at the call. The second Fill changes the
        // texture before the result is awaited, so an encoder reading the live pixels could return
        // 200 instead of 1, 2, 3.
        var encoding = t.EncodeToPNGAsync();
        t.Fill(new Color32(200, 200, 200, 255));
        var back = Texture2D.Decode(await encoding);
        Assert.Equal(new Color32(1, 2, 3, 255), back.GetPixel32(4, 4));
    }

    [Fact]
    public void UnreadableDataLeavesTheTextureAndLogs()
    {
        using var host = new HeadlessHost();
        var t = new Texture2D(200, 200);
        t.SetPixel(5, 5, new Color32(9, 9, 9, 255));
        // Version tells users of the texture that its content changed. A failed load must leave it
        // alone along with the size and pixels, while the successful load at the end must raise it
        // and take on the file's size.
        int version = t.Version;
        Assert.False(t.LoadImage(File.ReadAllBytes(MediaFixtures.Path("broken.png"))));
        Assert.False(t.LoadImage(ReadOnlySpan<byte>.Empty));
        Assert.Equal((200, 200, version), (t.Width, t.Height, t.Version));
        Assert.Equal(new Color32(9, 9, 9, 255), t.GetPixel32(5, 5));
        Assert.True(host.Log.Contains("Texture2D.LoadImage"));

        Assert.True(t.LoadImage(File.ReadAllBytes(MediaFixtures.Path("pixels.png"))));
        Assert.Equal((4, 3), (t.Width, t.Height));
        Assert.True(t.Version > version);
    }

    [Fact]
    public void FilesLoadByPathOrFileAddressAndMissingOnesGiveNull()
    {
        using var host = new HeadlessHost();
        var dir = MediaFixtures.NewScratchFolder();
        var spaced = Path.Combine(dir, "my picture.png");
        File.Copy(MediaFixtures.Path("pixels.png"), spaced);

        Assert.Equal(4, Texture2D.LoadFromFile(spaced)!.Width);
        // A file address carries a space as %20, so the loader has to unescape it to find the same
        // file on disk.
        Assert.Equal(4, Texture2D.LoadFromFile("file://" + spaced.Replace(" ", "%20"))!.Width);
        Assert.Null(Texture2D.LoadFromFile(Path.Combine(dir, "none.png")));
        Assert.Null(Texture2D.LoadFromFile(MediaFixtures.Path("broken.png")));
        // A web address gives null like a missing or unreadable file; this loader reads local
        // files only.
        Assert.Null(Texture2D.LoadFromFile("https://example.invalid/a.png"));
        Assert.True(host.Log.Contains("none.png"));
        Directory.Delete(dir, true);
    }

    [Fact]
    public void CropTakesTheBlockFromTheLowerLeftAndRefusesOutside()
    {
        var t = Texture2D.Decode(File.ReadAllBytes(MediaFixtures.Path("pixels.png")));
        // Crop pixel (0, 0) is texture pixel (1, 1), the grey in the middle file row. Crop pixel
        // (1, 1) is texture pixel (2, 2), the blue in the top file row.
        var c = t.Crop(1, 1, 2, 2);
        Assert.Equal(new Color32(128, 128, 128, 255), c.GetPixel32(0, 0));
        Assert.Equal(new Color32(0, 0, 255, 255), c.GetPixel32(1, 1));
        // Columns 3 and 4 are asked of a texture 4 wide, so the block runs one past the edge and
        // is refused, not clipped.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.Crop(3, 0, 2, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.Crop(-1, 0, 1, 1));
    }

    [Fact]
    public void ScalingWithPointFilterRepeatsPixelsAndBilinearBlends()
    {
        var t = new Texture2D(2, 1, TextureFormat.RGB24);
        t.SetPixel(0, 0, new Color32(0, 0, 0, 255));
        t.SetPixel(1, 0, new Color32(200, 100, 0, 255));
        // Doubling the width maps target columns 0 and 1 to source column 0, and columns 2 and 3
        // to source column 1.
        var point = t.Scaled(4, 2, FilterMode.Point);
        Assert.Equal(new Color32(0, 0, 0, 255), point.GetPixel32(1, 1));
        Assert.Equal(new Color32(200, 100, 0, 255), point.GetPixel32(2, 0));
        var smooth = t.Scaled(4, 1, FilterMode.Bilinear);
        var mid = smooth.GetPixel32(1, 0);
        // Target pixel 1 has its centre a quarter of the way from the black pixel's centre to the
        // red 200 one, so about 50 is expected. The range leaves room for rounding.
        Assert.InRange(mid.R, 30, 80);
    }

    [Fact]
    public void SheetSpritesBecomeResourcesByName()
    {
        var assets = MediaFixtures.NewScratchFolder();
        Directory.CreateDirectory(Path.Combine(assets, "sprites"));
        File.Copy(MediaFixtures.Path("pixels.png"), Path.Combine(assets, "sprites", "ui_cloud.png"));
        File.WriteAllText(Path.Combine(assets, "sprites", "ui_cloud.sheet"),
            """{"texture": "ui_cloud.png", "sprites": [{"name": "ui_cloud_0", "rect": [0, 0, 2, 3]}, {"name": "ui_cloud_1", "rect": [2, 1, 2, 2], "pivot": [0, 1], "border": [1, 0, 0, 1]}]}""");
        // This sheet names a texture outside its own folder. It must be reported in the log and
        // add nothing to the count of 2 below.
        File.WriteAllText(Path.Combine(assets, "sprites", "bad.sheet"), """{"texture": "../outside.png", "sprites": []}""");
        using var host = new HeadlessHost(options: new EngineOptions { AssetsPath = assets });

        Assert.Equal(2, SpriteSheet.RegisterFolder(host.Context.Resources, "sprites"));
        var s = Engine.Resources.Resources.Load<Sprite>("sprites/ui_cloud_1")!;
        Assert.Equal(("ui_cloud_1", new Rect(2, 1, 2, 2), new Vector2(0, 1)), (s.Name, s.Rect, s.Pivot));
        // Both sprites of a sheet share one texture instance, so the image is not decoded once per
        // sprite.
        Assert.Same(s.Texture, Engine.Resources.Resources.Load<Sprite>("sprites/ui_cloud_0")!.Texture);
        Assert.True(host.Log.Contains("bad.sheet"));

        // The image is also a resource under its own name without extension, loadable as a sprite
        // covering all of it or as the plain texture.
        var whole = Engine.Resources.Resources.Load<Sprite>("sprites/ui_cloud")!;
        Assert.Equal(new Rect(0, 0, 4, 3), whole.Rect);
        Assert.Equal(3, Engine.Resources.Resources.Load<Texture2D>("sprites/ui_cloud")!.Height);
        Directory.Delete(assets, true);
    }

    [Fact]
    public void GridSheetNamesCellsFromTheTopLeft()
    {
        // Two columns and two rows on a 4 by 2 texture make cells of 2 by 1. Numbering runs along
        // the top row first, so cell_0 has y = 1 and cell_3 is the bottom right cell.
        var sheet = SpriteSheet.FromGrid(new Texture2D(4, 2), 2, 2, "cell");
        Assert.Equal(new Rect(0, 1, 2, 1), sheet["cell_0"]!.Rect);
        Assert.Equal(new Rect(2, 0, 2, 1), sheet["cell_3"]!.Rect);
        Assert.Throws<ArgumentOutOfRangeException>(() => sheet.Add("wide", new Rect(0, 0, 5, 1)));
    }

    private static void AssertNear(Color32 expected, Color32 actual, int tolerance = 12)
    {
        // Compares red, green and blue only; alpha is left out. The tolerance absorbs the loss of
        // JPEG compression.
        Assert.True(Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance,
            $"expected about {expected}, got {actual}");
    }
}
