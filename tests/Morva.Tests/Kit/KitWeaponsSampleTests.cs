/*
 * Plays the weapons sample frame by frame on a headless host and checks its outcome through scene
 * state. The template test only loads the bundle, while the other two go through Placed, which
 * builds the stage, waits for the floor and places the objects. Placing also starts the stage's
 * program, so stepping the host afterwards moves lobs, charging and walking along on one clock,
 * and the waits in the last test are matched to that clock.
 */
using System.Numerics;
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;
using Morva.Kit;

namespace Morva.Tests.Kit;

/// <summary>The sample bundle "kit_weapons" in the AR room, headless: taps shoot the dummies down, lobs land in the basket, the creature walks.</summary>
[Collection("Engine")]
public sealed class KitWeaponsSampleTests
{
    internal static KitWeaponsStage Placed(HeadlessHost host)
    {
        var stage = KitWeaponsStage.Build();
        Assert.True(host.StepUntil(() => stage.FloorFound, 300), "no floor detected");
        stage.PlaceContent();
        return stage;
    }

    [Fact]
    public void Every_template_of_the_sample_builds_with_its_references()
    {
        using var host = new HeadlessHost();
        var bundle = KitWeaponsStage.LoadBundle();
        foreach (var name in new[] { "turret", "dummy", "dummy_burst", "lob_ball", "lob_launcher", "basket", "charge_gun", "creature" })
            Assert.True(bundle.LoadAsset(name, typeof(SceneObject)) is SceneObject, name + ":\n" + string.Join("\n", host.Log.Lines.Select(l => l.Text)));
        var turret = (SceneObject)bundle.LoadAsset("turret", typeof(SceneObject))!;
        // The aiming component must point at the weapon on this same object; an equal but separate
        // instance would fail.
        Assert.Same(turret.GetComponent<RaycastWeapon>(), turret.GetComponent<AutoAimWeapon>()!.ToAutoAim);
        var launcher = ((SceneObject)bundle.LoadAsset("lob_launcher", typeof(SceneObject))!).GetComponentInChildren<LobLauncher>(true)!;
        Assert.Equal("lob_ball", launcher.Projectile!.SceneObject.Name);
        var creature = (SceneObject)bundle.LoadAsset("creature", typeof(SceneObject))!;
        Assert.NotNull(creature.GetComponent<RigidMovement>());
    }

    [Fact]
    public void Tapping_the_turret_shoots_the_nearest_dummy_down_with_its_health_bar_shrinking()
    {
        using var host = new HeadlessHost();
        var stage = Placed(host);
        host.StepSeconds(0.3f);
        // Dummies keep the order of DummySpots. From the turret's spot the first is about 0.89
        // away, the others about 1.11 and 1.50, so reordering the spots would break this pick.
        var nearest = stage.Dummies[0];
        var bar = nearest.Transform.Find("health")!;
        float full = bar.LocalScale.X;
        // Eight taps are only an upper limit: the loop ends once the dummy is inactive, and the
        // assertion after it decides.
        for (int tap = 0; tap < 8 && nearest.ActiveSelf; tap++)
        {
            host.Input.SetMousePosition(stage.ScreenPoint(stage.TurretHead));
            host.Input.PressMouseButton();
            host.Step();
            host.Input.ReleaseMouseButton();
            host.StepSeconds(0.45f);
            if (tap == 0) Assert.True(bar.LocalScale.X < full * 0.8f, "bar at " + bar.LocalScale.X + " of " + full);
        }
        Assert.False(nearest.ActiveSelf);
        Assert.True(stage.Dummies[1].ActiveSelf && stage.Dummies[2].ActiveSelf);
        var burst = Assert.Single(host.Scene.Roots, r => r.Name.StartsWith("dummy_burst", StringComparison.Ordinal));
        Assert.True(burst.GetComponent<Morva.Engine.Rendering.ParticleSystem>()!.ParticleCount > 50);
    }

    [Fact]
    public void The_program_lobs_into_the_basket_charges_the_bar_and_walks_the_creature()
    {
        using var host = new HeadlessHost();
        var stage = Placed(host);
        var bar = stage.ChargeGun.Transform.Find("bar")!;
        // The gun is held from 0.2 s to 1.8 s, so at 1.5 s the bar is still charging; a later look
        // could meet the release.
        host.StepSeconds(1.5f);
        Assert.True(bar.LocalScale.X > 0.5f, "charge bar at " + bar.LocalScale.X);
        // At 3 s the lobs due at 0.3 s and 1.8 s have been fired, and the next is not due until
        // 3.3 s.
        host.StepSeconds(1.5f);
        var rim = stage.Basket.Transform.Find("rim")!.Position;
        var balls = host.Scene.Roots.Where(r => r.Name.StartsWith("lob_ball", StringComparison.Ordinal)).ToArray();
        Assert.NotEmpty(balls);
        bool InBasket(SceneObject b)
        {
            var p = b.Transform.Position - rim;
            return MathF.Abs(p.X) < 0.22f && MathF.Abs(p.Z) < 0.22f && p.Y < 0 && p.Y > -0.22f;
        }
        Assert.True(balls.Any(InBasket), "balls at " + string.Join(", ", balls.Select(b => b.Transform.Position - rim)));
        // Height is left out, so settling on the floor does not pass for walking. The first walk
        // begins at 0.3 s towards a point about 0.9 away.
        var moved = stage.Creature.Transform.Position - stage.Driver.StartOfCreature;
        Assert.True(new Vector2(moved.X, moved.Z).Length() > 0.4f, "creature moved " + moved);
        Assert.DoesNotContain(host.Log.Lines, l => l.Level == Morva.Engine.LogLevel.Error || l.Text.Contains("is not set", StringComparison.Ordinal));
    }
}
