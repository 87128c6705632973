/*
 * Checks small kit components that pass events on to listeners or remove their object when a
 * condition is met. A test opens a HeadlessHost first, because objects, input and physics run on
 * it, then builds SceneObjects, attaches the component and advances time with Step or StepSeconds.
 * Results are read from listener counters and logs, or from ActiveSelf and IsAlive, which tell a
 * deactivated object from a destroyed one. Ground and Shooter supply the contact surface and the
 * sender of a ray, and Shots is the layer the masks let through.
 */
using System.Numerics;
using Morva.Engine.Hosting;
using Morva.Engine.Input;
using Morva.Engine.Media;
using Morva.Engine.Physics;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Kit;

namespace Morva.Tests.Kit;

/// <summary>Event relays and the components that remove their object on a condition.</summary>
[Collection("Engine")]
public sealed class RelayAndDestroyerTests
{
    /// <summary>
    /// A layer index, not a mask: objects take 9 itself, while masks are built as 1 &lt;&lt; 9,
    /// which is 512.
    /// </summary>
    private const int Shots = 9;

    /// <summary>
    /// The box is 1 thick and centred at -0.5, so its top face lies at y = 0 and heights in the
    /// tests can be read as heights above the ground.
    /// </summary>
    private static SceneObject Ground()
    {
        var g = new SceneObject("ground");
        g.Transform.Position = new Vector3(0, -0.5f, 0);
        g.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        return g;
    }

    /// <summary>
    /// A bare object is enough here, because the ray cases differ only in the layer of the shooter
    /// that the hit info carries.
    /// </summary>
    private static SceneObject Shooter(int layer)
    {
        var s = new SceneObject("shooter") { Layer = layer };
        return s;
    }

    [Theory]
    [InlineData(true, "ray", true)]
    [InlineData(true, "contact", false)]
    [InlineData(false, "ray", false)]
    [InlineData(false, "contact", true)]
    [InlineData(true, "ray from another layer", false)]
    public void OnHitDestroy_listens_to_rays_or_to_contacts(bool raycastDestroy, string hit, bool removed)
    {
        using var host = new HeadlessHost();
        Ground();
        var target = new SceneObject("target");
        target.Transform.Position = new Vector3(0, 3, 0);
        target.AddComponent<SphereCollider>().Radius = 0.5f;
        target.AddComponent<Rigidbody>();
        var destroy = target.AddComponent<OnHitDestroy>();
        destroy.RaycastDestroy = raycastDestroy;
        // The shifts bind before the |, giving 1 + 512 = 513. Layer 0 lets the ground's contact
        // through and layer 9 the shooter's ray, so in the first four cases only RaycastDestroy
        // decides; layer 4 in the last case falls outside.
        destroy.hitMask = new LayerMask(1 << 0 | 1 << Shots);
        destroy.ObjectPooled = true;
        if (hit == "contact")
        {
            // The sphere's underside starts 2.5 above the ground. At a gravity of about 9.8 that
            // takes some 0.7 s, so 1.5 s leaves ample room for the contact.
            host.StepSeconds(1.5f); // falls onto the ground
        }
        else
        {
            var shooter = Shooter(hit == "ray" ? Shots : 4);
            target.SendMessage("OnRaycastHit", new RaycastHitInfo(target.Transform.Position, Vector3.UnitY, shooter));
            // A single step is too short for the fall to end, so a ray case cannot pass or fail
            // through a ground contact.
            host.Step();
        }
        Assert.Equal(!removed, target.ActiveSelf);
        // With ObjectPooled set, removal means deactivation: the object must survive in all five
        // cases, including those where it was removed.
        Assert.True(target.IsAlive());
    }

