/*
 * Measures the bytes that the current thread allocates over 100 frames of a scene assembled from
 * the pieces the theory case names. Frame steps the host and renders the camera; 120 such calls
 * warm the scene up before the first reading is taken. The checks after the measurement show that
 * each piece was really working meanwhile, since an idle scene would also allocate nothing. They
 * come after the second reading so that their own allocations are not counted.
 */
using System.Numerics;
using Morva.Engine.Animation;
using Morva.Engine.Hosting;
using Morva.Engine.Media;
using Morva.Engine.Physics;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;

namespace Morva.Engine.Tests.Rendering;

/// <summary>The main loop runs at 60 fps: once warm, a frame of a 3D scene with physics, particles,
/// animation and audio must not allocate.</summary>
[Collection("Engine")]
public class FrameAllocationTests3D
{
    /// <summary>
    /// Only increments a number, so it can run inside the measured frames without adding to the
    /// byte count.
    /// </summary>
    private sealed class TriggerCounter : SceneComponent
    {
        public int Stays;
        protected internal override void OnTriggerStay(Collider other) => Stays++;
    }

    /// <summary>
    /// Points adds up the contact counts, which makes the callback read the collision's data as
    /// well as receive it.
    /// </summary>
    private sealed class ContactCounter : SceneComponent
    {
        public int Stays, Points;
        protected internal override void OnCollisionStay(Collision collision) { Stays++; Points += collision.ContactCount; }
    }

    [Theory]
    [InlineData("scene")]     // camera, light and mesh renderers only
    [InlineData("physics")]   // + bodies resting on a static box and a trigger overlap
    [InlineData("awake")]     // the same, kept awake so the solver and contact reports run every step
    [InlineData("particles")] // + a looping particle system
    [InlineData("animation")] // + an animator with a looping clip
    [InlineData("audio")]     // + a looping audio source on the null output
    [InlineData("all")]
    public void AWarmFrameOfA3DSceneAllocatesNothing(string piece)
    {
        bool all = piece == "all";
        using var host = new HeadlessHost(1f / 60f);
        Assert.False(AudioSettings.HasSoundDevice);

        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 3, -10);
        var camera = cam.AddComponent<Camera>();
        camera.TargetTexture = new RenderTexture(64, 64); // rendered on demand every frame, as a recorder does
        new SceneObject("Sun").AddComponent<Light>().Type = LightType.Directional;
        for (int i = 0; i < 3; i++)
            Primitives.Create(PrimitiveType.Cube, "deco " + i).Transform.Position = new Vector3(i * 2 - 2, 5, 5);

        var bodies = new List<Rigidbody>();
        TriggerCounter? zone = null;
        ContactCounter? contacts = null;
        // True for "all" as well, so the bodies exist in three cases ("physics", "awake", "all")
        // but are woken each frame in only two of them.
        bool awake = all || piece == "awake";
        if (awake || piece == "physics")
        {
            var ground = new SceneObject("Ground");
            // The box is 1 high and centred at -0.5, which puts its top at y = 0. Unit crates
            // centred at 0.5 therefore start in contact with it and have no fall to recover from.
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
            for (int i = 0; i < 4; i++)
            {
                var b = Primitives.Create(PrimitiveType.Cube, "crate " + i);
                // The centres are -2.25, -0.75, 0.75 and 2.25. Unit crates then stand 0.5 apart
                // and touch the ground but not each other.
                b.Transform.Position = new Vector3(i * 1.5f - 2.25f, 0.5f, 0);
                bodies.Add(b.AddComponent<Rigidbody>());
            }
            var z = new SceneObject("Zone");
            z.Transform.Position = new Vector3(-2.25f, 0.5f, 0); // around the first crate
            z.AddComponent<BoxCollider>().IsTrigger = true;
            zone = z.AddComponent<TriggerCounter>();
            contacts = bodies[1].SceneObject.AddComponent<ContactCounter>();
        }

