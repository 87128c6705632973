/*
 * Exercises the aids used while content is being edited: the rotation gizmo, 3D thumbnails, text
 * colliders, effects, the capture camera, the chevron and the figure-eight mover. Each test builds
 * its objects in the rig's scene and acts on them through direct calls or simulated touches. Where
 * a result depends on frames, the host is stepped before it is read. Gizmo, Pool and Slot prepare
 * the setups that several tests share. The expected numbers follow from the sizes, times and
 * positions set in the test, so changing a setup value means working out its results again.
 */
using System.Numerics;
using Morva.Ar;
using Morva.Ar.Authoring;
using Morva.Ar.Behaviours;
using Morva.Engine;
using Morva.Engine.Media;
using Morva.Engine.Physics;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Kit;

namespace Morva.Tests.Ar.Triggers;

[Collection("Engine")]
public sealed class AuthoringAidTests : IDisposable
{
    private readonly TriggerRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>Counts the "OnRaycastHit" messages its object gets.</summary>
    private sealed class HitProbe : SceneComponent
    {
        public int Hits;
        /// <summary>
        /// Reached as a message by its name. Under another name Hits would stay 0, and the tests
        /// that expect 0 would pass without proving anything.
        /// </summary>
        public void OnRaycastHit(RaycastHitInfo info) => Hits++;
    }

    // an edited object 3 m ahead, squarely facing the camera, with the gizmo around it
    private (RotationGizmoController Gizmo, SceneObject Edited, List<Vector3> Updates) Gizmo()
    {
        var edited = new SceneObject("edited");
        edited.Transform.Position = new Vector3(0, 0, 3);
        edited.AddComponent<BoxCollider>();
        edited.AddComponent<ARComponent>().identifier = "box";
        edited.AddComponent<HitProbe>();
        _rig.Host.Step();
        // Set after the step, so that nothing the first frame does to the rotation carries over
        // into the gizmo's starting pose.
        edited.Transform.Rotation = Quaternion.Identity;
        var gizmo = AuthoringTemplates.BuildGizmo().GetComponent<RotationGizmoController>()!;
        var updates = new List<Vector3>();
        // The object is connected first because the gizmo's position and size are taken from it.
        // The tests expect updates to hold nothing but a drag's result, so the reset and the
        // scaling that follow must not report anything.
        gizmo.SetConnectedObject(edited.Transform);
        gizmo.setOnUpdateEvent(updates.Add);
        gizmo.ResetGizmoRotation();
        gizmo.UpdateGizmoScale();
        _rig.Host.Step();
        return (gizmo, edited, updates);
    }

    [Fact]
    public void The_gizmo_follows_and_fits_its_object_and_a_touch_near_the_right_plane_selects_only_the_x_ring()
    {
        var (gizmo, edited, _) = Gizmo();
        Assert.Equal(new Vector3(2.4f * 1.1f), gizmo.Transform.LocalScale);
        edited.Transform.Position = new Vector3(0.2f, 0, 3);
        // Following happens in the frame update, so the gizmo catches up with the moved object
        // only after a step.
        _rig.Host.Step();
        Assert.Equal(edited.Transform.Position, gizmo.Transform.Position);

        var o = gizmo.Transform.Position;
        // The X ring lies in the plane where x equals the gizmo's centre. This point is 0.05 from
        // that plane but 0.6 from the planes of the Y and Z rings, so only X may be chosen.
        gizmo.OnRaycastHit(new RaycastHitInfo(o + new Vector3(0.05f, 0.6f, -0.6f), -Vector3.UnitZ, gizmo.SceneObject, RotationGizmoController.DownInfo));
        Assert.Equal((true, false, false), (gizmo.XAxisHit, gizmo.YAxisHit, gizmo.ZAxisHit));
        // The chosen ring turns white while the others keep their own colour.
        Assert.Equal(Color.White, gizmo.XAxis!.Material!.Color);
        Assert.Equal(AuthoringTemplates.YColor, gizmo.YAxis!.Material!.Color);

        // a real touch on the gizmo's equator, in front of the object: the Y ring; the object hears nothing
        _rig.Tap(_rig.ScreenCentre);
        Assert.Equal(0, edited.GetComponent<HitProbe>()!.Hits);
        // The new touch replaces the X selection and does not add to it.
        Assert.Equal((false, true, false), (gizmo.XAxisHit, gizmo.YAxisHit, gizmo.ZAxisHit));
    }

