/*
 * Runs the creature behaviours with real physics on a floor that the AR session detects first.
 * Most tests call Room, then Creature with a callback that adds and configures behaviours, and
 * place Dummy objects as targets. Thinking behaviours are mostly switched to ExternalThink, so the
 * test decides when a decision falls and the host's steps only play out its effect. Positions are
 * given in room coordinates and converted, and the host must be stepped before physics, events or
 * destruction show.
 */
using System.Numerics;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Physics;
using Morva.Engine.Scenes;
using Morva.Kit;
using Morva.Platforms;

namespace Morva.Tests.Kit;

/// <summary>Creature behaviours headless, with real physics, on the floor the AR session detects in its room.</summary>
[Collection("Engine")]
public sealed class CreatureRoomTests
{
    /// <summary>
    /// The brain built by Creature senses the first two layers. Blockers lie outside that mask, so
    /// they hinder without being noticed as entities.
    /// </summary>
    private const int CreatureLayer = 8, TargetLayer = 9, BlockLayer = 13;

    /// <summary>The room with its floor detected; room points go through <see cref="ARSession.RoomToWorld"/>.</summary>
    private static ARSession Room(HeadlessHost host)
    {
        var session = ARSession.Create();
        session.ManualControl = false;
        // Creatures need the detected floor to stand on, so the test fails here if 300 steps bring
        // none.
        Assert.True(host.StepUntil(() => session.Planes.Any(p => p.Surface == "floor"), 300));
        return session;
    }

    /// <summary>
    /// Builds a creature whose behaviours are configured by the callback while the object is
    /// inactive, so masks, references and limits are set before anything starts. Activation comes
    /// last for that reason.
    /// </summary>
    private static SceneObject Creature(ARSession session, Vector3 roomPoint, Action<SceneObject> behaviours)
    {
        var o = new SceneObject("creature") { Layer = CreatureLayer };
        o.SetActive(false);
        // With a radius of 0.15, a lift of 0.16 starts the sphere 1 cm above the floor instead of
        // inside it.
        o.Transform.Position = session.RoomToWorld(roomPoint + new Vector3(0, 0.16f, 0));
        o.AddComponent<SphereCollider>().Radius = 0.15f;
        var brain = o.AddComponent<AIBrain>();
        // The creature's own layer is included, so its own collider turns up among the sensed
        // objects. The test on attacking its own layer depends on that.
        brain.SensableObjects = LayerMask.FromLayer(CreatureLayer) | LayerMask.FromLayer(TargetLayer);
        brain.MaxSenseDistance = 5f;
        o.GetComponent<Rigidbody>()!.FreezeRotation = true;
        behaviours(o);
        o.SetActive(true);
        return o;
    }

    private static PointContainer Health(SceneObject o, int points = 100)
    {
        var health = o.AddComponent<PointContainer>();
        health.MaxPoints = health.Points = points;
        // A hit needs both parts: the DamageTaker receives it and the container holds the points.
        // The container is returned so a test can read what is left.
        o.AddComponent<DamageTaker>().Health = health;
        return health;
    }

    /// <summary>
    /// A capsule 0.6 high with its centre raised by 0.3 stands exactly on the floor. It has no
    /// rigidbody, so it stays where it is put.
    /// </summary>
    private static SceneObject Dummy(ARSession session, Vector3 roomPoint, int layer = TargetLayer)
    {
        var o = new SceneObject("dummy") { Layer = layer };
        o.Transform.Position = session.RoomToWorld(roomPoint + new Vector3(0, 0.3f, 0));
        var shape = o.AddComponent<CapsuleCollider>();
        shape.Height = 0.6f;
        shape.Radius = 0.1f;
        return o;
    }

