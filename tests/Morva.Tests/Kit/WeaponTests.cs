/*
 * Checks weapons and damage by what they leave behind: messages counted on targets, active copies
 * among the scene's roots, ammunition, log lines and body velocities. A test first opens its own
 * HeadlessHost, because scene objects are created without naming a scene and are later looked up
 * through that host. Static helpers then build targets, guns and projectile templates, the test
 * sets their fields, and a host step lets the components start before the weapon is used. Sharing
 * the "Engine" collection keeps xUnit from running these tests in parallel with other classes of
 * that collection.
 */
using System.Numerics;
using Morva.Engine.Animation;
using Morva.Engine.Hosting;
using Morva.Engine.Media;
using Morva.Engine.Physics;
using Morva.Engine.Scenes;
using Morva.Kit;

namespace Morva.Tests.Kit;

/// <summary>Weapons, damage and the components that adjust weapons, headless with real physics.</summary>
[Collection("Engine")]
public sealed class WeaponTests
{
    /// <summary>Counts the "OnRaycastHit" messages its object receives.</summary>
    public sealed class HitCounter : SceneComponent
    {
        /// <summary>
        /// Holds the hits in the order they arrive, so a test can check both how many came and what
        /// the first one carried.
        /// </summary>
        public readonly List<RaycastHitInfo> Hits = new();
        /// <summary>
        /// Reached by its name through the message, so renaming it would leave Hits empty without a
        /// compile error.
        /// </summary>
        public void OnRaycastHit(RaycastHitInfo info) => Hits.Add(info);
    }

    /// <summary>
    /// The clip has to outlast the 0.2 s between two shots, because the sounds are counted only
    /// after the second one.
    /// </summary>
    private static AudioClip Clip() => AudioClip.Create("shot", 8000, 1, 8000);

    /// <summary>
    /// A playing sound shows up as a root object with this name, so counting those roots counts the
    /// sounds still in the scene.
    /// </summary>
    private static int OneShots(HeadlessHost host) => host.Scene.Roots.Count(r => r.Name == "One shot audio");

    /// <summary>
    /// Puts a sphere at height 1, level with the guns that shoot at it. Its near surface lies one
    /// radius before z: a target at 5 with radius 0.3 is struck at 4.7. The counter is returned,
    /// and the object is reached through it.
    /// </summary>
    private static HitCounter Target(float z, float x = 0f, float radius = 0.3f)
    {
        var o = new SceneObject("target " + z);
        o.Transform.Position = new Vector3(x, 1, z);
        o.AddComponent<SphereCollider>().Radius = radius;
        return o.AddComponent<HitCounter>();
    }

    /// <summary>
    /// Gives the gun a child as firing origin with no offset, so shots start exactly at the gun's
    /// position. Callers set the remaining fields before the first host step.
    /// </summary>
    private static T Gun<T>(Vector3 at) where T : Gun, new()
    {
        var o = new SceneObject(typeof(T).Name);
        o.Transform.Position = at;
        var gun = o.AddComponent<T>();
        var origin = new SceneObject("origin", o.Transform);
        origin.Transform.LocalPosition = Vector3.Zero;
        gun.FiringOrigin = origin;
        return gun;
    }

    /// <summary>A projectile template: an inactive ball with a body, without gravity unless asked.</summary>
    private static Rigidbody Ball(float mass = 1f, bool gravity = false)
    {
        var o = new SceneObject("ball");
        o.AddComponent<SphereCollider>().Radius = 0.05f;
        var body = o.AddComponent<Rigidbody>();
        body.Mass = mass;
        body.UseGravity = gravity;
        // Being inactive keeps the template itself out of the simulation and out of what Copies
        // returns, so only launched balls are counted.
        o.SetActive(false);
        return body;
    }

    /// <summary>
    /// Matches by prefix, so a copy whose name has something appended still counts, and the active
    /// check leaves out the template the copies came from.
    /// </summary>
    private static SceneObject[] Copies(HeadlessHost host, string name) =>
        host.Scene.Roots.Where(r => r.Name.StartsWith(name, StringComparison.Ordinal) && r.ActiveSelf).ToArray();