    [Theory]
    [InlineData(true, 0f, 100f, 25f, 0f)]
    [InlineData(false, 0f, 100f, 25f, 0f)]
    [InlineData(false, 40f, 100f, 25f, -10f)]
    public void Dragging_turns_the_orientation_by_the_selected_ring_or_freely(bool xRing, float dx, float dy, float x, float y)
    {
        var (gizmo, _, updates) = Gizmo();
        // At 400 dots an inch, 100 pixels are a quarter of an inch and turn 25 degrees. 40 pixels
        // across are a tenth of an inch and turn -10 degrees about Y.
        _rig.Host.Context.Screen.Dpi = 400f;
        gizmo.XAxisHit = xRing;
        gizmo.onDrag(new Vector2(dx, dy));
        Assert.Equal(new Vector3(x, y, 0), gizmo.gizmoRotation);
        // One drag call gives exactly one update, carrying the new rotation.
        Assert.Equal([new Vector3(x, y, 0)], updates);
        // With dx at 0 the first two rows end in the same rotation, so this log line is what shows
        // that the ring's branch was taken.
        if (xRing) Assert.True(_rig.Host.Log.Contains("X HIT!"));
    }

    [Fact]
    public void A_disabled_gizmo_casts_no_rays_and_content_under_an_enabled_one_gets_no_message()
    {
        var (gizmo, edited, updates) = Gizmo();
        var beside = new SceneObject("beside");
        beside.Transform.Position = new Vector3(-3, 0, 3);
        beside.AddComponent<BoxCollider>();
        var probe = beside.AddComponent<HitProbe>();
        _rig.Host.Step();
        // Projected from the world position so that the tap lands on the box beside the gizmo, not
        // on the gizmo itself.
        var besideOnScreen = _rig.Camera.WorldToScreenPoint(beside.Transform.Position);
        _rig.Tap(new Vector2(besideOnScreen.X, besideOnScreen.Y));
        // The box was hit but hears nothing, because an enabled gizmo keeps touches from all other
        // content, even outside its own shape.
        Assert.Equal(0, probe.Hits);

        // Selected by hand before disabling, so a gizmo that still listened would have a ring to
        // turn and the drag below would show up in updates.
        gizmo.XAxisHit = true;
        gizmo.Enabled = false;
        var centre = _rig.ScreenCentre;
        // a drag over the gizmo turns nothing while it is disabled
        _rig.Host.Input.SetMousePosition(centre);
        _rig.Host.Input.PressMouseButton();
        _rig.Host.Step();
        _rig.Host.Input.SetMousePosition(centre + new Vector2(0, 200));
        // The pointer moves while the button is held, and the steps give a listening gizmo frames
        // in which to see the drag.
        _rig.Host.Step(2);
        _rig.Host.Input.ReleaseMouseButton();
        _rig.Host.Step();
        Assert.True(gizmo.XAxisHit, "a disabled gizmo keeps its selection");
        Assert.Empty(updates);
        Assert.Equal(0, edited.GetComponent<HitProbe>()!.Hits);
    }

    private ObjectPool Pool(SceneObject template)
    {
        // The template itself must not appear in the scene, and with a pooledAmount of 0 the pool
        // prepares no copies, so the one in the slot is made on demand.
        template.SetActive(false);
        var pool = new SceneObject(template.Name).AddComponent<ObjectPool>();
        pool.pooledObject = template;
        pool.pooledAmount = 0;
        return pool;
    }

    private Thumbnail3D Slot()
    {
        var slot = new SceneObject("slot");
        // The thumbnail hangs under a slot object of its own, because inserting a pool also sets
        // the scale of that parent.
        return new SceneObject("thumbnail", slot.Transform).AddComponent<Thumbnail3D>();
    }