    [Fact]
    public void OnCollideEvent_fires_on_contacts_and_on_rays_from_its_mask()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("o");
        var relay = o.AddComponent<OnCollideEvent>();
        relay.triggerMask = new LayerMask(1 << Shots);
        int fired = 0;
        relay.Trigger.AddListener(() => fired++);
        o.SendMessage("OnRaycastHit", new RaycastHitInfo(Vector3.Zero, Vector3.UnitY, Shooter(Shots), "down"));
        o.SendMessage("OnRaycastHit", new RaycastHitInfo(Vector3.Zero, Vector3.UnitY, Shooter(3)));
        // The last ray comes from the accepted layer again, so only this flag can hold it back. Of
        // the three rays just the first counts.
        relay.RaycastCollide = false;
        o.SendMessage("OnRaycastHit", new RaycastHitInfo(Vector3.Zero, Vector3.UnitY, Shooter(Shots)));
        Assert.Equal(1, fired);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DestroyLink_carries_its_objects_fate_to_the_linked_ones(bool pooled)
    {
        using var host = new HeadlessHost();
        var owner = new SceneObject("owner");
        var link = owner.AddComponent<DestroyLink>();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        link.Linked = new List<SceneObject> { a, b };
        link.Pooled = pooled;
        // The list still holds the reference to b, so the link meets a dead entry in both branches
        // below and must get past it to reach a.
        Morva.Engine.Scenes.EngineObject.DestroyImmediate(b); // gone already: skipped
        if (pooled)
        {
            // Pooled links mirror activity both ways, since a pooled owner comes back; a has to
            // return with it.
            owner.SetActive(false);
            Assert.False(a.ActiveSelf);
            owner.SetActive(true);
            Assert.True(a.ActiveSelf);
        }
        else
        {
            // Without pooling, deactivation of the owner must leave a alone, and only real
            // destruction is passed on.
            owner.SetActive(false);
            Assert.True(a.ActiveSelf);
            Morva.Engine.Scenes.EngineObject.Destroy(owner);
            // Destroy is not immediate. Two steps leave room for a chain: the owner goes first,
            // and the removal it asks for on a may take effect a step later.
            host.Step();
            host.Step();
            Assert.False(a.IsAlive());
        }
    }