    /// <summary>
    /// The second press comes 0.2 s after the first. Without a cooldown both presses hit; with 0.5
    /// s the second hits nothing, yet its sound still plays, so two sounds are expected in both
    /// cases.
    /// </summary>
    [Theory]
    [InlineData(0f, 2)]
    [InlineData(0.5f, 1)]
    public void A_cooling_ray_weapon_plays_its_sound_and_sends_nothing(float cooldown, int hits)
    {
        using var host = new HeadlessHost();
        var target = Target(5);
        var gun = Gun<RaycastWeapon>(new Vector3(0, 1, 0));
        gun.CoolDown = cooldown;
        gun.AttackSounds.Add(Clip());
        host.Step();
        gun.Activate();
        host.StepSeconds(0.2f);
        gun.Activate();
        Assert.Equal(hits, target.Hits.Count);
        Assert.Equal(2, OneShots(host));
        Assert.Same(gun.SceneObject, target.Hits[0].Sender);
        Assert.Equal(4.7f, target.Hits[0].Contact.Z, 2);
        // Brings the time since the first shot to 0.55 s but since the refused press to only 0.35
        // s. The next hit therefore also shows that a refused press does not restart the 0.5 s
        // cooldown.
        host.StepSeconds(0.35f);
        gun.Activate();
        Assert.Equal(hits + 1, target.Hits.Count);
    }

    /// <summary>
    /// The numbers are hits per target, in the order the targets are created. The fourth target's
    /// near edge is at x = 0.55 - 0.2 = 0.35, so a ray along x = 0 misses it and a sweep of 0.4
    /// reaches it. With single hits only the target at z = 2 counts, whatever the size.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, new[] { 1, 0, 0, 0 })]
    [InlineData(true, 0f, new[] { 1, 1, 1, 0 })]
    [InlineData(true, 0.4f, new[] { 1, 1, 1, 1 })]
    [InlineData(false, 0.4f, new[] { 1, 0, 0, 0 })]
    public void The_hit_check_takes_the_first_or_every_hit_of_a_ray_or_sweep(bool multiple, float size, int[] expected)
    {
        using var host = new HeadlessHost();
        // three on the line, one beside it that only a sweep reaches
        var targets = new[] { Target(2), Target(4), Target(6), Target(3, x: 0.55f, radius: 0.2f) };
        var gun = Gun<RaycastWeapon>(new Vector3(0, 1, 0));
        gun.HitMultiple = multiple;
        gun.RaycastSize = size;
        host.Step();
        // HitCheck only reports: it runs here before Activate, and the counts of 1 further down
        // would be 2 if it sent messages as well.
        var order = gun.HitCheck().Select(h => h.Distance).ToArray();
        Assert.Equal(order.OrderBy(d => d), order);
        gun.Activate();
        Assert.Equal(expected, targets.Select(t => t.Hits.Count).ToArray());
    }

    [Fact]
    public void Cooldowns_change_and_reset_to_the_one_at_start()
    {
        using var host = new HeadlessHost();
        var gun = Gun<RaycastWeapon>(Vector3.Zero);
        gun.CoolDown = 0.25f;
        int changed = 0, reset = 0;
        gun.CooldownChangedEvent.AddListener(() => changed++);
        gun.CooldownResetEvent.AddListener(() => reset++);
        // The cooldown of 0.25 must be set before this step, since the value the weapon starts
        // with is the one ResetCooldown returns to.
        host.Step();
        gun.ChangeCooldown(1.5f);
        Assert.Equal(1.5f, gun.CoolDown);
        gun.ResetCooldown();
        // One change and one reset give one call of each event, so a reset does not raise the
        // changed event too.
        Assert.Equal((0.25f, 1, 1), (gun.CoolDown, changed, reset));
        var animator = gun.SceneObject.AddComponent<Animator>();
        gun.ConnectedAnimator = animator;
        gun.Activate();
        Assert.True(animator.GetTrigger("Fire"));
        // No time has passed since the shot, so the 0.25 s cooldown is still running.
        Assert.False(gun.CanFire);
    }