    [Fact]
    public void A_two_metre_template_is_fitted_at_045_on_the_thumbnail_layer_and_a_reset_slot_gives_it_back()
    {
        var template = new SceneObject("crate");
        template.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 1);
        template.AddComponent<MeshFilter>().SharedMesh = Primitives.GetMesh(PrimitiveType.Cube);
        template.AddComponent<MeshRenderer>();
        template.AddComponent<Rigidbody>();
        template.AddComponent<ARComponent>();
        template.Layer = 3;
        var thumbnail = Slot();
        // the slot rests at its origin rotation, so the measured bounds are the box's own
        thumbnail.rotator!.Speed = 0;
        _rig.Host.Step();

        Assert.True(thumbnail.InsertObjectPool(Pool(template), 1f));
        var copy = thumbnail.ObjectInSlot!;
        _rig.Host.Step();
        // The greatest side is 2 m and a model is fitted to 0.9 of its slot, so the scale is 0.9 /
        // 2 = 0.45 on all axes.
        Assert.Equal(new Vector3(0.45f), copy.Transform.LocalScale);
        Assert.Equal(8, copy.Layer);
        // While on show the copy must neither fall under physics nor act as content, so its body
        // is kinematic and its ARComponent is off.
        Assert.True(copy.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.False(copy.GetComponent<ARComponent>()!.Enabled);
        Assert.True(thumbnail.rotator!.Enabled);

        thumbnail.ResetSlot();
        // The layer, body and component must be back as the template had them. This is read before
        // the next step, after which the copy is no longer alive.
        Assert.Equal(3, copy.Layer);
        Assert.False(copy.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.True(copy.GetComponent<ARComponent>()!.Enabled);
        Assert.Null(thumbnail.ObjectInSlot);
        _rig.Host.Step();
        Assert.False(copy.IsAlive());
    }

    [Theory]
    // wide and flat (a text's canvas), tall and off its origin (a creature standing on it), deep
    [InlineData(2f, 0.5f, 0.02f, 0f, 0f)]
    [InlineData(0.5f, 2f, 0.5f, 0f, 1f)]
    [InlineData(0.5f, 0.5f, 2f, 0.3f, 0f)]
    public void Under_a_canvas_that_scales_depth_unlike_width_a_template_is_fitted_by_its_greatest_side_and_centred(
        float x, float y, float z, float centreX, float centreY)
    {
        // a screen-space canvas: half a unit a pixel across and up, a whole one in depth; the slot is 100 pixels
        var canvas = new SceneObject("canvas");
        canvas.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        var slot = new SceneObject("slot", canvas.Transform);
        var thumbnail = new SceneObject("thumbnail", slot.Transform).AddComponent<Thumbnail3D>();
        thumbnail.rotator!.Speed = 0;
        var template = new SceneObject("wide");
        var box = template.AddComponent<BoxCollider>();
        box.Size = new Vector3(x, y, z);
        box.Center = new Vector3(centreX, centreY, 0);
        template.AddComponent<MeshFilter>().SharedMesh = Primitives.GetMesh(PrimitiveType.Cube);
        template.AddComponent<MeshRenderer>();
        _rig.Host.Step();
        Assert.True(thumbnail.InsertObjectPool(Pool(template), 1f));
        // Scaled only after the insertion, so the fit has to hold for the slot's size at the time
        // of the step. With the canvas above it, the slot's world scale is (50, 50, 100).
        slot.Transform.LocalScale = new Vector3(100);
        _rig.Host.Step();

        var bounds = thumbnail.ObjectInSlot!.GetComponent<BoxCollider>()!.Bounds;
        // Dividing axis by axis turns world size into slot units. The greatest of the three must
        // equal FitSize; measuring width alone would let the deep box stick out, as depth is
        // scaled twice as much.
        var inSlot = bounds.Size / slot.Transform.LossyScale;
        Assert.Equal(Thumbnail3D.FitSize, MathF.Max(inSlot.X, MathF.Max(inSlot.Y, inSlot.Z)), 3);
        // The second and third boxes have their centre off the template's origin, so the copy must
        // be shifted until the box, not the origin, sits on the slot.
        Assert.True(Vector3.Distance(slot.Transform.Position, bounds.Center) < 0.01f, "not centred in its slot: " + bounds.Center);
    }

    [Fact]
    public void A_template_of_particles_only_gets_no_3D_thumbnail_and_an_override_sets_scale_and_rotation()
    {
        var sparks = new SceneObject("sparks");
        sparks.AddComponent<ParticleSystem>();
        // Particles alone offer no mesh to show, so the insertion is refused and reported with
        // false.
        Assert.False(Slot().InsertObjectPool(Pool(sparks), 1f));

        var statue = new SceneObject("statue");
        statue.AddComponent<MeshFilter>().SharedMesh = Primitives.GetMesh(PrimitiveType.Cube);
        statue.AddComponent<MeshRenderer>();
        var settings = statue.AddComponent<ThumbnailSettingsOverride>();
        settings.OverrideRotations = true;
        settings.RotationOverrideSettings = new Vector3(0, 90, 0);
        var thumbnail = Slot();
        _rig.Host.Step();
        Assert.True(thumbnail.InsertObjectPool(Pool(statue), 1f));
        var slot = thumbnail.Transform.Parent!;
        Assert.Equal(new Vector3(100), slot.LocalScale);
        // A fixed rotation would be lost if the slot went on turning, so the override switches the
        // rotator off.
        Assert.False(thumbnail.rotator!.Enabled);
        // no colliders: the copy keeps scale 1
        _rig.Host.Step();
        Assert.Equal(Vector3.One, thumbnail.ObjectInSlot!.Transform.LocalScale);
    }

    [Fact]
    public void A_text_objects_thumbnail_draws_its_world_space_text_and_nothing_of_it_reacts()
    {
        var thumbnail = Slot();
        _rig.Host.Step();
        Assert.True(thumbnail.InsertObjectPool(Pool(MediaTemplates.BuildText(0)), 1f));
        var copy = thumbnail.ObjectInSlot!;

        var text = copy.GetComponentInChildren<Morva.Engine.Ui.Text>(true)!;
        // The text and its canvas must stay enabled or nothing would be drawn. What handles
        // touches, content or collider fitting is switched off.
        Assert.True(text.Enabled);
        Assert.False(text.RaycastTarget);
        Assert.True(text.SceneObject.GetComponent<Morva.Engine.Ui.Canvas>()!.Enabled);
        Assert.Equal(8, text.SceneObject.Layer);
        Assert.False(text.SceneObject.GetComponent<Morva.Engine.Ui.GraphicRaycaster>()!.Enabled);
        Assert.False(copy.GetComponent<TextARComponent>()!.Enabled);
        Assert.False(copy.GetComponent<UITextDynamicBoxCollider>()!.Enabled);
    }

    [Fact]
    public void A_text_objects_collider_is_refitted_two_tenths_of_a_second_after_a_change()
    {
        var root = MediaTemplates.BuildText(0);
        var text = root.GetComponent<TextARComponent>()!;
        var collider = root.GetComponent<BoxCollider>()!;
        _rig.Host.Step();
        var before = collider.Size;
        text.text = "Hello";
        // The two waits lie on either side of the 0.2 s delay: after 0.15 s the old size must
        // still stand, and after 0.25 s the new one.
        _rig.Host.StepSeconds(0.15f);
        Assert.Equal(before, collider.Size);
        _rig.Host.StepSeconds(0.1f);
        // Canvas units times the canvas scale give the text's size in the object's space. The
        // fitted box is twice that across and up, and 0.1 deep.
        var v = MediaTemplates.TextCanvasSize * MediaTemplates.TextCanvasScale;
        Assert.Equal(2 * v.X, collider.Size.X, 3);
        Assert.Equal(2 * v.Y, collider.Size.Y, 3);
        Assert.Equal(0.1f, collider.Size.Z, 3);
    }

    [Fact]
    public void An_effect_whose_callback_throws_logs_it_and_still_ends()
    {
        var template = _rig.Host.Context.Resources.Load<BehaviourEffect>(EffectTemplates.Folder + "/" + EffectTemplates.PuffName)!;
        var effect = EngineObject.Instantiate(template);
        effect.SceneObject.SetActive(true);
        var target = _rig.Content(new Vector3(0, 0, 2)).model!;
        // The exception must stay inside the effect: it is logged, and the effect goes on to its
        // end.
        effect.UpdateVisibilityOnEffect(target, () => throw new InvalidOperationException("boom"));
        _rig.Host.StepSeconds(0.6f);
        Assert.True(_rig.Host.Log.Contains("call could not be invoked from behaviour effect"));
        // it stands between the object and the viewer, by the object's size
        Assert.Equal(2f - 0.5f, effect.Transform.Position.Z, 3);
        _rig.Host.StepSeconds(1f);
        // 1.6 s after the start the effect has removed itself, although its callback failed.
        Assert.False(effect.IsAlive());
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(true, false)]
    public void A_capture_camera_passes_images_on_unless_dedicated_and_copies_them_while_recording(bool dedicated, bool recording)
    {
        var o = new SceneObject("capture");
        o.AddComponent<Camera>();
        var capture = o.AddComponent<VideoCamera>();
        capture.isDedicated = dedicated;
        var rt = new RenderTexture(4, 4);
        capture.SetRenderTexture(rt);
        capture.SetIsRecording(recording);
        capture.SetCaptureViewport();
        // The viewport takes its size from the 4 by 4 target, not from the 8 by 8 images that
        // arrive later.
        Assert.Equal(new Morva.Engine.Rect(0, 0, 4, 4), capture.captureRect);
        var source = new RenderTexture(8, 8);
        // One flat colour, so that scaling 8 by 8 down to 4 by 4 cannot change the value compared,
        // and 200 tells a copied pixel from an untouched 0.
        source.Texture.Fill(new Color32(200, 10, 10, 255));
        var destination = new RenderTexture(8, 8);
        capture.OnRenderImage(source, destination);
        // The two flags act independently: dedicated decides whether the image is passed on,
        // recording whether it is copied into the capture texture.
        Assert.Equal(dedicated ? (byte)0 : (byte)200, destination.Texture.GetPixel32(3, 3).R);
        Assert.Equal(recording ? (byte)200 : (byte)0, rt.Texture.GetPixel32(1, 1).R);
        Assert.Equal("", VideoCamera.GetDocumentsPath());
    }

    [Fact]
    public void The_chevron_floats_over_its_subject_facing_the_viewer_and_stays_put_for_a_subject_without_colliders()
    {
        var subject = new SceneObject("subject");
        subject.Transform.Position = new Vector3(1, 0, 3);
        subject.AddComponent<BoxCollider>();
        var content = subject.AddComponent<ARComponent>();
        var chevron = AuthoringTemplates.BuildChevron().GetComponent<DistanceChevron>()!;
        _rig.Camera.Transform.Rotation = Morva.Engine.EngineMath.Euler(new Vector3(10, 20, 0));
        chevron.StartSession(new DistanceChevron.Session(content, _rig.Camera));
        _rig.Host.Step();
        // The unit box around y = 0 has its top at 0.5, and the chevron floats Lift above that.
        Assert.Equal(new Vector3(1, 0.5f + DistanceChevron.Lift, 3), chevron.Transform.Position);
        Assert.Equal(_rig.Camera.Transform.Rotation, chevron.Transform.Rotation);

        var bare = new SceneObject("bare").AddComponent<ARComponent>();
        chevron.StartSession(new DistanceChevron.Session(bare, _rig.Camera));
        _rig.Host.Step();
        // Without colliders there are no bounds to float over, so the chevron keeps its last place
        // and does not jump to the bare object's origin.
        Assert.Equal(new Vector3(1, 0.5f + DistanceChevron.Lift, 3), chevron.Transform.Position);
    }

    [Theory]
    [InlineData(2.5f, 2f)]
    [InlineData(5f, 0f)]
    [InlineData(7.5f, -2f)]
    [InlineData(10f, 0f)]
    public void The_figure_eight_runs_two_circles_touching_at_the_origin_one_period_in_its_sequence_time(float seconds, float z)
    {
        var moved = new SceneObject("moved");
        var mover = new SceneObject("mover").AddComponent<FigureEightLocomoteBehaviour>();
        mover._locomoted = moved.Transform;
        // Switches off the sine part of the movement, so the path can be compared with points at
        // height 0.
        mover._sinMagnitude = 0;
        _rig.Host.StepSeconds(seconds);
        var p = moved.Transform.LocalPosition;
        // a quarter period in, the far side of the first circle (2 r ahead); three quarters in, of the second
        Assert.True(Vector3.Distance(new Vector3(0, 0, z), p) < 0.1f, $"at {seconds} s: {p}");
    }
}