    [Theory]
    [InlineData(true, "disable", 1)]
    [InlineData(true, "destroy", 1)]
    [InlineData(false, "disable", 0)]
    [InlineData(false, "destroy", 1)]
    public void OnDestroyTemplateEvent_fires_on_deactivation_when_pooled_else_on_destruction(bool pooled, string what, int expected)
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("o");
        // The object is inactive while the relay is set up, so the relay is first enabled with
        // ObjectPooled already at its final value.
        o.SetActive(false);
        var relay = o.AddComponent<OnDestroyTemplateEvent>();
        relay.ObjectPooled = pooled;
        o.SetActive(true);
        int fired = 0;
        relay.DestroyedEvent.AddListener(() => fired++);
        if (what == "disable") o.SetActive(false);
        else Morva.Engine.Scenes.EngineObject.DestroyImmediate(o);
        // Destroying an active pooled object also takes it out of activity, yet the expected count
        // is exactly 1, so the two must not be reported separately.
        Assert.Equal(expected, fired);
    }

    [Fact]
    public void The_disable_timers_restart_at_every_enabling_and_fall_back_without_a_clip()
    {
        // Steps of 0.05 s make the waits below whole numbers of frames: 3, 3 and 5.
        using var host = new HeadlessHost(0.05f);
        var plain = new SceneObject("plain");
        plain.AddComponent<OnEnableDisableTimer>().DisableAfter = 0.3f;
        var audio = new SceneObject("audio");
        audio.AddComponent<OnEnableDisableTimerAudio>().DisableAfter = 0.2f; // no clip on its source
        var clipped = new SceneObject("clipped");
        clipped.SetActive(false);
        // 22050 samples at 44100 a second last 0.5 s, which becomes this object's time limit
        // because no DisableAfter is set. The clip is in place before activation, so the timer can
        // find it when it is enabled.
        clipped.AddComponent<AudioSource>().Clip = AudioClip.Create("half", 22050, 1, 44100);
        clipped.AddComponent<OnEnableDisableTimerAudio>();
        clipped.SetActive(true);

        host.StepSeconds(0.15f);
        plain.SetActive(false);
        plain.SetActive(true); // the countdown starts again
        host.StepSeconds(0.15f);
        // At 0.30 s the audio object is past its 0.2 s and the clipped one short of its 0.5 s. The
        // plain one has used only 0.15 s of its 0.3 s since the restart; without the restart it
        // would be due now.
        Assert.False(audio.ActiveSelf);
        Assert.True(plain.ActiveSelf);
        Assert.True(clipped.ActiveSelf);
        // At 0.55 s the restarted countdown stands at 0.4 s of 0.3 s, and the clip's 0.5 s have
        // run out too.
        host.StepSeconds(0.25f);
        Assert.False(plain.ActiveSelf);
        Assert.False(clipped.ActiveSelf);
    }

    [Fact]
    public void Distance_velocity_and_camera_destroyers_remove_on_their_conditions()
    {
        using var host = new HeadlessHost();
        Ground();
        var camera = new SceneObject("camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 5, -20);

        var unreferenced = new SceneObject("unreferenced");
        unreferenced.Transform.Position = new Vector3(1000, 0, 0);
        // No reference is set, so there is no distance to judge and the object has to stay,
        // although it is 1000 units out.
        unreferenced.AddComponent<DistanceDestroy>();
        var far = new SceneObject("far");
        far.Transform.Position = new Vector3(40, 0, 0);
        var distance = far.AddComponent<DistanceDestroy>();
        // From (40, 0, 0) to the camera at (0, 5, -20) is the root of 1600 + 25 + 400, which is 45
        // units; that must exceed the component's default limit.
        distance.reference = camera;
        distance.DisableInstead = true;

        var resting = new SceneObject("resting");
        resting.Transform.Position = new Vector3(5, 0.5f, 0);
        resting.AddComponent<BoxCollider>();
        resting.AddComponent<VelocityDestroy>().ObjectPooled = true;

        var near = new SceneObject("near");
        // Half a unit from the camera along z. PooledObject is off, so this one must be destroyed,
        // not just deactivated.
        near.Transform.Position = new Vector3(0, 5, -19.5f);
        near.AddComponent<DestroyNearCamera>().PooledObject = false;

        host.Step(3);
        Assert.True(unreferenced.ActiveSelf);
        Assert.False(far.ActiveSelf);
        Assert.False(near.IsAlive());
        Assert.True(resting.ActiveSelf); // buffer time
        // Being slow must last a while before it counts: three steps are not enough, a further 1.1
        // s are.
        host.StepSeconds(1.1f);
        Assert.False(resting.ActiveSelf);
    }

    [Fact]
    public void Trigger_relays_fire_for_objects_on_their_mask_and_stay_only_while_wired()
    {
        using var host = new HeadlessHost();
        var pad = new SceneObject("pad");
        var volume = pad.AddComponent<BoxCollider>();
        volume.Size = new Vector3(4, 1, 4);
        // As a trigger the pad does not stop the balls, and there is no ground below it, so each
        // falls in at the top and out at the bottom.
        volume.IsTrigger = true;
        var relay = pad.AddComponent<TriggerEvent>();
        relay.triggerMask = new LayerMask(1 << Shots);
        // A second relay of the same class name from another namespace; the full name picks it.
        // Both listen to the same volume.
        var entry = pad.AddComponent<Morva.Kit.TempSpace.TriggerEvent>();
        entry.triggerMask = new LayerMask(1 << Shots);
        var log = new List<string>();
        relay.TriggerEnterEvent.AddListener(() => log.Add("enter"));
        relay.TriggerStayEvent.AddListener(() => log.Add("stay")); // code listeners only: no stay test
        relay.TriggerExitEvent.AddListener(() => log.Add("exit"));
        entry.TriggerEnterEvent.AddListener(() => log.Add("entry"));

        var ball = new SceneObject("ball") { Layer = Shots };
        ball.Transform.Position = new Vector3(0, 3, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.3f;
        ball.AddComponent<Rigidbody>();
        // This ball also crosses the pad, at x = 1 within its half width of 2, but its layer is
        // not in the mask and it must leave no entry.
        var other = new SceneObject("other");
        other.Transform.Position = new Vector3(1, 3, 0);
        other.AddComponent<SphereCollider>().Radius = 0.3f;
        other.AddComponent<Rigidbody>();
        host.StepSeconds(3f);
        // Distinct keeps the first occurrence of each entry in order, so repeats would go
        // unnoticed here. The next check therefore makes sure that "enter" was logged once, not
        // once for each ball.
        Assert.Equal("enter|entry|exit", string.Join("|", log.Distinct()));
        Assert.Single(log, "enter");
    }

    [Fact]
    public void KeyCodeEvent_fires_down_up_and_held_while_wired()
    {
        using var host = new HeadlessHost();
        var keys = new SceneObject("keys").AddComponent<KeyCodeEvent>();
        keys.key = Key.Space;
        var log = new List<string>();
        keys.KeyPressedEvent.AddListener(() => log.Add("down"));
        keys.KeyReleasedEvent.AddListener(() => log.Add("up"));
        keys.KeyBeingPressedEvent.AddListener(() => log.Add("held"));
        host.Input.PressKey(Key.Space);
        host.Step(3);
        host.Input.ReleaseKey(Key.Space);
        host.Step();
        // The key was down for three steps, yet gives one "down" and no "held": a listener added
        // in code does not count as wired for the held event.
        Assert.Equal("down|up", string.Join("|", log));

        var lamp = keys.SceneObject.AddComponent<Counter>();
        // A persistent listener names its target and method, which is what switches the held event
        // on. It then fires in each of the three steps, the one of the press included, hence 3.
        keys.KeyBeingPressedEvent.AddPersistentListener(lamp, nameof(Counter.Bump));
        host.Input.PressKey(Key.Space);
        host.Step(3);
        Assert.Equal(3, lamp.Count);
    }

    public sealed class Counter : SceneComponent
    {
        public int Count;
        public void Bump() => Count++;
    }

    [Fact]
    public void OnClickInterface_takes_clicks_on_its_3D_object_but_not_drags()
    {
        using var host = new HeadlessHost();
        new SceneObject("events").AddComponent<EventSystem>();
        var camera = new SceneObject("camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        // Clicks on a 3D object need all of this together: an EventSystem, a raycaster on the
        // camera and a collider on the object.
        camera.AddComponent<PhysicsRaycaster>();
        camera.Transform.Position = new Vector3(0, 0, -5);
        var button = new SceneObject("button");
        button.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        var click = button.AddComponent<OnClickInterface>();
        var log = new List<string>();
        click.ButtonClicked.AddListener(o => log.Add("clicked " + o.Name));
        click.ButtonClickedTemplateEvent.AddListener(() => log.Add("template"));
        host.Step();
        var center = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        host.Input.SetMousePosition(center);
        // Press and release are kept in separate steps, so that each is seen in a frame of its
        // own.
        host.Input.PressMouseButton();
        host.Step();
        host.Input.ReleaseMouseButton();
        host.Step();
        Assert.Equal("clicked button|template", string.Join("|", log));

        log.Clear();
        host.Input.PressMouseButton();
        host.Step();
        // The pointer moves 10 pixels a step, 50 in all, while the button is held. That makes the
        // release the end of a drag, and neither event may fire.
        for (int i = 1; i <= 5; i++)
        {
            host.Input.SetMousePosition(center + new Vector2(i * 10, 0));
            host.Step();
        }
        host.Input.ReleaseMouseButton();
        host.Step();
        Assert.Empty(log);
    }

    [Fact]
    public void The_switch_relays_set_animator_bools_and_turn_components_on_and_off()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("o");
        var animator = o.AddComponent<Morva.Engine.Animation.Animator>();
        var switcher = o.AddComponent<AnimatorBoolSwitcher>();
        switcher.animator = animator;
        switcher.VariableName = "lit";
        switcher.SetBool(true);
        Assert.True(animator.GetBool("lit"));

        var light = o.AddComponent<Light>();
        var media = o.AddComponent<MediaComponentController>();
        // Only the components in this list are switched; the animator and the relays on the same
        // object are not in it.
        media.MediaOnlyComponents = new List<Behaviour> { light };
        media.DisableMediaComponents();
        Assert.False(light.Enabled);
        media.EnableMediaComponents();
        Assert.True(light.Enabled);

        var trigger = o.AddComponent<AnimationTrigger>();
        int fired = 0;
        trigger.EventToTrigger.AddListener(() => fired++);
        trigger.Trigger();
        Assert.Equal(1, fired);
    }
}
