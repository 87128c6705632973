/*
 * Runs the kit's visual components in a headless host and compares their state, materials and
 * pixels with values worked out by hand. A typical test creates the host first, builds a camera
 * and the component under test, steps once so the component can start, and then drives it through
 * its methods or the simulated mouse, stepping a counted number of frames before it looks at the
 * result. Frame counts stand for time, so many expectations depend on the host's step length. Log
 * warnings are part of the checks: tests count them to show that a bad setting is reported once
 * and not on each frame.
 */
using System.Numerics;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Media;
using Morva.Engine.Physics;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Kit;

namespace Morva.Tests.Kit.Effects;

/// <summary>
/// Bridges two signatures: WorldToScreenPoint yields a Vector3 while the mouse position is a
/// Vector2, so the third component is dropped.
/// </summary>
internal static class ScreenPoints
{
    public static Vector2 ToScreen(this Vector3 p) => new(p.X, p.Y);
}

/// <summary>The content kit's visual effects, headless: ripples, paint, swinging, the bird, flicker, highlight and spawner.</summary>
[Collection("Engine")]
public sealed class EffectTests
{
    /// <summary>
    /// The tag is what lets components find this camera by themselves. It is left at the origin
    /// with no rotation, so it looks along +z, and tests place what it should see at positive z.
    /// </summary>
    private static Camera MainCamera()
    {
        var o = new SceneObject("camera") { Tag = Camera.MainCameraTag };
        return o.AddComponent<Camera>();
    }

    /// <summary>
    /// Puts a ripple effect of the given type on a camera and steps once so that it has started.
    /// Pass a camera when the test already made one, otherwise a second main camera is created. The
    /// materials must stay in the order of the types: Ripple1 uses entry 0 and Ripple4 entry 3.
    /// </summary>
    private static CameraEffect Ripples(HeadlessHost host, ERippleType type, Camera? on = null)
    {
        var camera = on ?? MainCamera();
        var effect = camera.SceneObject.AddComponent<CameraEffect>();
        effect.m_Mat = [new Material(RippleShaders.Ripple1), new Material(RippleShaders.Ripple2), new Material(RippleShaders.Ripple3), new Material(RippleShaders.Ripple4)];
        effect.m_RippleType = type;
        host.Step();
        return effect;
    }

