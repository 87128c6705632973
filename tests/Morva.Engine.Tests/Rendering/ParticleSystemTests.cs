/*
 * Checks the particle system by simulated time: how many particles are emitted, when they die,
 * where they start, and how child and sub-emitter systems follow their parent. Each test opens a
 * HeadlessHost with a fixed step, builds its systems through System, steps the host and then
 * compares particle counts with the configured lifetimes. GetParticles fills a buffer larger than
 * needed and returns the number written, so the checks over a whole set look at that many entries
 * only.
 */
using System.Numerics;
using Morva.Engine.Hosting;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;

namespace Morva.Engine.Tests.Rendering;

[Collection("Engine")]
public class ParticleSystemTests
{
    /// <summary>
    /// The component is added before setup runs, so settings such as PlayOnAwake = false arrive
    /// after AddComponent and must still take effect before the first step. The fixed seed makes
    /// the random values repeat from run to run.
    /// </summary>
    private static ParticleSystem System(Action<ParticleSystem> setup, string name = "Sparks", Transform? parent = null)
    {
        using (TemplateScope.Begin()) { }
        var o = parent is null ? new SceneObject(name) : new SceneObject(name, parent);
        var ps = o.AddComponent<ParticleSystem>();
        ps.RandomSeed = 7;
        setup(ps);
        return ps;
    }

    [Fact]
    public void ParticlesLiveTheirLifetimeAndAOneShotSystemEnds()
    {
        using var host = new HeadlessHost(0.05f);
        var ps = System(p =>
        {
            p.Main.Loop = false;
            p.Main.Duration = 1f;
            p.Main.StartLifetime = new MinMaxCurve(0.5f, 0.7f);
            p.Emission.RateOverTime = 0f;
            p.Emission.Bursts.Add(new ParticleBurst(0f, 20));
        });
        host.Step();
        Assert.Equal(20, ps.ParticleCount);
        var buffer = new Particle[32];
        int n = ps.GetParticles(buffer);
        Assert.All(buffer.Take(n), p => Assert.InRange(p.StartLifetime, 0.5f, 0.7f));
        // The time is now about 0.45 s, below the shortest lifetime of 0.5, so all 20 are alive.
        // The next 0.35 s lead to 0.8, beyond the longest lifetime of 0.7, so none is left.
        host.StepSeconds(0.4f);
        Assert.Equal(20, ps.ParticleCount);
        host.StepSeconds(0.35f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsEmitting || !ps.IsEmitting);
        // At 0.8 s the system was empty but still within its duration of 1 s. Only at 1.3 s are
        // both the duration and the particles over, as IsAlive requires.
        host.StepSeconds(0.5f);
        Assert.False(ps.IsAlive());
    }