        ParticleSystem? ps = null;
        if (all || piece == "particles")
        {
            ps = new SceneObject("Sparks").AddComponent<ParticleSystem>();
            ps.RandomSeed = 7;
            ps.Main.Loop = true;
            ps.Main.Duration = 1f;
            ps.Main.StartLifetime = 0.5f;
            // At 60 per second and 0.5 s of life about 30 particles are alive, plus 5 from the
            // burst when the 1 s loop restarts. The warm-up lasts two simulated seconds, so this
            // peak is reached before measuring.
            ps.Emission.RateOverTime = 60f;
            ps.Emission.Bursts.Add(new ParticleBurst(0f, 5));
        }

        Animator? animator = null;
        if (all || piece == "animation")
        {
            var clip = new AnimationClip("spin") { Loop = true };
            // X runs from 0 to 2 in one second and starts again as the clip loops, while Y and Z
            // hold 3 and 0. The range check on X at the end relies on these values.
            clip.SetCurve("", TransformProperty.LocalPosition, AnimationCurve.Linear(0, 0, 1, 2), AnimationCurve.Constant(0, 1, 3), AnimationCurve.Constant(0, 1, 0));
            var walker = Primitives.Create(PrimitiveType.Sphere, "walker");
            animator = walker.AddComponent<Animator>();
            // conditions that never hold are still checked every frame
            animator.Controller = new AnimatorController().AddState("spin", clip).AddState("hit", null)
                .AddParameter("Hit", AnimatorParameterType.Trigger).AddParameter("speed", AnimatorParameterType.Float)
                .AddTransition(null, "hit", new AnimatorCondition("Hit", AnimatorConditionMode.If))
                .AddTransition("spin", "hit", new AnimatorCondition("speed", AnimatorConditionMode.Greater, 5f));
        }

        AudioSource? source = null;
        if (all || piece == "audio")
        {
            source = new SceneObject("Music").AddComponent<AudioSource>();
            source.Clip = AudioClip.Create("loop", 24000, 2, 48000);
            source.Loop = true;
            source.Play();
        }

        // Must not allocate itself: it is called directly and never turned into a delegate, and
        // foreach over a List uses a struct enumerator. Waking the bodies comes before the step,
        // so that none is asleep while the solver runs.
        void Frame()
        {
            if (awake) foreach (var b in bodies) b.WakeUp();
            host.Step();
            camera.Render();
        }
        for (int i = 0; i < 120; i++) Frame(); // bodies settle, lists and caches reach their size
        // The counts so far are kept, so that the later checks look only at reports made during
        // the measured frames.
        int stays = zone?.Stays ?? 0, touching = contacts?.Stays ?? 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Frame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        foreach (var b in bodies) Assert.InRange(b.Transform.Position.Y, 0.4f, 0.6f);
        // The zone also exists in the "physics" case, where the crates are free to fall asleep, so
        // trigger reports must go on for resting bodies. Contact reports are demanded only when
        // the bodies are kept awake.
        if (zone is not null) Assert.True(zone.Stays >= stays + 80, "the trigger overlap was reported every fixed step");
        // fixed steps run at 50 Hz: about 83 of them in 100 frames
        if (awake) Assert.True(contacts!.Stays >= touching + 80 && contacts.Points > 0, "the crate's ground contact was reported every fixed step");
        if (ps is not null) Assert.True(ps.ParticleCount > 0);
        // Nothing sets "Hit" or raises "speed" above 5, so both transitions are refused and the
        // first state must still be active.
        if (animator is not null) Assert.True(animator.IsInState("spin"));
        if (animator is not null) Assert.InRange(animator.Transform.LocalPosition.X, 0f, 2f);
        if (source is not null) Assert.True(source.IsPlaying);
        // 120 warm-up calls and 100 measured ones make at least 220 renders.
        Assert.True(camera.RenderCount >= 220);
    }
}