    /// <summary>
    /// Tests compare the count with exactly 1, so both a missing warning and one repeated every
    /// frame make them fail.
    /// </summary>
    private static int Warnings(HeadlessHost host, string fragment) =>
        host.Context.Log.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains(fragment, StringComparison.Ordinal));

    // screen pixels have their origin at the bottom left; the ripple keeps y from the top
    [Theory]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(1f, 0f, 1f, 1f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData(0.25f, 0.75f, 0.25f, 0.25f)]
    public void A_ripple_keeps_its_screen_point_as_fractions_from_the_top_left(float fx, float fy, float mouseX, float mouseY)
    {
        using var host = new HeadlessHost();
        var effect = Ripples(host, ERippleType.Ripple1);
        // Only y is turned over: a point at a quarter of the width and three quarters of the
        // height is kept as (0.25, 0.25).
        effect.RippleAtPosition(new Vector3(fx * Screen.Width, fy * Screen.Height, 0), true);
        var click = effect.RippleClicks[0];
        Assert.Equal(mouseX, click.MouseX, 4);
        Assert.Equal(mouseY, click.MouseY, 4);
        Assert.Equal(0f, click.Progress);

        host.Step();
        // The vector handed to the shader carries the point in X and Y; after a single step its
        // third component has moved from 0 to 0.01.
        var written = effect.m_Mat[0]!.GetVector("_Ripple1");
        Assert.Equal(new Vector4(click.MouseX, click.MouseY, 0.01f, 0f), written);
        Assert.Equal(0.3f, effect.m_Mat[0]!.GetFloat("_Spread"));
        Assert.False(effect.m_Mat[0]!.IsKeywordEnabled(CameraEffect.MaskKeyword));
    }

    [Fact]
    public void Two_ripples_in_one_frame_share_the_first_slot_and_the_second_wins()
    {
        using var host = new HeadlessHost();
        var effect = Ripples(host, ERippleType.Ripple1);
        effect.RippleAtPosition(new Vector3(10, 10, 0), true);
        // The right edge of the screen gives a MouseX of 1, which the first ripple at pixel 10
        // cannot give, so the value in slot 0 tells which of the two was kept.
        effect.BufferRipple(new Vector3(Screen.Width, 0, 0));
        host.Step();
        Assert.Equal(1f, effect.RippleClicks[0].MouseX, 4);
        // A progress above 1 marks a slot with no running ripple, which shows that the other slots
        // were not used.
        Assert.True(effect.RippleClicks[1].Progress > 1f);
        Assert.True(effect.RippleClicks[2].Progress > 1f);
    }

    /// <summary>
    /// The strength starts at 0.03 and falls a little each frame. After 150 frames a remainder is
    /// still left, the 151st takes it to exactly 0, and the row with 400 shows that it is held
    /// there and does not turn negative.
    /// </summary>
    [Theory]
    [InlineData(150, false)]
    [InlineData(151, true)]
    [InlineData(400, true)]
    public void A_second_kind_ripple_fades_by_frames_to_zero_and_no_further(int frames, bool spent)
    {
        using var host = new HeadlessHost();
        var effect = Ripples(host, ERippleType.Ripple2);
        effect.RippleAtPosition(new Vector3(100, 100, 0), true);
        Assert.Equal(0.03f, effect.RippleClicks[0].Strength);
        host.Step(frames);
        float strength = effect.RippleClicks[0].Strength;
        Assert.True(strength >= 0f);
        Assert.Equal(spent, strength == 0f);
        // The fourth component of the shader vector must follow the slot's strength, or the
        // picture would fade differently from the state.
        Assert.Equal(strength, effect.m_Mat[1]!.GetVector("_Ripple1").W);
        Assert.Equal(24f, effect.m_Mat[1]!.GetFloat("_Frequence"));
    }

    [Fact]
    public void The_mask_covers_the_screen_after_a_resize_and_masked_objects_get_their_shader_back()
    {
        using var host = new HeadlessHost();
        var camera = MainCamera();
        // The tag alone makes this object part of the mask; the effect is given no reference to
        // it.
        var masked = new SceneObject("ghost") { Tag = CameraEffect.MaskedObjectTag };
        masked.AddComponent<MeshFilter>().SharedMesh = Primitives.GetMesh(PrimitiveType.Cube);
        masked.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderLibrary.Lit);
        var effect = camera.SceneObject.AddComponent<CameraEffect>();
        effect.m_Mat = [new Material(RippleShaders.Ripple1), new Material(RippleShaders.Ripple2)];
        effect.m_EnableMaskObjects = true;
        host.Step(2);

        var mask = effect.MaskTexture!;
        Assert.Equal(CameraEffect.MaskTextureName, mask.Name);
        Assert.Equal((Screen.Width, Screen.Height), (mask.Width, mask.Height));
        Assert.Equal(CameraEffect.MaskCameraName, effect.MaskCamera!.SceneObject.Name);
        Assert.Same(camera.Transform, effect.MaskCamera.Transform.Parent);
        // The mask camera is kept disabled although the render count below goes up, so its picture
        // comes from explicit renders and not from the normal camera loop. As a child of the main
        // camera it shares its point of view.
        Assert.False(effect.MaskCamera.Enabled);
        Assert.Equal(LayerMask.FromLayer(1), effect.MaskCamera.CullingMask);
        int renders = mask.RenderCount;

        host.Context.Screen.SetSize(640, 360);
        host.Step();
        // The texture object fetched before the resize is checked again, so it has to be resized
        // in place; a replacement would leave this reference at the old size.
        Assert.Equal((640, 360), (mask.Width, mask.Height));
        Assert.True(mask.RenderCount > renders);
        Assert.True(effect.m_Mat[0]!.IsKeywordEnabled(CameraEffect.MaskKeyword));
        // The second material gets the mask too, although the first ripple type is the one in use.
        Assert.Same(mask.Texture, effect.m_Mat[1]!.GetTexture("_MaskTex"));
        // Drawing the mask swaps the shader of tagged objects for a moment. If it were not put
        // back, the object would show the mask's look in the normal view.
        Assert.Equal(ShaderLibrary.Lit, masked.GetComponent<MeshRenderer>()!.Material!.Shader);

        effect.m_EnableMaskObjects = false;
        host.Step();
        Assert.False(effect.m_Mat[0]!.IsKeywordEnabled(CameraEffect.MaskKeyword));
    }

    [Fact]
    public void A_template_ripple_without_a_camera_ripples_the_main_camera_and_without_one_stays_idle()
    {
        using var host = new HeadlessHost();
        var camera = MainCamera();
        // The effect sits on an object without a camera, as content loaded from a template does,
        // so it has to reach the main camera through a relay placed on the camera's own object.
        var holder = new SceneObject("content");
        var effect = holder.AddComponent<CameraEffect>();
        var material = new Material(RippleShaders.Ripple1);
        effect.m_Mat = [material];
        host.Step();
        Assert.Same(camera, effect.m_Camera);
        ICameraEffect relay = camera.SceneObject.GetComponent<ScreenEffectRelay>()!;
        Assert.Same(material, relay.ScreenMaterial);
        // No step lies between this line and the check: disabling must clear the relay at once, or
        // the camera would go on drawing through the material of an effect that is off.
        effect.Enabled = false;
        Assert.Null(relay.ScreenMaterial);

        EngineObject.Destroy(camera.SceneObject);
        host.Step();
        var lonely = new SceneObject("other").AddComponent<CameraEffect>();
        // Three frames pass without a camera, yet one warning is expected, so the search may
        // repeat but the message may not.
        host.Step(3);
        Assert.Equal(1, Warnings(host, "CameraEffect.m_Camera"));
        // There is nothing to assert here; the call only has to return without throwing when no
        // camera exists.
        lonely.RippleAtPosition(Vector3.Zero, true);
    }

    [Fact]
    public void On_request_the_view_goes_through_the_chosen_material_on_the_cpu()
    {
        using var host = new HeadlessHost();
        var camera = MainCamera();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(1f, 1f, 1f, 1f);
        var effect = Ripples(host, ERippleType.Ripple1, camera);
        // The white background multiplied by this colour gives 0.5 in red and leaves green at 1,
        // so a half-red pixel proves that the picture went through the material.
        effect.m_Mat[0]!.Color = new Color(0.5f, 1f, 1f, 1f);
        var target = new RenderTexture(8, 8);
        camera.TargetTexture = target;
        // Rendering is asked for directly, with no frame step, and the result is read from the
        // camera's small target texture.
        camera.Render();
        var pixel = target.Texture.GetPixel(4, 4);
        Assert.InRange(pixel.R, 0.45f, 0.55f);
        Assert.Equal(1f, pixel.G, 2);
    }

    // splatterLevel 6 paints 7 x 7 blocks; the texture's lower-left pixel is (0, 0)
    [Theory]
    [InlineData(0f, 0f, 0, 0)]
    [InlineData(0.5f, 0.5f, 497, 497)]
    [InlineData(1f, 0.5f, -1, -1)]
    [InlineData(0.5f, 1f, -1, -1)]
    public void Paint_blocks_land_at_the_texture_coordinate_and_never_cross_the_edge(float u, float v, int x, int y)
    {
        using var host = new HeadlessHost();
        var wall = new SceneObject("wall");
        wall.AddComponent<MeshFilter>().SharedMesh = Primitives.GetMesh(PrimitiveType.Quad);
        wall.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderLibrary.Lit);
        var canvas = wall.AddComponent<PaintCanvas>();
        host.Step();
        var texture = canvas.texture!;
        Assert.Same(texture, wall.GetComponent<MeshRenderer>()!.Material!.MainTexture);
        Assert.Equal(FilterMode.Point, texture.FilterMode);
        // Taken before painting, so that a rejected block can be shown to leave the texture
        // untouched and not merely repainted with the same colours.
        int version = texture.Version;

        canvas.Paint(new Vector2(u, v));
        var paint = new Color32(0, 200, 150, 255);
        // A negative x marks the rows where the block would reach past the edge. It is then
        // dropped whole, not cut to fit, and the pixel checks below make no sense for such a row.
        if (x < 0)
        {
            Assert.Equal(version, texture.Version);
            Assert.DoesNotContain(paint, texture.GetPixels32());
            return;
        }
        Assert.Equal(paint, texture.GetPixel32(x, y));
        Assert.Equal(paint, texture.GetPixel32(x + 6, y + 6));
        Assert.NotEqual(paint, texture.GetPixel32(x + 7, y));
        Assert.NotEqual(paint, texture.GetPixel32(x, y + 7));
        // The corner checks fix where the block lies, and the count of 7 x 7 pixels catches stray
        // paint anywhere else.
        Assert.Equal(49, texture.GetPixels32().Count(p => p == paint));
    }

    [Fact]
    public void A_paint_canvas_larger_than_allowed_is_clamped_with_a_log_line_and_colour_arrays_are_filled()
    {
        using var host = new HeadlessHost();
        var wall = new SceneObject("wall");
        wall.AddComponent<MeshRenderer>();
        var canvas = wall.AddComponent<PaintCanvas>();
        // Only the width is beyond the limit, so the height must come through unchanged at 300 and
        // only the width is named in the log.
        canvas.width = 100_000;
        canvas.height = 300;
        host.Step();
        Assert.Equal((PaintCanvas.MaxSide, 300), (canvas.texture!.Width, canvas.texture.Height));
        Assert.Equal(1, Warnings(host, "PaintCanvas.width"));
        var colour = new Color32(1, 2, 3, 4);
        Assert.Equal([colour, colour, colour], canvas.createColorArray(3, colour));
        // A negative length yields an empty array where a plain allocation would throw.
        Assert.Empty(canvas.createColorArray(-2, colour));
    }

    [Fact]
    public void A_drag_over_the_wall_paints_where_the_ray_meets_it()
    {
        using var host = new HeadlessHost();
        var camera = MainCamera();
        var wall = new SceneObject("wall");
        wall.Transform.Position = new Vector3(0, 0, 3);
        wall.Transform.LocalScale = new Vector3(2, 2, 1);
        wall.AddComponent<MeshFilter>().SharedMesh = Primitives.GetMesh(PrimitiveType.Quad);
        wall.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderLibrary.Lit);
        // The mesh collider supplies the texture coordinate of the hit, which the canvas needs to
        // know where to paint.
        wall.AddComponent<MeshCollider>();
        var canvas = wall.AddComponent<PaintCanvas>();
        canvas.width = canvas.height = 64;
        host.Step();
        Assert.Same(camera, canvas.camera);
        // off the quad's diagonal: u = 0.65, v = 0.6
        host.Input.SetMousePosition(camera.WorldToScreenPoint(new Vector3(0.3f, 0.2f, 3)).ToScreen());
        host.Input.PressMouseButton(0);
        // The pointer rests on one spot during both frames, so repeated painting covers the same
        // block and the count stays at 49.
        host.Step(2);
        var paint = new Color32(0, 200, 150, 255);
        Assert.Contains(paint, canvas.texture!.GetPixels32());
        // The block starts at the coordinate times the side less 6, cut to a whole number: 0.65 x
        // 58 = 37.7 gives 37, and 0.6 x 58 = 34.8 gives 34. The opposite corner lies 6 pixels
        // further each way, at (43, 40).
        Assert.Equal(paint, canvas.texture.GetPixel32(37, 34));
        Assert.Equal(paint, canvas.texture.GetPixel32(43, 40));
        Assert.Equal(49, canvas.texture.GetPixels32().Count(p => p == paint));
    }

    // with the defaults the swing is +-35 degrees about y, one period in 4.5 s
    [Theory]
    [InlineData(0f, 1.125f, 35f)]
    [InlineData(0f, 2.25f, 0f)]
    [InlineData(0f, 3.375f, -35f)]
    [InlineData(180f, 1.125f, 215f)]
    public void SinusoidalRotateOverTime_swings_about_its_resting_rotation(float originYaw, float seconds, float yaw)
    {
        // With steps of an eighth of a second the sample times fall on whole frames: 1.125 s is 9
        // steps, 2.25 s is 18 and 3.375 s is 27. These are a quarter, a half and three quarters of
        // the period.
        using var host = new HeadlessHost(0.125f);
        var o = new SceneObject("slot");
        var swing = o.AddComponent<SinusoidalRotateOverTime>();
        swing.OriginRotation = new Vector3(0, originYaw, 0);
        // This step only starts the component; the swing is timed from here, so it must not be
        // merged into the counted steps.
        host.Step();
        host.Step((int)MathF.Round(seconds / 0.125f));
        var expected = EngineMath.Euler(0, yaw, 0);
        // A quaternion and its negative are the same rotation, hence the absolute value; comparing
        // angles instead would trip over 215 and -145 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, o.Transform.LocalRotation)) > 0.9999f, $"yaw {o.Transform.LocalEulerAngles.Y}, expected {yaw}");
    }

    /// <summary>Hands out the given uniform draws in turn.</summary>
    private sealed class Draws(params double[] values) : Random
    {
        /// <summary>
        /// The index wraps round, so a caller that draws more often than expected starts again at
        /// the first value and does not run out of the array.
        /// </summary>
        private int _next;
        public override double NextDouble() => values[_next++ % values.Length];
    }

    // draws u in [0, 1) map to -1 + 2u; near-vertical headings get 0.15 sideways each way; below the ground the
    // height comes from a fourth draw in [0, 1], above the ceiling in [-1, 0]
    [Theory]
    [InlineData(0.75, 0.25, 0.9, 0.0, 1f, 0.5f, -0.5f, 0.8f)]
    [InlineData(0.5, 0.75, 0.5, 0.0, 1f, 0.15f, 0.5f, 0.15f)]
    [InlineData(0.46, 0.25, 0.53, 0.0, 1f, -0.15f, -0.5f, 0.15f)]
    [InlineData(0.75, 0.1, 0.25, 0.4, -1.2f, 0.5f, 0.4f, -0.5f)]
    [InlineData(0.75, 0.1, 0.25, 0.4, 5f, 0.5f, -0.6f, -0.5f)]
    public void The_bird_draws_its_heading_and_keeps_off_the_ground_and_the_ceiling(
        double ux, double uy, double uz, double extra, float height, float x, float y, float z)
    {
        using var host = new HeadlessHost();
        var camera = MainCamera();
        // The camera moves with the bird's height to keep it in view even at -1.2 and 5. Off
        // screen, the bird would head for the middle of the view and the prepared draws would not
        // decide the heading.
        camera.Transform.Position = new Vector3(0, height, -2.5f);
        var bird = new SceneObject("bird");
        bird.Transform.Position = new Vector3(0, height, 0);
        var behaviour = bird.AddComponent<BirdBehaviour>();
        host.Step();
        Assert.False(behaviour.IsOffScreen(bird.Transform.Position));
        // Set after the first step so that no draw made while starting can use up the sequence.
        // For the row at height -1.2, x is -1 + 2 x 0.75 = 0.5, z is -0.5, and the drawn y of -0.8
        // gives way to the fourth draw, 0.4. At height 5 that same draw becomes 0.4 - 1 = -0.6.
        behaviour.Random = new Draws(ux, uy, uz, extra);
        behaviour.ChangeDirection();
        var expected = new Vector3(x, y, z);
        Assert.True(Vector3.Distance(expected, behaviour.NextDirection) < 1e-4f, $"heading {behaviour.NextDirection}, expected {expected}");
    }

    [Fact]
    public void An_off_screen_bird_heads_for_the_middle_of_the_view_and_flies_along_its_heading()
    {
        using var host = new HeadlessHost();
        var camera = MainCamera();
        var bird = new SceneObject("bird");
        bird.Transform.Position = new Vector3(6, 1, 2.5f);
        var behaviour = bird.AddComponent<BirdBehaviour>();
        // A fixed seed keeps the 240 frames flown below repeatable, since the bird may choose new
        // headings on the way.
        behaviour.Random = new Random(7);
        host.Step();
        Assert.True(behaviour.IsOffScreen(bird.Transform.Position));
        behaviour.ChangeDirection();
        // The camera is at the origin looking along +z, so the middle of its view at the bird's
        // depth is (0, 0, 2.5).
        var towards = Vector3.Normalize(new Vector3(0, 0, 2.5f) - bird.Transform.Position);
        Assert.True(Vector3.Distance(towards, behaviour.NextDirection) < 1e-4f);

        var start = bird.Transform.Position;
        host.Step(240);
        Assert.True(Vector3.Distance(bird.Transform.Position, new Vector3(0, 0, 2.5f)) < Vector3.Distance(start, new Vector3(0, 0, 2.5f)));
        // Direction need not have length 1, so the bound is scaled by its length; what is tested
        // is the angle alone.
        Assert.True(Vector3.Dot(bird.Transform.Forward, behaviour.Direction) > 0.99f * behaviour.Direction.Length());
    }

    /// <summary>
    /// Builds a flickering object as a template and returns the component and material of a live
    /// copy. Going through a template means the copy's settings are already there when it starts;
    /// added to a live object, the component could start before they were set.
    /// </summary>
    private static (TransparencyFlicker Flicker, Material Material) Ghost(HeadlessHost host)
    {
        SceneObject template;
        using (TemplateScope.Begin())
        {
            template = new SceneObject("ghost");
            template.AddComponent<MeshFilter>().SharedMesh = Primitives.GetMesh(PrimitiveType.Sphere);
            var shared = new Material(ShaderLibrary.Lit) { Color = new Color(1, 1, 1, 0.8f), BlendMode = BlendMode.Transparent };
            shared.SetColor("_TintColor", new Color(0.2f, 0.3f, 0.4f, 0.6f));
            template.AddComponent<MeshRenderer>().SharedMaterial = shared;
            var settings = template.AddComponent<TransparencyFlicker>();
            settings.MinAlpha = 0.1f;
            settings.MaxAlpha = 0.9f;
            settings.FlickerTime = 0.5f;
            // Two usable entries, the main colour and a named one, followed by two that cannot
            // work: a material index the renderer does not have and a colour name the material
            // lacks.
            settings.MaterialIndices = [new MaterialInfo(), new MaterialInfo { ColorName = "_TintColor" }, new MaterialInfo { MaterialIndex = 5 }, new MaterialInfo { ColorName = "_Glow" }];
        }
        // a template's copy is created with its fields set
        var ghost = EngineObject.Instantiate(template);
        var flicker = ghost.GetComponent<TransparencyFlicker>()!;
        host.Step();
        return (flicker, ghost.GetComponent<MeshRenderer>()!.Material!);
    }

    [Theory]
    [InlineData(true, 0.8f, 0.6f)]
    [InlineData(false, 0.1f, 0.1f)]
    public void A_flicker_ends_at_the_own_alphas_when_on_and_at_the_lowest_when_off(bool on, float main, float tint)
    {
        using var host = new HeadlessHost();
        var (flicker, material) = Ghost(host);
        // The unusable entries keep a place in the list with 0, so alphas and entries still match
        // by index.
        Assert.Equal([0.8f, 0.6f, 0f, 0f], flicker.OriginalAlphas);
        Assert.Equal(1, Warnings(host, "MaterialIndices[2]"));
        Assert.Equal(1, Warnings(host, "MaterialIndices[3]"));

        // Over half a second the alpha runs between 0.1 and 0.9, upwards for on and downwards for
        // off. Both directions pass 0.5 halfway, which is why one range serves both rows.
        flicker.Flicker(on);
        host.Step(15);
        Assert.True(flicker.flickering);
        // linear without a curve: a quarter of a second in, half way up
        Assert.InRange(material.Color.A, 0.45f, 0.6f);
        // While the flicker runs both colours share one alpha; only at the end does each return to
        // its own value.
        Assert.Equal(material.Color.A, material.GetColor("_TintColor").A);
        // This makes 45 frames, or 0.75 s, well past the flicker time of 0.5 s.
        host.Step(30);
        Assert.False(flicker.flickering);
        Assert.Equal(main, material.Color.A, 4);
        Assert.Equal(tint, material.GetColor("_TintColor").A, 4);
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f, tint), material.GetColor("_TintColor"));
        // An entry with an unknown name must not create that property on the material as a side
        // effect.
        Assert.False(material.HasProperty("_Glow"));
    }

    [Fact]
    public void The_highlighted_object_goes_back_to_its_own_layer()
    {
        using var host = new HeadlessHost();
        var camera = MainCamera();
        // A layer other than the default 0, so that putting the object back on 0 instead of its
        // own layer would be noticed.
        var box = new SceneObject("box") { Layer = 8 };
        box.Transform.Position = new Vector3(0, 0, 3);
        box.AddComponent<BoxCollider>();
        var plain = new SceneObject("plain");
        plain.Transform.Position = new Vector3(3, 0, 6);
        plain.AddComponent<BoxCollider>();
        var highlight = new SceneObject("highlight").AddComponent<LookAtHighlight>();

        host.Input.SetMousePosition(camera.WorldToScreenPoint(box.Transform.Position).ToScreen());
        host.Step(2);
        Assert.Equal(1, box.Layer);
        Assert.Same(box, highlight.lastLookedAt);

        host.Input.SetMousePosition(camera.WorldToScreenPoint(plain.Transform.Position).ToScreen());
        // Within one frame the old object has to be released and the new one marked; otherwise two
        // objects would be highlighted at once.
        host.Step();
        Assert.Equal(8, box.Layer);
        Assert.Equal(1, plain.Layer);

        // Near the corner of the screen the ray meets neither box, so the last object gets its
        // layer 0 back and nothing stays remembered.
        host.Input.SetMousePosition(new Vector2(2, 2));
        host.Step();
        Assert.Equal(0, plain.Layer);
        Assert.Null(highlight.lastLookedAt);
    }

    [Fact]
    public void An_effect_that_spawns_itself_stops_eight_deep()
    {
        using var host = new HeadlessHost();
        SceneObject template;
        using (TemplateScope.Begin())
        {
            template = new SceneObject("spark");
            template.Transform.Rotation = EngineMath.Euler(0, 90, 0);
            var own = template.AddComponent<StartEffect>();
            // The effect refers to its own template, so every copy spawns another; without a depth
            // limit this would never end.
            own.Effect = template;
        }
        var spawner = new SceneObject("spawner");
        spawner.Transform.Position = new Vector3(1, 2, 3);
        // Kept inactive until Effect is set, because the component spawns when it starts.
        spawner.SetActive(false);
        spawner.AddComponent<StartEffect>().Effect = template;
        spawner.SetActive(true);
        host.Step(3);
        // The spawner carries the same component and is left out of the count. The template must
        // not turn up among the scene's roots either, or there would be one too many.
        var sparks = host.Scene.Roots.Where(r => r.GetComponent<StartEffect>() is { } s && s.SceneObject != spawner).ToArray();
        Assert.Equal(StartEffect.MaxDepth, sparks.Length);
        Assert.All(sparks, s => Assert.Equal(new Vector3(1, 2, 3), s.Transform.Position));
        // Position is handed down from the spawner through the whole chain, while the rotation is
        // the template's own.
        Assert.All(sparks, s => Assert.Equal(90f, s.Transform.EulerAngles.Y, 2));
        Assert.Equal(1, Warnings(host, "deep"));
    }

    [Fact]
    public void An_image_sequence_ends_on_its_last_frame_and_plays_nothing_without_a_rate()
    {
        using var host = new HeadlessHost();
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<Canvas>();
        var o = new SceneObject("picture", canvas.Transform);
        o.AddComponent<RectTransform>();
        var animation = o.AddComponent<RawImageAnimation>();
        var frames = Enumerable.Range(0, 3).Select(i => new Texture2D(2, 2) { Name = "f" + i }).ToList();
        // The component gets a list of its own, so clearing the animation later does not empty the
        // frames compared against here.
        animation.Frames = frames.Cast<Texture2D?>().ToList();
        host.Step();
        var image = o.GetComponent<RawImage>()!;

        animation.FramesPerSecond = 0;
        animation.PlayAnimation();
        host.Step(30);
        Assert.Null(image.Texture);
        Assert.Equal(1, Warnings(host, "FramesPerSecond"));

        animation.FramesPerSecond = 10;
        animation.PlayAnimation();
        // At 10 frames per second a picture lasts 6 steps, so after 3 the first is still shown.
        // The next 60 run far past the end, where the sequence stays on its last picture and does
        // not loop.
        host.Step(3);
        Assert.Same(frames[0], image.Texture);
        host.Step(60);
        Assert.Same(frames[2], image.Texture);

        animation.PlayAnimation();
        host.Step(2);
        // Cleared in the middle of the first picture: the list is emptied, the running sequence
        // stops, and the picture on show stays.
        animation.ClearAnimation();
        host.Step(60);
        Assert.Same(frames[0], image.Texture);
        Assert.Empty(animation.Frames);
    }

    [Fact]
    public void The_water_and_steady_ripples_only_get_their_settings()
    {
        using var host = new HeadlessHost();
        var effect = Ripples(host, ERippleType.Ripple3);
        effect.m_Ripple3.Overlay = new Color(0.5f, 0.6f, 0.7f, 1f);
        // A ripple source is started on purpose, to show that it neither advances nor reaches a
        // material while this type is chosen.
        effect.RippleAtPosition(new Vector3(10, 10, 0), true);
        host.Step();
        var water = effect.m_Mat[2]!;
        Assert.Equal((0.005f, 0.2f, 0.4f, 3f), (water.GetFloat("_Amplitude"), water.GetFloat("_Level"), water.GetFloat("_ReflectionLevel"), water.GetFloat("_Velocity")));
        Assert.Equal(new Color(0.5f, 0.6f, 0.7f, 1f), water.GetColor("_Overlay"));
        // sources do not run for these kinds
        Assert.Equal(0f, effect.RippleClicks[0].Progress);
        Assert.False(effect.m_Mat[0]!.HasProperty("_Ripple1"));

        effect.m_RippleType = ERippleType.Ripple4;
        // Changing the type on a running effect takes hold with the next step, with no need to set
        // the effect up again.
        host.Step();
        var steady = effect.m_Mat[3]!;
        Assert.Equal((0.5f, 8.5f, 0.05f), (steady.GetFloat("_Speed"), steady.GetFloat("_Frequency"), steady.GetFloat("_Amplitude")));
        // no mask picture: the wave shows everywhere
        Assert.Equal(new Color32(255, 255, 255, 255), steady.GetTexture("_MaskTex")!.GetPixel32(0, 0));
    }

    [Fact]
    public void A_full_screen_sprite_covers_the_orthographic_view()
    {
        using var host = new HeadlessHost();
        var camera = MainCamera();
        camera.Orthographic = true;
        camera.OrthographicSize = 3f;
        var o = new SceneObject("backdrop");
        // At 100 pixels per unit the picture is 2 x 1 units, which generally does not have the
        // screen's proportions, so width and height have to be scaled separately.
        o.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(new Texture2D(200, 100), new Rect(0, 0, 200, 100), new Vector2(0.5f, 0.5f), 100f);
        o.AddComponent<FullScreenSprite>();
        host.Step(2);
        var size = o.GetComponent<SpriteRenderer>()!.Bounds.Size;
        // The orthographic size is half the height of the view, so 3 gives 6 units; the width
        // follows from the screen's proportions.
        Assert.Equal(6f, size.Y, 3);
        Assert.Equal(6f * Screen.Width / Screen.Height, size.X, 3);
    }

    [Fact]
    public void RotateOverTime_turns_by_its_speed_about_its_own_axes()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        // Tilting the parent makes the spinner's own y axis differ from the world's, so a turn
        // about the wrong axis would fail the check.
        parent.Transform.Rotation = EngineMath.Euler(0, 0, 90);
        var o = new SceneObject("spinner", parent.Transform);
        var spin = o.AddComponent<RotateOverTime>();
        spin.RotationSpeed = new Vector3(0, 60, 0);
        // 60 degrees per second for 1.5 s make the quarter turn expected below.
        host.StepSeconds(1.5f);
        var expected = parent.Transform.Rotation * EngineMath.Euler(0, 90, 0);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, o.Transform.Rotation)) > 0.999f, $"{o.Transform.EulerAngles}");
    }

    [Fact]
    public void Facing_components_turn_to_the_main_camera_and_tween_triggers_come_back_to_the_own_scale()
    {
        using var host = new HeadlessHost();
        var camera = MainCamera();
        camera.Transform.Position = new Vector3(2, 1, -3);
        var billboard = new SceneObject("billboard");
        billboard.Transform.Position = new Vector3(0, 1, 2);
        billboard.AddComponent<CameraFacingBillboard>();
        var looker = new SceneObject("looker");
        looker.Transform.Position = new Vector3(-1, 0, 1);
        looker.AddComponent<LookAtCamera>();
        var pop = new SceneObject("pop");
        pop.Transform.LocalScale = new Vector3(2, 2, 2);
        var punch = pop.AddComponent<TweenPunchScale>();
        punch.Time = 0.5f;
        // Both tweens act on the same scale, so they are run one after the other, the second only
        // once the first has restored the object's size.
        var grow = pop.AddComponent<TweenScaleFrom>();
        grow.TweenTime = 0.5f;
        grow.Delay = 1f;
        var particles = new SceneObject("sparks");
        particles.AddComponent<ParticleSystem>();
        particles.AddComponent<ParticleStartOptions>().Emit = false;
        host.Step();

        foreach (var o in new[] { billboard, looker })
        {
            var towards = Vector3.Normalize(camera.Transform.Position - o.Transform.Position);
            Assert.True(Vector3.Dot(o.Transform.Forward, towards) > 0.999f, o.Name);
        }
        Assert.False(particles.GetComponent<ParticleSystem>()!.Emission.Enabled);

        punch.Punch();
        host.StepSeconds(0.25f);
        Assert.NotEqual(new Vector3(2, 2, 2), pop.Transform.LocalScale);
        // By now 0.75 s have passed, more than the punch's 0.5 s, so the scale must be back at 2
        // and not have drifted.
        host.StepSeconds(0.5f);
        Assert.True(Vector3.Distance(new Vector3(2, 2, 2), pop.Transform.LocalScale) < 1e-3f);
        grow.StartTween();
        // Just past the delay of 1 s the tween has barely begun and the object is still small.
        // Another 0.6 s goes beyond the end at 1.5 s, where its own scale is reached again.
        host.StepSeconds(1.02f);
        Assert.True(pop.Transform.LocalScale.X < 1f, $"{pop.Transform.LocalScale}");
        host.StepSeconds(0.6f);
        Assert.True(Vector3.Distance(new Vector3(2, 2, 2), pop.Transform.LocalScale) < 1e-3f);
    }
}