    /// <summary>
    /// Charge grows by 0.3 a second up to 1, and the force is 300 × (1 + charge). Held for 1.5 s
    /// the charge is 0.45 and the force 435; held for 4 s it would be 1.2, is capped at 1 and gives
    /// 600.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 435f)]
    [InlineData(4f, 600f)]
    public void A_charged_release_launches_once_with_the_force_of_its_charge(float held, float force)
    {
        using var host = new HeadlessHost();
        var gun = Gun<RigidbodyLauncher>(new Vector3(0, 1, 0));
        gun.Projectile = Ball(mass: 2f);
        var display = gun.SceneObject.AddComponent<PointContainer>();
        gun.ChargeContainer = display;
        host.Step();
        // Activate has to be repeated in each frame of the hold, at 60 frames a second: 90 frames
        // for 1.5 s, 240 for 4 s.
        int frames = (int)MathF.Round(held * 60f);
        for (int i = 0; i < frames; i++)
        {
            gun.Activate();
            host.Step();
        }
        // The display shows the charge in whole hundredths, so one point of slack absorbs the
        // rounding of a charge summed over many frames.
        Assert.InRange(display.Points, (int)(Math.Min(held * 0.3f, 1f) * 100) - 1, (int)(Math.Min(held * 0.3f, 1f) * 100));
        gun.ActivateEnd();
        Assert.Equal((0f, 0, 9), (gun.Charge, display.Points, gun.Ammo));
        host.StepSeconds(0.1f);
        var copy = Assert.Single(Copies(host, "ball"));
        // Speed is force × 0.02 / mass, so 435 gives 4.35 and 600 gives 6 for the 2 kg ball. The
        // ball has no gravity, which is why its height can be compared to three decimals below.
        Assert.Equal(force * 0.02f / 2f, copy.GetComponent<Rigidbody>()!.Velocity.Z, 1);
        Assert.Equal(gun.FiringOrigin!.Transform.Position.Y, copy.Transform.Position.Y, 3);
    }

    [Fact]
    public void The_last_round_and_every_empty_release_report_depletion_once()
    {
        using var host = new HeadlessHost();
        var gun = Gun<RigidbodyLauncher>(new Vector3(0, 1, 0));
        gun.Projectile = Ball();
        gun.Ammo = 1;
        int depleted = 0;
        gun.AmmoDepletedDelegate += () => depleted++;
        host.Step();
        gun.Activate();
        gun.ActivateEnd();
        // The copy is counted without a step in between, because the release itself creates it.
        Assert.Equal((0, 1, 1), (gun.Ammo, depleted, Copies(host, "ball").Length));
        gun.Activate();
        gun.ActivateEnd();
        Assert.Equal((0, 2, 1), (gun.Ammo, depleted, Copies(host, "ball").Length));
        // a cancelled charge fires nothing and reports nothing
        gun.Activate();
        // The cancel has to fall between press and release: the release then uses it up, leaving
        // Cancel false, so it covers this one charge only.
        gun.CancelFire();
        gun.ActivateEnd();
        Assert.Equal((2, false), (depleted, gun.Cancel));
    }

    [Fact]
    public void A_set_bullet_velocity_lasts_one_shot()
    {
        using var host = new HeadlessHost();
        var gun = Gun<RigidbodyLauncher>(new Vector3(0, 1, 0));
        gun.Projectile = Ball();
        host.Step();
        gun.SetBulletVelocity(new Vector3(0, 0, 7));
        gun.Fire();
        gun.Fire();
        host.Step(3);
        // Sorted so that the result does not depend on the order of the roots. The ordinary shot
        // gives 300 × 0.02 / 1 = 6, and the set velocity of 7 is far enough above it to come last.
        var speeds = Copies(host, "ball").Select(c => c.GetComponent<Rigidbody>()!.Velocity.Z).OrderBy(v => v).ToArray();
        Assert.Equal(2, speeds.Length);
        Assert.Equal(300f * 0.02f, speeds[0], 1);
        Assert.Equal(7f, speeds[1], 2);
    }