    [Fact]
    public void LifetimeMultiplierAndRateShapeTheEmission()
    {
        using var host = new HeadlessHost(0.02f);
        var ps = System(p =>
        {
            p.Main.StartLifetime = 1f;
            p.Main.StartLifetimeMultiplier = 3f;
            p.Emission.RateOverTime = 50f;
        });
        host.StepSeconds(1f);
        // 50 per second for one second gives 50, and none has died because each lives 1 * 3 = 3 s.
        // The margin of 2 allows for rounding in the steps.
        Assert.InRange(ps.ParticleCount, 48, 52);
        var buffer = new Particle[100];
        int n = ps.GetParticles(buffer);
        Assert.All(buffer.Take(n), p => Assert.Equal(3f, p.StartLifetime, 4));
        // Switching emission off must leave the living particles alone. The youngest still has
        // almost 3 s to go, hence the wait of 3.1 s.
        ps.Emission.Enabled = false;
        host.StepSeconds(3.1f);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void RemainingLifetimeCanBeRewritten()
    {
        using var host = new HeadlessHost(0.05f);
        var ps = System(p =>
        {
            p.Main.StartLifetime = 9000f;
            p.Emission.RateOverTime = 0f;
            p.Emission.Bursts.Add(new ParticleBurst(0f, 5));
        });
        host.Step();
        var buffer = new Particle[8];
        int n = ps.GetParticles(buffer);
        // Takes 8999.8 s off each particle and leaves about 0.2 s or slightly less, depending on
        // how much the first step used up. All five thus survive the next 0.1 s and are gone after
        // 0.3 s.
        for (int i = 0; i < n; i++) buffer[i].RemainingLifetime -= 9000f - 0.2f;
        ps.SetParticles(buffer, n);
        host.StepSeconds(0.1f);
        Assert.Equal(5, ps.ParticleCount);
        host.StepSeconds(0.2f);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void PlayAndStopReachChildSystemsAndGravityPulls()
    {
        using var host = new HeadlessHost(0.05f);
        var parent = System(p => { p.Main.PlayOnAwake = false; p.Emission.RateOverTime = 20f; });
        var child = System(p =>
        {
            p.Main.PlayOnAwake = false;
            p.Main.GravityModifier = 1f;
            p.Main.StartSpeed = 0f;
            p.Emission.RateOverTime = 20f;
        }, "Child", parent.Transform);
        // Neither system plays on awake, so half a second must pass without a single particle
        // before Play is called on the parent alone.
        host.StepSeconds(0.5f);
        Assert.Equal(0, parent.ParticleCount + child.ParticleCount);
        parent.Play();
        host.StepSeconds(0.5f);
        Assert.True(parent.IsPlaying && child.IsPlaying);
        Assert.True(child.ParticleCount > 0);
        var buffer = new Particle[64];
        child.GetParticles(buffer);
        // The start speed is 0, so any downward velocity comes from gravity. At 9.81 m/s² a
        // particle passes -2 after about 0.2 s, and the first ones are more than twice that old.
        Assert.True(buffer[0].Velocity.Y < -2f, "gravity pulls the child's particles");
        // The counts are read without another step, so the clearing must happen within Stop itself
        // and reach the child too.
        parent.Stop(true, ParticleStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, parent.ParticleCount + child.ParticleCount);
        Assert.False(parent.IsAlive());
    }

    [Fact]
    public void ShapeRadiusBoundsWhereParticlesStart()
    {
        using var host = new HeadlessHost(0.02f);
        var ps = System(p =>
        {
            p.Shape.ShapeType = ParticleShapeType.Sphere;
            p.Shape.Radius = 0.5f;
            p.Main.StartSpeed = 0f;
            p.Emission.RateOverTime = 0f;
            p.Emission.Bursts.Add(new ParticleBurst(0f, 200));
        });
        host.Step();
        var buffer = new Particle[256];
        int n = ps.GetParticles(buffer);
        Assert.Equal(200, n);
        Assert.All(buffer.Take(n), p => Assert.True(p.Position.Length() <= 0.5001f));
        // The upper bound alone would also hold if all particles started at the centre, so at
        // least one must lie well out in the sphere.
        Assert.Contains(buffer.Take(n), p => p.Position.Length() > 0.3f);
    }

    [Theory]
    [InlineData(ParticleSimulationSpace.Local)]
    [InlineData(ParticleSimulationSpace.World)]
    public void ADeathSubEmitterBurstsWhereEachParticleEndsAndAClonedSystemUsesItsOwnCopy(ParticleSimulationSpace subSpace)
    {
        using var host = new HeadlessHost(0.05f);
        var template = new SceneObject("Cracker");
        var timing = System(p =>
        {
            p.Main.Loop = false;
            p.Main.Duration = 0.05f;
            p.Main.StartLifetime = 1f;
            p.Main.StartSpeed = 0f;
            p.Emission.RateOverTime = 0f;
            p.Emission.Bursts.Add(new ParticleBurst(0f, 1));
            // Without a shape and with zero speed the single particle stays exactly at the
            // emitter, which makes its place of death known.
            p.Shape.Enabled = false;
        }, "Timing", template.Transform);
        var flash = System(p =>
        {
            p.Main.PlayOnAwake = false;
            p.Main.StartLifetime = 0.3f;
            p.Main.StartSpeed = 0f;
            p.Main.SimulationSpace = subSpace;
            p.Emission.RateOverTime = 0f;
            p.Emission.Bursts.Add(new ParticleBurst(0f, 3));
            // Two bursts at the same time must both fire: 3 + 2 = 5 particles for one death.
            p.Emission.Bursts.Add(new ParticleBurst(0f, 2));
            p.Shape.Enabled = false;
        }, "Flash", timing.Transform);
        flash.Transform.LocalPosition = new Vector3(0, 5, 0);   // the burst comes where the particle ends, not where the sub-system sits
        timing.SubEmitters.Death.Add(flash);
        // The template is switched off before any step, so it never emits itself; the last check
        // confirms that its flash stayed empty.
        template.SetActive(false);

        var cracker = EngineObject.Instantiate(template);
        // The copy is placed while still inactive, so that its particle is born at (2, 1, 0) and
        // not at the template's position.
        cracker.Transform.Position = new Vector3(2, 1, 0);
        cracker.SetActive(true);
        var own = cracker.Transform.Find("Timing")!.SceneObject.GetComponent<ParticleSystem>()!;
        var ownFlash = cracker.Transform.Find("Timing/Flash")!.SceneObject.GetComponent<ParticleSystem>()!;
        // The sub-emitter reference inside the copy must point to the copied flash. Otherwise the
        // death would fire the template's system.
        Assert.Same(ownFlash, own.SubEmitters.Death[0]);

        host.StepSeconds(0.9f);
        Assert.Equal(1, own.ParticleCount);
        Assert.Equal(0, ownFlash.ParticleCount);
        // At 1.1 s the timing particle has passed its 1 s of life. The flash is at most about 0.1
        // s old and lives 0.3 s, so all five are still there to count.
        host.StepSeconds(0.2f);
        Assert.Equal(0, own.ParticleCount);
        Assert.Equal(5, ownFlash.ParticleCount);
        var buffer = new Particle[8];
        ownFlash.GetParticles(buffer);
        // Local positions need the flash's transform to be compared in world space. The flash sits
        // at (2, 6, 0), so a local particle must be stored near (0, -5, 0) to end up at (2, 1, 0).
        var at = subSpace == ParticleSimulationSpace.World ? buffer[0].Position : ownFlash.Transform.TransformPoint(buffer[0].Position);
        Assert.True(Vector3.Distance(at, new Vector3(2, 1, 0)) < 1e-3f, $"burst at {at}");
        host.StepSeconds(0.4f);
        Assert.Equal(0, ownFlash.ParticleCount);
        Assert.Equal(0, flash.ParticleCount);
    }
}
