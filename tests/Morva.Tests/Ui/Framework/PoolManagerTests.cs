/*
 * Checks PoolManager through a ScreenRig: taking an object from a template, returning it and
 * taking it again. Each test makes its own rig and builds templates with Template, or inline for
 * the particle case, then compares object identity, pool counts and log lines. A pool is found by
 * the template's component type and name, not by the template object, so several tests build a
 * second template with the same name on purpose. Returned objects are parked under the manager's
 * own transform, and that is where the tests look for them.
 */
using System.Numerics;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Ui.Framework.Pooling;

namespace Morva.Tests.Ui.Framework;

/// <summary>
/// ScreenRig clears and resets static state (Resolve, StaticRoutineHost), so these tests must not
/// overlap with others that use it. xUnit runs the tests of one collection one after another.
/// </summary>
[Collection("Engine")]
public class PoolManagerTests
{
    private sealed class Marker : SceneComponent
    {
    }

    /// <summary>
    /// The name matters: with Marker as the component, "cell" gives the pool Marker_cell. Passing
    /// pooled as false leaves out PooledBehaviour, so the pool has to add the handle itself.
    /// </summary>
    private static Marker Template(string name, bool pooled = true)
    {
        using (TemplateScope.Begin())
        {
            var o = new SceneObject(name);
            o.AddComponent<RectTransform>();
            if (pooled) o.AddComponent<PooledBehaviour>();
            return o.AddComponent<Marker>();
        }
    }

    [Fact]
    public void Returned_objects_are_parked_inactive_under_the_pool_and_reused_before_new_ones_are_made()
    {
        using var rig = new ScreenRig();
        var template = Template("chip");
        var a = rig.Pool.Get(template)!;
        var b = rig.Pool.Get(template)!;
        Assert.NotSame(a, b);
        var pool = rig.Pool.FindPool(PoolManager.GetPoolNameForTemplate(template))!;
        Assert.Equal(2, pool.Count);

        a.TryReturnToPool();
        b.TryReturnToPool();
        b.TryReturnToPool(); // a second return parks it once
        Assert.False(a.SceneObject.ActiveSelf);
        Assert.Same(rig.Pool.Transform, a.Transform.Parent);
        Assert.Equal(2, pool.InactiveCount);

        // Both parked objects go out again, so the total stays at 2. They are compared as a set
        // because the order in which they come back is not part of the check.
        var again = new[] { rig.Pool.Get(template)!, rig.Pool.Get(template)! };
        Assert.Equal(2, pool.Count);
        Assert.Equal(new HashSet<Marker> { a, b }, again.ToHashSet());
        Assert.All(again, m => Assert.True(m.SceneObject.ActiveSelf));
        Assert.Equal(0, pool.InactiveCount);
        Assert.Equal(2, pool.ActiveCount);
    }

    [Fact]
    public void Placing_into_a_parent_gives_unit_scale_zero_position_and_no_rotation()
    {
        using var rig = new ScreenRig();
        var footprint = new SceneObject("emblem_footprint").AddComponent<RectTransform>();
        footprint.SizeDelta = new Vector2(300, 300);
        var first = rig.Pool.Get(Template("emblem"))!;
        // Scale, rotation and position are all moved off their defaults before the return.
        // Otherwise the checks below would pass even if placing reset nothing.
        first.Transform.LocalScale = new Vector3(3, 3, 3);
        first.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f);
        first.Transform.LocalPosition = new Vector3(40, 50, 0);
        first.TryReturnToPool();

        // This is a new template object, but its type and name match the earlier one, so the
        // request reaches the same pool and gets the parked object back.
        var placed = rig.Pool.Get(Template("emblem"), footprint, true)!;
        Assert.Same(first, placed);
        Assert.Same(footprint, placed.Transform.Parent);
        Assert.Equal(Vector3.One, placed.Transform.LocalScale);
        Assert.Equal(Quaternion.Identity, placed.Transform.LocalRotation);
        Assert.Equal(0f, placed.Transform.LocalPosition.X, 3);
        Assert.Equal(0f, placed.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void A_missing_template_is_an_error_and_a_template_without_a_handle_gets_one()
    {
        using var rig = new ScreenRig();
        // The type argument is written out because it cannot be inferred from null.
        Assert.Null(rig.Pool.Get<Marker>(null));
        Assert.True(rig.Host.Log.Contains("PoolManager: Get was called without a template"));

        var plain = rig.Pool.Get(Template("plain", pooled: false))!;
        Assert.NotNull(plain.GetComponent<PooledBehaviour>());
        plain.TryReturnToPool();
        Assert.False(plain.SceneObject.ActiveSelf);

        // This object never came from a pool and has no handle. Returning it only logs the error
        // and leaves it active.
        var loose = new SceneObject("loose").AddComponent<Marker>();
        loose.TryReturnToPool();
        Assert.True(rig.Host.Log.Contains("no IPooledObject on loose!"));
        Assert.True(loose.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Two_templates_of_one_kind_and_name_share_a_pool_and_the_log_says_so()
    {
        using var rig = new ScreenRig();
        var first = Template("cell");
        var second = Template("cell");
        // Two rounds with the same template must not count as sharing, so the log is checked
        // before the second template is used.
        rig.Pool.Get(first)!.TryReturnToPool();
        rig.Pool.Get(first)!.TryReturnToPool();
        Assert.False(rig.Host.Log.Contains("shared by two templates"));
        var fromSecond = rig.Pool.Get(second)!;
        // A second request from the other template shows that the warning is written once for the
        // pool, not once for each Get.
        rig.Pool.Get(second);
        Assert.Equal(1, rig.Pool.PoolCount);
        Assert.Equal(1, rig.Host.Log.Lines.Count(l => l.Text.Contains("pool Marker_cell is shared by two templates")));
        Assert.NotNull(fromSecond);
    }

    [Fact]
    public void A_particle_burst_returns_itself_on_the_first_frame_after_its_last_particle_died()
    {
        using var rig = new ScreenRig();
        PooledParticle template;
        using (TemplateScope.Begin())
        {
            var o = new SceneObject("sparks");
            var ps = o.AddComponent<ParticleSystem>();
            ps.Main.StartLifetime = new MinMaxCurve(0.5f);
            // With play on awake off, the particles come from EmitThenEnd alone, so the count
            // below is exactly 10.
            ps.Main.PlayOnAwake = false;
            template = o.AddComponent<PooledParticle>();
        }
        var burst = rig.Pool.Get(template)!;
        burst.EmitThenEnd(10);
        var particles = burst.GetComponent<ParticleSystem>()!;
        Assert.Equal(10, particles.ParticleCount);
        int frames = 0;
        // The limit of 200 frames ends the loop if the burst never returns itself; the check after
        // the loop then fails instead of the test hanging.
        while (burst.SceneObject.ActiveSelf && frames < 200)
        {
            // Read before the step so that the frame in which the burst goes inactive can be
            // judged from both sides: it fails if particles were there before the step and still
            // are after it.
            bool aliveBefore = particles.ParticleCount > 0;
            rig.Host.Step();
            frames++;
            if (!burst.SceneObject.ActiveSelf) Assert.False(aliveBefore && particles.ParticleCount > 0);
        }
        Assert.False(burst.SceneObject.ActiveSelf);
        Assert.InRange(frames, 30, 33); // half a second of particles at 60 frames per second, then one frame
        Assert.Same(rig.Pool.Transform, burst.Transform.Parent);
    }
}