    [Fact]
    public void A_launcher_without_a_projectile_fires_nothing_keeps_its_ammunition_and_says_so_once()
    {
        using var host = new HeadlessHost();
        var gun = Gun<RigidbodyLauncher>(Vector3.Zero);
        var random = gun.SceneObject.AddComponent<RandomRigidbodyLauncherBullet>();
        random.launcher = gun;
        random.ChangeBullet(); // an empty list keeps what the launcher has: nothing
        host.Step();
        // Fired twice to show that the missing projectile is logged once and not per attempt, and
        // that neither attempt takes from the 10 rounds.
        gun.Fire();
        gun.Fire();
        Assert.Equal(10, gun.Ammo);
        Assert.Single(host.Log.Lines, l => l.Text.Contains("RigidbodyLauncher.Projectile", StringComparison.Ordinal));
        var balls = new[] { Ball(), Ball() };
        random.Bullets.AddRange(balls);
        random.ChangeBullet();
        // The choice is random, so the test can only ask that it is one of the two.
        Assert.Contains(gun.Projectile, balls);
    }

    [Fact]
    public void The_alternating_gun_skips_a_disabled_gun_and_does_nothing_without_one()
    {
        using var host = new HeadlessHost();
        var guns = Enumerable.Range(0, 3).Select(_ => Gun<RaycastWeapon>(Vector3.Zero)).ToArray();
        int[] fired = new int[3];
        var order = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            // A copy for each pass: the listener would otherwise capture the shared loop variable
            // and report 3 for every gun.
            int index = i;
            var animator = guns[i].SceneObject.AddComponent<Animator>();
            guns[i].ConnectedAnimator = animator;
            // Writes to the same list as the shots, so the exact sequence expected at the end also
            // proves that no cooldown was changed on the way.
            guns[i].CooldownChangedEvent.AddListener(() => order.Add(index));
        }
        guns[1].Enabled = false;
        var alternating = Gun<AlternatingGun>(Vector3.Zero);
        alternating.ConnectedGuns.AddRange(guns);
        host.Step();
        for (int shot = 0; shot < 3; shot++)
        {
            alternating.Activate();
            // which gun fired: the one that got the shot's trigger
            for (int i = 0; i < 3; i++)
                if (guns[i].ConnectedAnimator!.GetTrigger("Fire")) { order.Add(i); guns[i].ConnectedAnimator!.ResetTrigger("Fire"); }
            alternating.ActivateEnd();
        }
        Assert.Equal(new[] { 0, 2, 0 }, order);
        guns[0].Enabled = false;
        // Leaves no usable gun, each ruled out in its own way: guns 0 and 1 by Enabled, gun 2 by
        // its inactive object. The calls that follow must together log a single line.
        guns[2].SceneObject.SetActive(false);
        alternating.ActivateEnd();
        alternating.Activate();
        alternating.ActivateEnd();
        Assert.Null(alternating.CurrentGun);
        Assert.Single(host.Log.Lines, l => l.Text.Contains("AlternatingGun.ConnectedGuns", StringComparison.Ordinal));
    }

    [Fact]
    public void Cooldown_effects_on_one_object_end_as_one_with_the_greater_bounds()
    {
        using var host = new HeadlessHost();
        var gun = Gun<RaycastWeapon>(Vector3.Zero);
        gun.CoolDown = 0.1f;
        var o = gun.SceneObject;
        // Keeps the effects from starting until all three exist and have their bounds, so they
        // meet each other on activation.
        o.SetActive(false);
        var a = o.AddComponent<WeaponCooldownEffect>();
        var b = o.AddComponent<WeaponCooldownEffect>();
        b.MinCooldownIncrease = 1f;
        b.MaxCooldownIncrease = 1f;
        var c = o.AddComponent<WeaponCooldownEffect>();
        c.MinCooldownIncrease = 0.2f;
        c.MaxCooldownIncrease = 3f;
        o.SetActive(true);
        host.Step(2);
        // each merges into the first other one not already merging away: a into b, b into c
        var left = Assert.Single(o.GetComponents<WeaponCooldownEffect>());
        Assert.Same(c, left);
        // The bounds are merged separately by taking the larger: minimum from 1 and 0.2 is 1,
        // maximum from 1 and 3 is 3.
        Assert.Equal((1f, 3f), (c.MinCooldownIncrease, c.MaxCooldownIncrease));
        Assert.InRange(gun.CoolDown, 1f, 3f);
        Assert.Same(gun, Assert.Single(c.ConnectedWeapons));
        // Long enough for two more draws. Each must replace the one before, since draws that added
        // up would climb out of the range.
        host.StepSeconds(4.1f); // drawn again every 2 s
        Assert.InRange(gun.CoolDown, 1f, 3f);
        // Removing the last effect must give the weapon back its own 0.1.
        Morva.Engine.Scenes.EngineObject.Destroy(c);
        host.Step();
        Assert.Equal(0.1f, gun.CoolDown);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Damage_removes_points_heals_when_negative_and_kills_at_zero(bool ignoreDeath)
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("dummy");
        var health = o.AddComponent<PointContainer>();
        health.Points = 100;
        var taker = o.AddComponent<DamageTaker>();
        taker.Health = health;
        taker.IgnoreDeath = ignoreDeath;
        // Makes death deactivate the object instead of destroying it, so ActiveSelf can still be
        // read afterwards.
        taker.ObjectPooled = true;
        var animator = o.AddComponent<Animator>();
        taker.animator = animator;
        int deaths = 0;
        taker.DeathEvent.AddListener(() => deaths++);
        host.Step();

        o.SendMessage("TakeDamage", 30);
        Assert.Equal((70, true), (health.Points, animator.GetTrigger("Hit")));
        taker.TakeDamage(-20);
        Assert.Equal(90, health.Points);
        Assert.Contains(host.Log.Lines, l => l.Text == "Adding points");
        taker.TakeDamage(100);
        // 100 damage on 90 points stops at 0 and does not go to -10. The death event is raised in
        // both cases; IgnoreDeath only decides whether the object stays active.
        Assert.Equal((0, 1, ignoreDeath), (health.Points, deaths, o.ActiveSelf));
    }

    [Fact]
    public void A_lobbed_ball_lands_by_a_target_at_the_launchers_height()
    {
        using var host = new HeadlessHost();
        var gun = Gun<LobLauncher>(new Vector3(0, 1, 0));
        gun.Projectile = Ball(mass: 0.5f, gravity: true);
        var target = new Vector3(1.2f, 1, 2.75f); // 3 m away
        host.Step();
        gun.Aim(target, true, true);
        Assert.True(gun.VelocityChange);
        // An upward part of 0.45 in a unit direction is a tilt of roughly 27 degrees.
        Assert.True(gun.Transform.Forward.Y > 0.45f, "tilted up " + gun.Transform.Forward);
        gun.Fire();
        var ball = Assert.Single(Copies(host, "ball"));
        var last = ball.Transform.Position;
        // Watches for the frame in which the ball falls through height 1. On that frame last is
        // left alone, so it still holds the final point at or above the height.
        Assert.True(host.StepUntil(() =>
        {
            var p = ball.Transform.Position;
            bool crossed = p.Y < 1f && last.Y >= 1f && ball.GetComponent<Rigidbody>()!.Velocity.Y < 0;
            if (!crossed) last = p;
            return crossed;
        }, 300));
        // Interpolates between the two frames to find where height 1 was crossed. From 1.04 down
        // to 0.96 the fraction is 0.04 / 0.08, half way. Without this, one frame's travel would
        // add to the measured miss.
        var at = Vector3.Lerp(last, ball.Transform.Position, (last.Y - 1f) / (last.Y - ball.Transform.Position.Y));
        Assert.True(Vector3.Distance(at, target) < 0.3f, "landed at " + at);
    }

    [Fact]
    public void A_lob_with_no_throw_that_reaches_keeps_the_ordinary_shot()
    {
        using var host = new HeadlessHost();
        var gun = Gun<LobLauncher>(new Vector3(0, 1, 0));
        gun.LobAngle = 10f;
        gun.Projectile = Ball();
        host.Step();
        gun.Aim(new Vector3(0, -7, 1), false, false); // far too steep a drop for 10 degrees
        // This flag tells the two outcomes of Aim apart: it is true after a lob that reaches, and
        // stays false here, which leaves the ordinary force shot in place.
        Assert.False(gun.VelocityChange);
    }

    [Fact]
    public void Past_the_scene_budget_shots_are_skipped_with_a_log_line()
    {
        using var host = new HeadlessHost();
        var gun = Gun<RigidbodyLauncher>(Vector3.Zero);
        gun.Projectile = Ball();
        gun.Ammo = SpawnBudget.Limit + 20;
        host.Step();
        // Two shots more than the budget allows. Those two are skipped without using ammunition,
        // so Limit + 20 rounds minus Limit launched leaves 20.
        for (int i = 0; i < SpawnBudget.Limit + 2; i++) gun.Fire();
        Assert.Equal(SpawnBudget.Limit, SpawnBudget.LiveCount(host.Scene));
        Assert.Equal(20, gun.Ammo);
        Assert.Contains(host.Log.Lines, l => l.Text.Contains("skipped a shot", StringComparison.Ordinal));
        Morva.Engine.Scenes.EngineObject.Destroy(Copies(host, "ball")[0]);
        // The destroyed ball has to leave the scene before its place in the budget can be used
        // again.
        host.Step();
        gun.Fire();
        Assert.Equal(19, gun.Ammo);
    }

    [Fact]
    public void Auto_aim_turns_its_weapon_to_the_nearest_on_its_mask_and_fires_only_with_one()
    {
        using var host = new HeadlessHost();
        var near = Target(3, x: 2);
        near.SceneObject.Layer = 8;
        // About 1.8 m from the gun against 3.6 m for the other, so it would win if the mask were
        // ignored.
        var nearer = Target(1.5f, x: -1);
        nearer.SceneObject.Layer = 9; // not on the mask
        var gun = Gun<RaycastWeapon>(new Vector3(0, 1, 0));
        var aim = gun.SceneObject.AddComponent<AutoAimWeapon>();
        aim.ToAutoAim = gun;
        aim.hitMask = LayerMask.FromLayer(8);
        aim.AutoAimRadius = 5;
        host.Step();
        aim.Activate();
        Assert.Equal((1, 0), (near.Hits.Count, nearer.Hits.Count));
        aim.AutoAimRadius = 1;
        // Taken after the first shot has turned the origin, so the later comparison shows that
        // finding nobody within 1 m keeps the last aim and does not reset it.
        var before = gun.FiringOrigin!.Transform.Rotation;
        aim.Activate();
        Assert.Single(near.Hits);
        Assert.Equal(before, gun.FiringOrigin.Transform.Rotation);
    }

    [Fact]
    public void Missing_references_log_one_line_naming_object_and_member_and_do_nothing()
    {
        using var host = new HeadlessHost();
        // Built without the Gun helper, which would supply the firing origin whose absence is
        // tested.
        var ray = new SceneObject("ray").AddComponent<RaycastWeapon>();
        var launcher = new SceneObject("launcher").AddComponent<RigidbodyLauncher>();
        // Given a projectile so that the firing origin is the only thing the launcher lacks and
        // can log.
        launcher.Projectile = Ball();
        var charge = new SceneObject("charge").AddComponent<ChargeGun>();
        var aim = new SceneObject("aim").AddComponent<AutoAimWeapon>();
        var taker = new SceneObject("taker").AddComponent<DamageTaker>();
        host.Step();
        for (int i = 0; i < 2; i++)
        {
            ray.Activate();
            launcher.Fire();
            charge.Activate();
            aim.Activate();
            taker.TakeDamage(5);
        }
        // A press that could not shoot must leave the weapon ready, just as the launcher below
        // keeps all its rounds.
        Assert.True(ray.CanFire);
        Assert.Equal(10, launcher.Ammo);
        foreach (var line in new[] { "ray: RaycastWeapon.FiringOrigin", "launcher: RigidbodyLauncher.FiringOrigin", "charge: ChargeGun.ConnectedWeapon", "aim: AutoAimWeapon.ToAutoAim", "taker: DamageTaker.Health" })
            Assert.Single(host.Log.Lines, l => l.Text.StartsWith(line, StringComparison.Ordinal));
    }

    [Fact]
    public void A_portal_gun_places_spawners_whose_copies_go_with_its_owner()
    {
        using var host = new HeadlessHost();
        var owner = new SceneObject("owner");
        var portal = new SceneObject("portal");
        var template = portal.AddComponent<WorldObjectSpawner>();
        template.LinkObjectDeaths = true;
        template.FiringOrigin = portal; // the copy's own object
        portal.SetActive(false);
        var gun = Gun<PortalSpawnerGun>(Vector3.Zero);
        gun.PortalTemplate = portal;
        // The spawner template has no projectile of its own; the gun hands this one on, which is
        // why the enemies are later found as "ball" copies.
        gun.Projectile = Ball();
        gun.EnemyPerPortal = 2;
        // Equal bounds fix the distance, so the portal's place can be checked even though its
        // direction is not.
        gun.MinSpawnDistance = gun.MaxSpawnDistance = 3f;
        gun.SetOwner(owner);
        host.Step();
        gun.Aim(new Vector3(10, 0, 0), false, false);
        Assert.Equal(3f, Vector3.Distance(gun.FiringOrigin!.Transform.Position, new Vector3(10, 0, 0)), 3);
        gun.Fire();
        host.Step();
        var placed = Assert.Single(Copies(host, "portal"));
        var spawner = placed.GetComponent<WorldObjectSpawner>()!;
        Assert.Equal((2, 9), (spawner.Ammo, gun.Ammo));
        // The test never adds a DestroyLink to the owner, so placing the portal must have done so
        // and handed the same one to the spawner.
        Assert.Same(owner.GetComponent<DestroyLink>(), spawner.DL);
        spawner.Fire();
        spawner.Fire();
        spawner.Fire(); // out of enemies
        var enemies = Copies(host, "ball");
        Assert.Equal(2, enemies.Length);
        Assert.All(enemies, e => Assert.Equal(placed.Transform.Position, e.Transform.Position));
        Morva.Engine.Scenes.EngineObject.Destroy(owner);
        // The enemies are destroyed as a consequence of the owner's end, so they are checked only
        // after two frames.
        host.Step(2);
        Assert.All(enemies, e => Assert.False(e.IsAlive()));
    }

    [Fact]
    public void A_radial_weapon_shows_its_effect_on_release_and_an_empty_launcher_can_remove_itself()
    {
        using var host = new HeadlessHost();
        var effect = new SceneObject("ring");
        effect.SetActive(false);
        var radial = Gun<RadialWeapon>(new Vector3(0, 1, 0));
        radial.RadialEffect = effect;
        host.Step();
        radial.Activate();
        Assert.Empty(Copies(host, "ring"));
        radial.ActivateEnd();
        Assert.Single(Copies(host, "ring"));

        var launcher = Gun<RigidbodyLauncher>(Vector3.Zero);
        launcher.Projectile = Ball();
        launcher.Ammo = 1;
        var remove = launcher.SceneObject.AddComponent<AmmoDepletedDestroy>();
        remove.gun = launcher;
        // Has the launcher deactivated rather than destroyed, and already during Fire, so the
        // check needs no further step.
        remove.PooledObject = true;
        host.Step();
        launcher.Fire();
        Assert.False(launcher.SceneObject.ActiveSelf);
    }
}
