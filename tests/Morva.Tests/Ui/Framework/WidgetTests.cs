/*
 * Tests small widgets one by one: a texture pool, a slider that writes to a label, a folding
 * button menu, a size copier and a fill animation. Each test builds a ScreenRig, and the visual
 * ones place their objects through a TestCanvas. Animated widgets are checked part-way and again
 * after enough time has passed, so that both the movement and the resting state are covered.
 */
using System.Numerics;
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Ui.Framework.Widgets;

namespace Morva.Tests.Ui.Framework;

[Collection("Engine")]
public class WidgetTests
{
    /// <summary>
    /// The return leaves the using block, so the creation batch is closed, with the settings
    /// already assigned, before the caller gets the pool.
    /// </summary>
    private static Texture2DPool Pool(ScreenRig rig, int width, bool grows, int size = 3)
    {
        using (rig.Host.Scene.BeginCreationBatch())
        {
            var pool = new SceneObject("thumbnails").AddComponent<Texture2DPool>();
            pool.TextureWidth = width;
            pool.Grows = grows;
            pool.PoolSize = size;
            return pool;
        }
    }

    /// <summary>
    /// The width is held between 32 and 2048 and the height is 9/16 of it: 5000 becomes 2048 and
    /// 2048 * 9 / 16 = 1152, while 8 becomes 32 and gives 18.
    /// </summary>
    [Theory]
    [InlineData(128, 128, 72)]
    [InlineData(5000, 2048, 1152)]
    [InlineData(8, 32, 18)]
    public void Pooled_textures_have_the_screens_shape_within_the_allowed_widths(int asked, int width, int height)
    {
        using var rig = new ScreenRig();
        var pool = Pool(rig, asked, grows: false);
        var t = pool.GetTexture()!;
        Assert.Equal((width, height), (t.Width, t.Height));
    }

    [Fact]
    public void A_pool_that_does_not_grow_runs_dry_and_a_texture_given_back_twice_is_handed_out_once()
    {
        using var rig = new ScreenRig();
        var pool = Pool(rig, 128, grows: false);
        // Three takes use up the default size of three, so the next request gets null instead of a
        // new texture.
        var taken = new[] { pool.GetTexture()!, pool.GetTexture()!, pool.GetTexture()! };
        Assert.Null(pool.GetTexture());
        pool.ReturnTexture(taken[0]);
        // The second return must be ignored. If it were queued, the last request below would hand
        // out the same texture to two owners.
        pool.ReturnTexture(taken[0]);
        Assert.Same(taken[0], pool.GetTexture());
        Assert.Null(pool.GetTexture());

        // With a size of one, the second request has to create a texture, which is then counted in
        // AllTextures too.
        var growing = Pool(rig, 128, grows: true, size: 1);
        var a = growing.GetTexture();
        var b = growing.GetTexture();
        Assert.NotNull(b);
        Assert.NotSame(a, b);
        Assert.Equal(2, growing.AllTextures.Count);
    }

    [Fact]
    public void A_value_slider_prints_two_decimals_and_its_unit()
    {
        using var rig = new ScreenRig();
        var canvas = new TestCanvas(rig.Host);
        var label = UiHelpers.Label(canvas.Rect, "");
        var slider = canvas.Place("distance", 0, 0, 400, 60, touchable: false).SceneObject.AddComponent<TextUpdatingSlider>();
        slider.textToUpdate = label.SceneObject;
        slider.unit = " m";
        rig.Host.Step();
        // The unit is appended as it stands, so it brings its own leading space: 0.5 prints as
        // "0.50" plus " m".
        slider.Value = 0.5f;
        Assert.Equal("0.50 m", label.Content);
    }

    [Fact]
    public void Pressing_the_add_button_twice_quickly_folds_the_buttons_back_in_order()
    {
        using var rig = new ScreenRig();
        var canvas = new TestCanvas(rig.Host);
        AddToggleButton toggle;
        var children = new SceneObject[3];
        using (rig.Host.Scene.BeginCreationBatch())
        {
            var add = canvas.Place("add_button", 400, 200, 160, 160);
            for (int i = 0; i < 3; i++)
            {
                var arm = canvas.Place("arm_" + i, 80, 80, 0, 0, touchable: false, parent: add);
                // The arms are turned by -0.6, 0 and 0.6 radians. Each option sits on its arm, so
                // moving it along local Y spreads the options like a fan.
                arm.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (i - 1) * 0.6f);
                children[i] = canvas.Place("option_" + i, 0, 0, 120, 120, touchable: false, parent: arm).SceneObject;
            }
            toggle = add.SceneObject.AddComponent<AddToggleButton>();
            toggle.ButtonElements = children;
        }
        rig.Host.StepSeconds(0.6f);
        Assert.All(children, c => Assert.False(c.ActiveSelf)); // closed at start

        // The centre of the add button: 400 + 80 and 200 + 80.
        canvas.Press(new Vector2(480, 280));
        canvas.Release();
        // Only four frames pass, so the second press comes while the first option has just begun
        // to move out.
        rig.Host.Step(4);
        Assert.True(children[0].ActiveSelf);
        Assert.True(children[0].Transform.LocalPosition.Y > 0);
        canvas.Press(new Vector2(480, 280));
        canvas.Release();
        // The state flips with the press, while the options still need time to travel back; the
        // second stepped below covers that.
        Assert.False(toggle.Toggled);
        rig.Host.StepSeconds(1f);
        Assert.All(children, c =>
        {
            Assert.False(c.ActiveSelf);
            Assert.Equal(0f, c.Transform.LocalPosition.Y, 2);
        });
        Assert.Equal(0f, toggle.Transform.LocalEulerAngles.Z, 1);
    }

    [Fact]
    public void A_copied_size_follows_its_reference_and_an_emptying_image_hides_itself_at_the_end()
    {
        using var rig = new ScreenRig();
        var canvas = new TestCanvas(rig.Host);
        var reference = canvas.Place("bubble", 0, 0, 300, 120, touchable: false);
        var copy = canvas.Place("shadow", 0, 0, 10, 10, touchable: false).SceneObject.AddComponent<CopySizeDelta>();
        copy.Reference = reference;
        copy.Padding = new Vector2(20, 10);
        rig.Host.Step();
        reference.SizeDelta = new Vector2(500, 200);
        // No step lies between the change and this check, so the copy has to follow at once: 500 +
        // 20 and 200 + 10.
        Assert.Equal(new Vector2(520, 210), ((RectTransform)copy.Transform).SizeDelta);

        ImageFillAnimation fill;
        using (rig.Host.Scene.BeginCreationBatch())
        {
            var menu = canvas.Place("menu", 0, 0, 100, 100);
            fill = menu.SceneObject.AddComponent<ImageFillAnimation>();
            fill.SceneTransitionState = ImageFillAnimation.LevelLoadFillState.Nothing;
            // Starts the image full, so that Empty has something to drain.
            fill.Filled = true;
        }
        fill.Empty();
        // Six frames in, the fill must lie between its ends, which rules out a jump straight to
        // zero.
        rig.Host.Step(6);
        Assert.InRange(fill.image!.FillAmount, 0.05f, 0.95f);
        rig.Host.StepSeconds(0.3f);
        Assert.Equal(0f, fill.image.FillAmount);
        Assert.False(fill.SceneObject.ActiveSelf);
        Assert.True(rig.Host.Log.Contains("Emptied"));
    }
}
