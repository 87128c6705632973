/*
 * Tests the helpers that extend engine types: pooling, colours, textures, screen scaling, layer
 * masks, vectors, rotation filtering, debug text and transforms. Where a helper needs a running
 * engine, the test first creates a rig, test scene or headless host, and the using declaration
 * disposes of it at the end. Several tests then read that host's log, because some helpers report
 * a problem there instead of throwing.
 */
using System.Numerics;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Media;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Tests.Ui.Framework;
using Morva.Ui.Framework.Pooling;

namespace Morva.Tests.Foundation;

/// <summary>
/// xUnit does not run classes of one collection in parallel. That matters here because helpers such
/// as EngineMore.WidthScalingFix are static and read the host that the running test has set up.
/// </summary>
[Collection("Engine")]
public class EngineHelperTests
{
    /// <summary>
    /// Has no pooling code of its own, so a return to the pool can work only through the
    /// PooledBehaviour beside it on the same object.
    /// </summary>
    private sealed class Chip : SceneComponent
    {
    }

    [Fact]
    public void Returning_to_the_pool_goes_through_the_pooled_object_of_the_components_object()
    {
        using var rig = new ScreenRig();
        Chip template;
        using (TemplateScope.Begin())
        {
            var o = new SceneObject("chip");
            o.AddComponent<RectTransform>();
            o.AddComponent<PooledBehaviour>();
            template = o.AddComponent<Chip>();
        }
        var chip = rig.Pool.Get(template)!;
        // The return switches the object off and frees it, which is why the next Get hands out the
        // same instance and not a new copy.
        EngineMore.TryReturnToPool(chip);
        Assert.False(chip.SceneObject.ActiveSelf);
        Assert.Same(chip, rig.Pool.Get(template));

        // Without a pooled object the component is left active and the log names it; a null
        // argument is accepted without an exception.
        var loose = new SceneObject("loose").AddComponent<Chip>();
        EngineMore.TryReturnToPool(loose);
        EngineMore.TryReturnToPool(null);
        Assert.True(rig.Host.Log.Contains("no IPooledObject on loose!"));
        Assert.True(loose.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData("#FFFFFF", 255, 255, 255, 255)]
    [InlineData("#61CF55", 0x61, 0xCF, 0x55, 255)]
    [InlineData("0x10203080", 0x10, 0x20, 0x30, 0x80)]
    [InlineData("102030", 0x10, 0x20, 0x30, 255)]
    [InlineData("1020304", 0x10, 0x20, 0x30, 255)] // seven digits: no alpha pair is read
    public void ColorFromHex_reads_pairs_and_alpha_only_from_eight_digits(string hex, int r, int g, int b, int a)
    {
        // A leading # or 0x is skipped, then two digits make one channel: 0x10203080 gives 16, 32,
        // 48 and alpha 128. The comparison is exact, so the helper has to divide by 255 just as
        // this line does.
        var c = ColorMore.ColorFromHex(hex);
        Assert.Equal(new Color(r / 255f, g / 255f, b / 255f, a / 255f), c);
    }

    /// <summary>
    /// Three-digit shorthand is not expanded, and text of the right length still fails when its
    /// characters are not hex digits.
    /// </summary>
    [Theory]
    [InlineData("#FFF")]
    [InlineData("zzzzzz")]
    public void ColorFromHex_of_malformed_text_fails(string hex) => Assert.Throws<FormatException>(() => ColorMore.ColorFromHex(hex));

    [Fact]
    public void Colour_formatting_and_hsv_round_trip()
    {
        // 0.502 * 255 is about 128, hence 80 in hex; the alpha of 0.3 is left out of the text.
        Assert.Equal("FF8000", ColorMore.ToHex(new Color(1f, 0.502f, 0f, 0.3f)));
        ColorMore.ColorToHsv(new Color(0.5f, 0.5f, 0.5f), out var h, out var sat, out var v);
        // Grey has no hue, and -1 marks that, so callers must not take the hue for an angle
        // without checking.
        Assert.Equal((-1f, 0f, 0.5f), (h, sat, v));
        ColorMore.ColorToHsv(new Color(0f, 1f, 0f), out h, out sat, out v);
        Assert.Equal((120f, 1f, 1f), (h, sat, v));
        // Hue 210 lies halfway between cyan and blue, so this colour is about (0.4, 0.6, 0.8).
        // Three unequal channels make a swapped channel show up on the way back.
        var back = ColorMore.ColorFromHsv(210f, 0.5f, 0.8f);
        ColorMore.ColorToHsv(back, out h, out sat, out v);
        Assert.Equal(210f, h, 3);
        Assert.Equal(0.5f, sat, 3);
        Assert.Equal(0.8f, v, 3);
        // The largest channel, 0.4, is brought to 1 and the others grow by the same 2.5, which
        // keeps the hue. Alpha comes out as 1 although it went in as 0.5.
        Assert.Equal(new Color(0.25f, 0.5f, 1f, 1f), new Color(0.1f, 0.2f, 0.4f, 0.5f).WithBrightness(1f));
        // Alpha is averaged like the other channels: (1 + 0) / 2 = 0.5.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), ColorMore.AverageColorSet([Color.White, new Color(0, 0, 0, 0)]));
    }

    [Fact]
    public void Crop_clamps_to_the_texture_and_keeps_bottom_up_rows()
    {
        using var s = new ResolverTestScene();
        var t = new Texture2D(200, 100);
        // Two marked pixels show where each crop starts and ends. Row 0 is the bottom row, so a
        // flipped copy would put them in the wrong place.
        t.SetPixel(50, 0, new Color32(1, 2, 3, 4));
        t.SetPixel(199, 99, new Color32(9, 9, 9, 9));
        var full = t.crop(50, 0, 100, 100)!;
        Assert.Equal((100, 100), (full.Width, full.Height));
        Assert.Equal(new Color32(1, 2, 3, 4), full.GetPixel32(0, 0));
        // 150 + 100 passes the width of 200, so 50 columns remain and source pixel (199, 99) lands
        // at (49, 99). The log line gives the requested size, not the reduced one.
        var clamped = t.crop(150, 0, 100, 100)!;
        Assert.Equal((50, 100), (clamped.Width, clamped.Height));
        Assert.Equal(new Color32(9, 9, 9, 9), clamped.GetPixel32(49, 99));
        Assert.True(s.Host.Log.Contains("crop texture width:200 texture height:100\nx:150 y:0 width:100 height:100"));

        Assert.Null(t.crop(10, 10, 0, 50));
        Assert.Contains(s.Host.Log.Lines, l => l.Level == LogLevel.Error && l.Text == "TextureMore::crop failed! crop area outside of texture!");
        // The square takes the shorter side, 100, and is centred: x starts at (200 - 100) / 2 =
        // 50, where the first marked pixel is.
        var square = t.CropToSquare()!;
        Assert.Equal((100, 100), (square.Width, square.Height));
        Assert.Equal(new Color32(1, 2, 3, 4), square.GetPixel32(0, 0));
        var solid = TextureMore.GenerateSolidTexture(3, 2, Color.Red);
        Assert.All(solid.GetPixels32(), p => Assert.Equal(new Color32(255, 0, 0, 255), p));
    }

    [Theory]
    [InlineData(1080, 1920, 1f, 1f)]
    [InlineData(1440, 2560, 0.75f, 0.75f)]
    [InlineData(1080, 2160, 1f, 1f)] // a taller screen: the aspect fix makes up for the height
    public void Screen_scaling_against_the_reference_screen(int width, int height, float widthFix, float heightFix)
    {
        using var host = new HeadlessHost(options: new EngineOptions { ScreenWidth = width, ScreenHeight = height });
        // The reference is 1080 by 1920, so a width of 1440 gives 1080 / 1440 = 0.75. For a height
        // of 2160 the plain ratio would be 0.889; the aspect factor 2160 / 1920 = 1.125 brings it
        // back to 1.
        Assert.Equal(widthFix, EngineMore.WidthScalingFix, 4);
        Assert.Equal(heightFix, EngineMore.HeightScalingFix, 4);
    }

    [Fact]
    public void Layer_masks()
    {
        var mask = new LayerMask(1 << 5);
        Assert.True(mask.Contains(5));
        Assert.True(LayerMaskMore.Contains(mask, 37)); // modulo 32
        Assert.False(LayerMaskMore.Contains(mask, 4));
        // IsValid reads the value as a layer number, whereas Contains above reads it as a set of
        // bits. 40 fails because layer numbers end at 31.
        Assert.True(new LayerMask(5).IsValid()); // "UI"
        Assert.False(new LayerMask(3).IsValid()); // unnamed
        Assert.False(new LayerMask(40).IsValid());
    }

    [Fact]
    public void Vector_helpers()
    {
        // The result is the size, maximum minus minimum on each axis: x 3 - 1, y 5 - 5, z 3 - 0. A
        // single point therefore has size zero.
        Assert.Equal(new Vector3(2, 0, 3), VectorMore.Bounds([new(1, 5, 0), new(3, 5, 3), new(2, 5, 1)]));
        Assert.Equal(Vector3.Zero, VectorMore.Bounds([new(1, 2, 3)]));
        Assert.False(new Vector3(float.NaN, 0, 0).IsReal());
        Assert.False(new Vector3(0, float.PositiveInfinity, 0).IsReal());
        Assert.True(Vector3.One.IsReal());
        Assert.Equal(2f, new Vector3(3, 0, 4).Cap(2f).Length(), 4);
        // Halves round to the even neighbour, so 2.5 becomes 2 and 3.5 becomes 4, and the height
        // is set to 0.
        Assert.Equal(new Vector3(2, 0, 4), new Vector3(2.5f, 7f, 3.5f).FlatIntegerized());
        // The axis with the larger absolute value decides, and its sign picks the direction;
        // negative Z is south.
        Assert.Equal(CardinalId.South, new Vector3(1, 0, -3).Cardinal());
        Assert.Equal(CardinalId.West, new Vector3(-3, 0, 1).Cardinal());
        Assert.Equal(new Vector3(0, 0, -1), CardinalId.South.Vector());
        // The control point comes last, after both ends: at 0.5 the weights are 0.25, 0.25 and
        // 0.5, so x is 0.25 * 1 + 0.5 * 0.5 = 0.5.
        Assert.Equal(new Vector3(0.5f, 0, 0.5f), VectorMore.GetBezier(Vector3.Zero, new Vector3(1, 0, 0), new Vector3(0.5f, 0, 1), 0.5f));
        Assert.Equal(VectorMore.XzPlane, VectorMore.PlaneRandom(0f, VectorMore.XzPlane));
        Assert.Equal(0f, VectorMore.PlaneRandom(10f, VectorMore.XzPlane).Y);
    }

    [Fact]
    public void Rotation_window_replaces_its_oldest_slot_once_full()
    {
        using var s = new ResolverTestScene();
        var w = new FilteringWindow(3);
        var q = Enumerable.Range(0, 4).Select(i => EngineMath.Euler(0, i * 10, 0)).ToArray();
        Assert.True(w.sweepFilter()); // not full yet
        // Three samples fill the window and the fourth, at 30 degrees, overwrites slot 0. The
        // index then points at slot 1, now the oldest.
        for (int i = 0; i < 4; i++) Assert.True(w.checkWindow(q[i], q[i]));
        Assert.Equal(3, w.window.Count);
        Assert.Equal(q[3], w.window[0].currentRotation);
        Assert.Equal(1, w.windowIndex);
        var n = FilteringWindow.NormalizeQuaternion(0, 0, 0, 2);
        Assert.Equal(Quaternion.Identity, n);
        Assert.True(FilteringWindow.AreQuaternionsClose(Quaternion.Identity, Quaternion.Identity));
        // q and -q are the same rotation, but this check compares components and calls them far
        // apart. Averaging relies on that to decide when to flip a sample.
        Assert.False(FilteringWindow.AreQuaternionsClose(Quaternion.Identity, FilteringWindow.InverseSignQuaternion(Quaternion.Identity)));
        var sum = Vector4.Zero;
        // The sum is carried from call to call by ref, and the last argument counts the samples
        // including the new one. Unflipped, the second sample would cancel the first and leave a
        // zero sum.
        FilteringWindow.AverageQuaternion(ref sum, Quaternion.Identity, Quaternion.Identity, 1);
        var avg = FilteringWindow.AverageQuaternion(ref sum, FilteringWindow.InverseSignQuaternion(Quaternion.Identity), Quaternion.Identity, 2);
        Assert.Equal(Quaternion.Identity, avg); // the flipped sample counts as the same rotation
    }

    [Fact]
    public void Boop_lines_name_the_message_or_the_caller_and_the_source()
    {
        using var s = new ResolverTestScene();
        var o = new SceneObject("speaker");
        Assert.Equal("<b>hi</b>\nspeaker", DebugMore.GetBoop(o, "hi"));
        // The string here is the source, not the message, so the caller's class and method become
        // the headline. Renaming either one changes the expected text.
        Assert.Equal("<b>EngineHelperTests::Boop_lines_name_the_message_or_the_caller_and_the_source</b>\n(source is not a scene object)", DebugMore.GetBoop("plain"));
        DebugMore.LogBoop(o.Transform, "logged");
        Assert.True(s.Host.Log.Contains("<b>logged</b>\nspeaker"));
    }

    [Fact]
    public void Transform_zero_resets_the_local_pose()
    {
        using var s = new ResolverTestScene();
        var t = new SceneObject("t").Transform;
        // The pose is moved away from its defaults first, since otherwise the reset could do
        // nothing and still pass.
        t.LocalPosition = Vector3.One;
        t.LocalScale = new Vector3(2);
        t.LocalRotation = EngineMath.Euler(10, 20, 30);
        t.Zero();
        Assert.Equal((Vector3.Zero, Vector3.One, Quaternion.Identity), (t.LocalPosition, t.LocalScale, t.LocalRotation));
    }
}