    /// <summary>
    /// Distance over the ground; height is ignored because bodies settle and targets lie at floor
    /// level.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    [Fact]
    public void A_wander_with_every_candidate_blocked_gives_up_after_ten_draws_and_wanders_once_free()
    {
        using var host = new HeadlessHost();
        var session = Room(host);
        WanderBehaviour wander = null!;
        var creature = Creature(session, Vector3.Zero, o =>
        {
            wander = o.AddComponent<WanderBehaviour>();
            // Keeps the behaviour from thinking by itself, so the draws counted below belong to
            // the explicit Think calls.
            wander.ExternalThink = true;
            wander.AvoidWanderMask = LayerMask.FromLayer(BlockLayer);
        });
        var blocker = new SceneObject("blocker") { Layer = BlockLayer };
        blocker.Transform.Position = creature.Transform.Position;
        var box = blocker.AddComponent<BoxCollider>();
        // A 20 m box centred on the creature covers every candidate, since draws lie 1 to 3 m
        // away. As a trigger it blocks the check without pushing the creature.
        box.Size = new Vector3(20, 20, 20);
        box.IsTrigger = true;
        int thinks = 0;
        wander.ThinkEvent.AddListener(() => thinks++);
        host.Step(10);
        var brain = creature.GetComponent<AIBrain>()!;
        var target = brain.MoveTarget;

        wander.Think();
        // ThinkEvent fires once per draw, which makes the limit countable. Without a limit a fully
        // blocked creature would draw forever.
        Assert.Equal(WanderBehaviour.MaxDraws, thinks);
        // Giving up must leave the brain alone: no fresh request, and the old target still
        // standing.
        Assert.False(brain.FreshMove);
        Assert.Equal(target, brain.MoveTarget);
        // the next think tries again, as many times
        wander.Think();
        Assert.Equal(2 * WanderBehaviour.MaxDraws, thinks);

        EngineObject.Destroy(blocker);
        // The step lets the destruction take effect before the next draw tests for blockers.
        host.Step();
        thinks = 0;
        wander.Think();
        Assert.Equal(1, thinks);
        Assert.True(brain.FreshMove);
        float away = Flat(brain.MoveTarget, creature.Transform.Position);
        // Wander targets lie between 1 and 3 m away; the small margin absorbs rounding.
        Assert.InRange(away, 1f - 1e-3f, 3f + 1e-3f);
        var start = creature.Transform.Position;
        host.StepSeconds(2f);
        Assert.True(Flat(creature.Transform.Position, start) > 0.5f, "the creature walked off");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_melee_creature_on_its_own_attack_layer_hits_the_other_and_never_itself(bool ram)
    {
        using var host = new HeadlessHost();
        var session = Room(host);
        MeleeBehaviour melee = null!;
        var creature = Creature(session, Vector3.Zero, o =>
        {
            // The ram is itself a melee behaviour, so both kinds share this setup and the same
            // rules about targets.
            melee = ram ? o.AddComponent<RamBehaviour>() : o.AddComponent<MeleeBehaviour>();
            melee.ExternalThink = true;
            // The creature's own layer is the attack layer, so the mask alone cannot keep it from
            // choosing itself.
            melee.AttackMask = LayerMask.FromLayer(CreatureLayer);
        });
        var own = Health(creature);
        // alone, only its own colliders are sensed: nothing to attack
        host.Step(5);
        melee.Think();
        // A ram needs 5 seconds of backing up and 1 of lunging, so 7 cover a whole attack; a plain
        // hit lands at once.
        host.StepSeconds(ram ? 7f : 0.1f);
        Assert.Equal(100, own.Points);

        var other = Dummy(session, new Vector3(0, 0, 0.7f), CreatureLayer);
        var theirs = Health(other);
        host.Step();
        melee.Think();
        host.StepSeconds(ram ? 7f : 0.1f);
        Assert.Equal(100, own.Points);
        // One attack of either kind takes 50 of the 100 points.
        Assert.Equal(50, theirs.Points);
    }

    [Fact]
    public void A_ram_backs_up_for_five_seconds_lunges_for_one_deals_fifty_and_turns_back()
    {
        using var host = new HeadlessHost();
        var session = Room(host);
        RamBehaviour ram = null!;
        var creature = Creature(session, Vector3.Zero, o =>
        {
            ram = o.AddComponent<RamBehaviour>();
            ram.ExternalThink = true;
            ram.AttackMask = LayerMask.FromLayer(TargetLayer);
        });
        // Placed off the axis, so the retreat has to follow the real line to the target and not
        // just the creature's backward direction.
        var dummy = Dummy(session, new Vector3(0.2f, 0, 0.7f));
        var health = Health(dummy);
        host.Step(30);
        var brain = creature.GetComponent<AIBrain>()!;
        var startRotation = creature.Transform.LocalRotation;
        var origin = creature.Transform.Position;
        var towards = Vector3.Normalize((dummy.Transform.Position - origin) with { Y = 0 });
        // A value of -1 means the event has not fired; a clock reading cannot be negative.
        float started = -1, ended = -1;
        ram.RamStarted.AddListener(() => started = Time.TimeSinceStart);
        ram.RamEnding.AddListener(() => ended = Time.TimeSinceStart);

        ram.Think();
        host.Step(2);
        Assert.True(started >= 0);
        Assert.True(brain.Focused);
        // backing away along the line from the target, 3 m by the end of the charge
        host.StepSeconds(2.5f);
        // Movement projected onto the line to the target, with the sign turned so that backing
        // away is positive. At 3 m in 5 seconds, 2.5 seconds give about 1.5 m.
        float back = -Vector3.Dot(creature.Transform.Position - origin, towards);
        Assert.InRange(back, 1.2f, 1.8f);
        host.StepSeconds(2.4f);
        back = -Vector3.Dot(creature.Transform.Position - origin, towards);
        // About 4.9 seconds at 0.6 m/s make 2.94 m. Points are still full because backing up does
        // no harm.
        Assert.InRange(back, 2.6f, 3.05f);
        Assert.Equal(100, health.Points);
        // the lunge: a second towards the target
        host.StepSeconds(0.5f);
        back = -Vector3.Dot(creature.Transform.Position - origin, towards);
        // Roughly 0.4 seconds into the lunge the creature has come back towards the target, but
        // the end event must not have fired yet.
        Assert.InRange(back, -0.5f, 2f);
        Assert.Equal(-1, ended);
        host.StepSeconds(1f);
        Assert.True(ended > started);
        // Five seconds of charge plus one of lunge make 6, with some room for whole frames.
        Assert.InRange(ended - started, 5.9f, 6.2f);
        Assert.Equal(50, health.Points);
        // The attack has to hand everything back: focus, look and the starting rotation. A focus
        // left behind would shut out later moves.
        Assert.False(brain.Focused);
        Assert.Equal(Vector3.Zero, brain.LookTarget);
        Assert.True(EngineMath.Angle(startRotation, creature.Transform.LocalRotation) < 0.5f);
        Assert.False(ram.Ramming);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_ranged_creature_with_a_plain_gun_lets_go_after_its_shots_and_walks_again(int shots)
    {
        using var host = new HeadlessHost();
        var session = Room(host);
        RangedAttackBehaviour ranged = null!;
        var creature = Creature(session, Vector3.Zero, o =>
        {
            ranged = o.AddComponent<RangedAttackBehaviour>();
            ranged.ExternalThink = true;
            ranged.WhoToAttack = LayerMask.FromLayer(TargetLayer);
            ranged.ShotsPerAttack = shots;
            var gun = new SceneObject("gun", o.Transform).AddComponent<Gun>();
            ranged.RangedWeapon = gun;
            o.AddComponent<AIDirection>().ConnectedBrain = o.GetComponent<AIBrain>();
        });
        Dummy(session, new Vector3(0, 0, 2.5f));
        int fired = 0;
        ranged.FireWeapon.AddListener(() => fired++);
        host.Step(30);
        var brain = creature.GetComponent<AIBrain>()!;
        // The behaviour makes the creature the owner of its gun; the test itself sets no owner.
        Assert.Same(creature, ranged.RangedWeapon!.Owner);

        ranged.Think();
        // The first shot leaves within Think itself; only later shots of a burst need time to
        // pass.
        Assert.Equal(1, fired);
        // A burst holds the focus between its shots so that the creature does not walk off. A
        // single shot has no such interval to check.
        if (shots == 2)
        {
            Assert.True(brain.Focused);
            Assert.True(ranged.Bursting);
        }
        host.StepSeconds(0.6f);
        Assert.Equal(shots, fired);
        // Focus, aim and look are all released after the last shot, whichever number was asked
        // for.
        Assert.False(brain.Focused);
        Assert.False(ranged.AimConstantly);
        Assert.Equal(Vector3.Zero, brain.LookTarget);
        // free again: a move request is taken and walked
        var start = creature.Transform.Position;
        // A focused brain would refuse this request, so the distance covered proves the release in
        // practice.
        brain.MoveTo(session.RoomToWorld(new Vector3(-1.5f, 0, 0)), 4);
        host.StepSeconds(2f);
        Assert.True(Flat(creature.Transform.Position, start) > 0.8f, "moved " + Flat(creature.Transform.Position, start));
    }

    [Fact]
    public void A_portal_spawner_cycles_its_ammo_types_in_order()
    {
        using var host = new HeadlessHost();
        var session = Room(host);
        var templates = new List<SceneObject?>();
        for (int i = 1; i <= 3; i++)
        {
            var ammo = new SceneObject("ammo " + i);
            // Templates stay inactive, so they are not simulated and only their copies take part
            // in the scene.
            ammo.SetActive(false);
            ammo.AddComponent<SphereCollider>().Radius = 0.05f;
            ammo.AddComponent<Rigidbody>();
            templates.Add(ammo);
        }
        var portalTemplate = new SceneObject("portal");
        portalTemplate.SetActive(false);
        portalTemplate.AddComponent<WorldObjectSpawner>();
        PortalSpawnerBehaviour spawner = null!;
        Creature(session, Vector3.Zero, o =>
        {
            spawner = o.AddComponent<PortalSpawnerBehaviour>();
            spawner.ExternalThink = true;
            spawner.PortalAmmoTypes = templates;
            var gun = new SceneObject("portal gun", o.Transform).AddComponent<PortalSpawnerGun>();
            gun.FiringOrigin = new SceneObject("origin", gun.Transform);
            gun.PortalTemplate = portalTemplate;
            // Equal limits fix the spawn distance, which leaves less to chance in the test.
            gun.MinSpawnDistance = gun.MaxSpawnDistance = 0.5f;
            gun.YAxis = false;
            spawner.SpawnGun = gun;
        });
        Dummy(session, new Vector3(0, 0, 2f));
        host.Step(5);
        var order = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            spawner.Think();
            // Read straight after each Think, because the gun holds one projectile at a time and
            // the next think replaces it.
            order.Add(spawner.SpawnGun!.Projectile!.Name);
        }
        Assert.Equal(["ammo 1", "ammo 2", "ammo 3", "ammo 1"], order);
        // The portal template is a root with a spawner too; it is inactive, so ActiveSelf leaves
        // just the four spawned portals.
        var portals = host.Scene.Roots.Where(r => r.ActiveSelf && r.GetComponent<WorldObjectSpawner>() is not null).ToList();
        Assert.Equal(4, portals.Count);
        // Each portal must keep the ammo it was spawned with, even after the gun has moved on. The
        // fourth wraps round to the first type.
        Assert.Equal(["ammo 1", "ammo 2", "ammo 3", "ammo 1"], portals.Select(p => p.GetComponent<WorldObjectSpawner>()!.Projectile!.Name));
    }

    [Fact]
    public void An_effect_comes_back_to_the_creature_when_its_object_is_destroyed_or_disabled_and_goes_out_again()
    {
        using var host = new HeadlessHost();
        var session = Room(host);
        var template = new SceneObject("spark");
        template.SetActive(false);
        template.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        EffectAttachBehaviour effects = null!;
        var creature = Creature(session, Vector3.Zero, o =>
        {
            effects = o.AddComponent<EffectAttachBehaviour>();
            effects.EffectTemplate = template;
            // The limit equals the number of dummies, so with both served the pool is empty. The
            // later pair can be served only if both effects came back.
            effects.MaxEffects = 2;
            effects.EffectMask = LayerMask.FromLayer(TargetLayer);
        });
        var a = Dummy(session, new Vector3(0.8f, 0, 0));
        var b = Dummy(session, new Vector3(-0.8f, 0, 0));
        host.Step(5);
        var onA = effects.EffectOn(a);
        var onB = effects.EffectOn(b);
        Assert.NotNull(onA);
        Assert.NotNull(onB);
        Assert.Same(a.Transform, onA.Transform.Parent);
        Assert.True(onA.ActiveSelf);
        // The template's local offset is kept relative to the new parent, so the effect floats 0.5
        // above the dummy's centre.
        Assert.Equal(new Vector3(0, 0.5f, 0), onA.Transform.LocalPosition);
        Assert.Empty(effects.IdleEffects);

        EngineObject.Destroy(a);
        host.Step(2);
        // The effect was a child of the destroyed object and would have gone with it, so it must
        // have been moved back to the creature first.
        Assert.True(onA.IsAlive());
        Assert.Same(creature.Transform, onA.Transform.Parent);
        Assert.False(onA.ActiveSelf);
        Assert.Contains(onA, effects.IdleEffects);
        Assert.Equal(1, effects.AttachedCount);

        // Disabling leaves the object in existence, so the effect has to be taken back by a route
        // other than destruction.
        b.SetActive(false);
        host.Step(2);
        Assert.Same(creature.Transform, onB.Transform.Parent);
        Assert.Equal(2, effects.IdleEffects.Count);
        Assert.Equal(0, effects.AttachedCount);

        // the pool kept both: two newcomers get one each
        var c = Dummy(session, new Vector3(0, 0, 0.8f));
        var d = Dummy(session, new Vector3(0, 0, -0.8f));
        host.Step(2);
        Assert.NotNull(effects.EffectOn(c));
        Assert.NotNull(effects.EffectOn(d));
        Assert.Empty(effects.IdleEffects);
    }

    [Fact]
    public void A_bobbing_creature_stays_within_its_wave_distance_of_where_it_started_for_a_minute()
    {
        using var host = new HeadlessHost();
        var session = Room(host);
        SinusoidalMovementBehaviour wave = null!;
        var creature = Creature(session, Vector3.Zero, o => wave = o.AddComponent<SinusoidalMovementBehaviour>());
        // Settling comes first, so the drop onto the floor does not count as part of the swing.
        host.Step(30);
        var start = creature.Transform.Position;
        float widest = 0f;
        for (int frame = 0; frame < 60 * 60; frame++)
        {
            host.Step();
            float away = Flat(creature.Transform.Position, start);
            // Checked on each of the 3600 frames, because drift could pass the limit briefly or
            // build up slowly; 2 cm are allowed for physics.
            Assert.True(away <= wave.WaveDistance + 0.02f, $"{away:0.000} m away after {frame} frames");
            widest = MathF.Max(widest, away);
        }
        // A creature that stood still would pass the upper limit, so a real swing is required as
        // well.
        Assert.True(widest > 0.25f, "it swung " + widest);
    }

    [Theory]
    [InlineData("orbit", "OrbitalMovementBehaviour.OrbitTarget")]
    [InlineData("ranged", "RangedAttackBehaviour.RangedWeapon")]
    [InlineData("portal", "PortalSpawnerBehaviour.SpawnGun")]
    [InlineData("effect", "EffectAttachBehaviour.EffectTemplate")]
    public void A_missing_reference_logs_one_line_naming_it_and_the_behaviour_idles(string kind, string line)
    {
        using var host = new HeadlessHost();
        var session = Room(host);
        var creature = Creature(session, Vector3.Zero, o =>
        {
            // Only the ranged and portal kinds think; the other two act without it and are added
            // below.
            ThinkBehaviour? thinker = kind switch
            {
                "ranged" => o.AddComponent<RangedAttackBehaviour>(),
                "portal" => o.AddComponent<PortalSpawnerBehaviour>(),
                _ => null,
            };
            if (thinker is not null)
            {
                // A think about every 0.1 seconds gives some twenty chances to log in the 2
                // seconds, so a single line shows that the message is not repeated.
                thinker.ThinkRateMin = thinker.ThinkRateMax = 0.1f;
                if (thinker is RangedAttackBehaviour r) r.WhoToAttack = LayerMask.FromLayer(TargetLayer);
            }
            if (kind == "orbit") o.AddComponent<OrbitalMovementBehaviour>();
            if (kind == "effect") o.AddComponent<EffectAttachBehaviour>().EffectMask = LayerMask.FromLayer(TargetLayer);
        });
        // Something within reach of the senses gives the behaviours a reason to use the missing
        // reference.
        Dummy(session, new Vector3(0, 0, 1f));
        creature.GetComponent<AIBrain>()!.MoveTo(session.RoomToWorld(new Vector3(0, 0, 3f)), 4);
        host.StepSeconds(2f);
        Assert.Single(host.Log.Lines, l => l.Text.Contains(line, StringComparison.Ordinal));
        // The missing reference must be reported below error level, and idling must raise no
        // errors of its own.
        Assert.DoesNotContain(host.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(300, 256, true)]
    [InlineData(256, 256, false)]
    [InlineData(-3, 0, false)]
    public void Counts_that_size_buffers_are_clamped_to_256_with_a_log_line(int asked, int made, bool logged)
    {
        using var host = new HeadlessHost();
        var template = new SceneObject("spark");
        template.SetActive(false);
        var o = new SceneObject("creature");
        o.SetActive(false);
        var effects = o.AddComponent<EffectAttachBehaviour>();
        effects.EffectTemplate = template;
        effects.MaxEffects = asked;
        var detection = o.AddComponent<EntityDetectionBehaviour>();
        detection.Max_Relevant_Entities = asked;
        o.SetActive(true);
        host.Step();
        Assert.Equal(made, effects.IdleEffects.Count);
        Assert.Equal(made, detection.Slots.Count);
        // Unfilled slots hold the creature itself, not null, so a reader of the slots gets a live
        // object.
        Assert.All(detection.Slots, s => Assert.Same(o, s));
        // Each behaviour logs its own clamping under its own field name, so the two lines are
        // counted separately.
        Assert.Equal(logged ? 1 : 0, host.Log.Lines.Count(l => l.Text.Contains("EffectAttachBehaviour.MaxEffects", StringComparison.Ordinal)));
        Assert.Equal(logged ? 1 : 0, host.Log.Lines.Count(l => l.Text.Contains("EntityDetectionBehaviour.Max_Relevant_Entities", StringComparison.Ordinal)));
    }
}
