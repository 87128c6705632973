/*
 * Keeps live particles packed at the front of one array, with _count marking where they end.
 * Update hands the clock's delta to Simulate, which ages and moves existing particles and then
 * emits new ones for the same time span. Play, Stop and Pause mainly set flags and cycle counters
 * that Simulate acts on later. Rate, bursts, Emit and EmitAt all create particles through Spawn,
 * which enforces MaxParticles. A death found while ageing can make other systems emit at that
 * point through EmitAt.
 */
using System.Numerics;
using Morva.Engine.Physics;
using Morva.Engine.Scenes;

namespace Morva.Engine.Rendering;

/// <summary>
/// A CPU particle system: emits particles over cycles of <see cref="ParticleMainModule.Duration"/> seconds
/// (looping or once), moves them under gravity and drops them when their lifetime ends. Child systems follow
/// <see cref="Play"/>, <see cref="Stop"/> and <see cref="Clear"/> when asked. Drawn as camera-facing billboards
/// with the material of its <see cref="ParticleSystemRenderer"/>.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    [Serialized] private ParticleMainModule _main = new();
    [Serialized] private ParticleEmissionModule _emission = new();
    [Serialized] private ParticleShapeModule _shape = new();
    [Serialized] private ParticleColorOverLifetime _colorOverLifetime = new();
    [Serialized] private ParticleSubEmittersModule _subEmitters = new();
    [Serialized] private int _randomSeed;

    /// <summary>
    /// Slots from _count onwards hold stale data and must not be read as particles.
    /// </summary>
    private Particle[] _particles = [];
    private int _count;
    private float _time;
    /// <summary>
    /// Fraction of a particle still owed by the rate. At 10 per second, a step of 0.016 s adds only
    /// 0.16, so without this carry short frames would emit nothing.
    /// </summary>
    private float _emitAccumulator;
    /// <summary>
    /// Index of the next burst to look at in this cycle; it keeps a burst from firing twice when
    /// two steps meet at its time.
    /// </summary>
    private int _nextBurst;
    /// <summary>
    /// _playing outlasts _emitting: it stays set until the last particle is gone. _autoPlayPending
    /// is set on enabling and used up by the first Simulate, or cancelled by an earlier Play or
    /// Stop.
    /// </summary>
    private bool _playing, _paused, _emitting, _autoPlayPending;
    private Random _random = new();

    public ParticleMainModule Main => _main;
    public ParticleEmissionModule Emission => _emission;
    public ParticleShapeModule Shape => _shape;
    public ParticleColorOverLifetime ColorOverLifetime => _colorOverLifetime;
    public ParticleSubEmittersModule SubEmitters => _subEmitters;

    /// <summary>Seed of the system's random draws; 0 for a fresh seed each time the system is made.</summary>
    public int RandomSeed
    {
        get => _randomSeed;
        // Setting the seed restarts the random sequence at once, even in the middle of play.
        set { _randomSeed = value; _random = value == 0 ? new Random() : new Random(value); }
    }

    public ParticleSystemRenderer? Renderer => SceneObject.GetComponent<ParticleSystemRenderer>();

    public int ParticleCount => _count;
    public bool IsPlaying => _playing && !_paused;
    public bool IsPaused => _paused;
    /// <summary>
    /// Particles made by Emit on a system that is not playing still keep this false until they die.
    /// </summary>
    public bool IsStopped => !_playing && _count == 0;
    public bool IsEmitting => _playing && !_paused && _emitting;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time { get => _time; set => _time = Math.Clamp(value, 0f, _main.Duration); }

    /// <summary>Whether the system (or one of its children) still emits or has live particles.</summary>
    public bool IsAlive(bool withChildren = true)
    {
        // IsEmitting is false during a pause, so a paused system counts as alive only through its
        // live particles.
        if (IsEmitting || _count > 0) return true;
        if (!withChildren) return false;
        foreach (var child in Children())
            if (child.IsEmitting || child._count > 0) return true;
        return false;
    }

    private IEnumerable<ParticleSystem> Children()
    {
        // Death sub-emitters are left out because they are driven by this system's dying
        // particles. Callers pass false to each result, so the call does not spread again from
        // there.
        foreach (var ps in SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: false))
            if (ps != this && !_subEmitters.Death.Contains(ps)) yield return ps;
    }

    public void Play(bool withChildren = true)
    {
        _autoPlayPending = false;
        // The cycle restarts only if emission was not running. Play on a paused, emitting system
        // therefore resumes where it was, while Play after Stop starts at 0 and keeps particles
        // still alive.
        if (!_playing || !_emitting)
        {
            _time = 0f;
            _nextBurst = 0;
            _emitAccumulator = 0f;
        }
        _playing = true;
        _emitting = true;
        _paused = false;
        if (withChildren) foreach (var c in Children()) c.Play(false);
    }

    public void Stop(bool withChildren = true, ParticleStopBehavior behavior = ParticleStopBehavior.StopEmitting)
    {
        _autoPlayPending = false;
        _emitting = false;
        _paused = false;
        // A plain stop leaves _playing set; Simulate clears it once the last particle has died.
        // Clearing has nothing to wait for, so both end here.
        if (behavior == ParticleStopBehavior.StopEmittingAndClear) { _count = 0; _playing = false; }
        if (withChildren) foreach (var c in Children()) c.Stop(false, behavior);
    }

    public void Pause(bool withChildren = true)
    {
        // A system that is not playing cannot be paused, so particles it got from Emit alone go on
        // ageing.
        if (_playing) _paused = true;
        if (withChildren) foreach (var c in Children()) c.Pause(false);
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear(bool withChildren = true)
    {
        // Dropping the count is enough: the array is kept for reuse, and play state and cycle time
        // stay as they are.
        _count = 0;
        if (withChildren) foreach (var c in Children()) c.Clear(false);
    }

    /// <summary>Emits <paramref name="count"/> particles now, whether or not the system plays.</summary>
    public void Emit(int count)
    {
        // Spawn silently refuses particles beyond MaxParticles, so fewer than count may appear;
        // zero or a negative count emits none.
        for (int i = 0; i < count; i++) Spawn();
    }

    /// <summary>Copies the live particles into <paramref name="buffer"/>; returns how many were copied.</summary>
    public int GetParticles(Particle[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        // A short buffer receives only the first particles; in a longer one the entries past n are
        // left untouched.
        int n = Math.Min(buffer.Length, _count);
        Array.Copy(_particles, buffer, n);
        return n;
    }

    /// <summary>Replaces the live particles with the first <paramref name="count"/> of <paramref name="buffer"/>.</summary>
    public void SetParticles(Particle[] buffer, int count)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        count = Math.Clamp(count, 0, buffer.Length);
        // The old contents need no copying since they are replaced. MaxParticles is not applied
        // here; Spawn just adds nothing while the count is at or above it.
        if (_particles.Length < count) _particles = new Particle[count];
        Array.Copy(buffer, _particles, count);
        _count = count;
        // particles given no life left die at the next update
    }

    /// <summary>
    /// A view into the array itself, not a copy. Read it before the next Simulate or Spawn, which
    /// may shift particles or replace the array.
    /// </summary>
    internal ReadOnlySpan<Particle> LiveParticles => _particles.AsSpan(0, _count);

    /// <summary>The particle's colour now (start colour times the colour-over-lifetime blend).</summary>
    public Color CurrentColor(in Particle p)
    {
        if (!_colorOverLifetime.Enabled) return p.StartColor;
        // With the default end alpha of 0, a particle with 1 s left of 4 has t = 0.75 and a blend
        // alpha of 1 + (0 - 1) * 0.75 = 0.25.
        var t = p.Age01;
        var s = _colorOverLifetime.Start; var e = _colorOverLifetime.End;
        var blend = new Color(s.R + (e.R - s.R) * t, s.G + (e.G - s.G) * t, s.B + (e.B - s.B) * t, s.A + (e.A - s.A) * t);
        return new Color(p.StartColor.R * blend.R, p.StartColor.G * blend.G, p.StartColor.B * blend.B, p.StartColor.A * blend.A);
    }

    /// <summary>Advances the system by <paramref name="dt"/> seconds (the engine does this every frame).</summary>
    public void Simulate(float dt)
    {
        // Handled ahead of the early return, so a first update with a delta of 0 still starts the
        // system.
        if (_autoPlayPending)
        {
            _autoPlayPending = false;
            if (_main.PlayOnAwake) Play(false);
        }
        if (_paused || dt <= 0f) return;
        dt *= _main.SimulationSpeed;
        // Ageing comes before emission so that particles born in this step keep their full
        // lifetime and starting position until the next one.
        Age(dt);
        if (_playing && _emitting) EmitFor(dt);
        // Emission is over and the last particle is gone, so the system now counts as stopped.
        if (_playing && !_emitting && _count == 0) _playing = false;
    }

    private void Age(float dt)
    {
        var gravity = _main.GravityModifier != 0f ? Gravity() * _main.GravityModifier : Vector3.Zero;
        // Local particles store positions and velocities in the object's frame, so world gravity
        // must be turned into it; otherwise a tilted object's particles would fall along its own
        // axis.
        if (_main.GravityModifier != 0f && _main.SimulationSpace == ParticleSimulationSpace.Local)
            gravity = Transform.InverseTransformDirection(gravity);
        // Compacts in place: w is the next slot for a survivor and never passes i, so order is
        // kept. If the second of four dies, the third and fourth move down one slot and the count
        // becomes 3.
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.RemainingLifetime -= dt;
            if (p.RemainingLifetime <= 0f)
            {
                // The burst happens where the particle stood before this step's movement.
                if (_subEmitters.Enabled && _subEmitters.Death.Count > 0) BurstSubEmitters(p.Position);
                continue;
            }
            // Velocity changes before position, so this step's gravity already counts: from rest
            // at -9.81 with dt 0.1, velocity becomes -0.981 and the particle moves -0.0981.
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            if (w != i) _particles[w] = p;
            w++;
        }
        _count = w;
    }

    private void BurstSubEmitters(Vector3 position)
    {
        // Passed on in world space because the sub-emitter has its own transform and simulation
        // space.
        var world = _main.SimulationSpace == ParticleSimulationSpace.World ? position : Transform.TransformPoint(position);
        var subs = _subEmitters.Death;
        for (int i = 0; i < subs.Count; i++)
        {
            var sub = subs[i];
            // This system is skipped because spawning into it now would append to, and perhaps
            // replace, the array that Age is still compacting.
            if (sub is null || ReferenceEquals(sub, this) || !sub.IsActiveAndEnabled) continue;
            sub.EmitAt(world);
        }
    }

    /// <summary>Emits this system's bursts' worth of particles (at least one) around a world point, as a sub-emitter does.</summary>
    public void EmitAt(Vector3 worldPosition)
    {
        // Burst times are ignored and the counts summed: bursts of 3 and 5 give 8 particles, an
        // empty list gives 1. The system need not be playing.
        int count = 0;
        foreach (var b in _emission.Bursts) count += b.Count;
        count = Math.Max(count, 1);
        for (int i = 0; i < count; i++) Spawn(worldPosition);
    }

    /// <summary>
    /// Without a scene or a physics module, ordinary downward gravity is used.
    /// </summary>
    private Vector3 Gravity() => SceneObject.Scene?.Context.FindModule<PhysicsWorld>()?.Gravity ?? new Vector3(0f, -9.81f, 0f);

    private void EmitFor(float dt)
    {
        // The floor keeps a zero duration from producing steps of no length.
        float duration = MathF.Max(_main.Duration, 1e-3f);
        float remaining = dt;
        // Splits the time at cycle ends so each part sees the right bursts. With a duration of 5,
        // _time 4.9 and dt 0.3, a step of 0.1 ends the cycle and one of 0.2 opens the next.
        while (remaining > 0f && _emitting)
        {
            float step = MathF.Min(remaining, duration - _time);
            float start = _time, end = _time + step;
            if (_emission.Enabled)
            {
                _emitAccumulator += _emission.RateOverTime.Evaluate(Next()) * step;
                // An accumulator of 2.7 spawns 2 and keeps 0.7. Particles refused at the limit are
                // not owed later.
                int n = (int)_emitAccumulator;
                _emitAccumulator -= n;
                for (int i = 0; i < n; i++) Spawn();
                var bursts = _emission.Bursts;
                // Stops at the first burst still to come, so the list must be in ascending time
                // order. The small margin absorbs rounding at step edges.
                while (_nextBurst < bursts.Count && bursts[_nextBurst].Time < end + 1e-6f)
                {
                    // Bursts before the step, such as those jumped over by setting Time, are
                    // passed without firing.
                    if (bursts[_nextBurst].Time >= start - 1e-6f)
                        for (int i = 0; i < bursts[_nextBurst].Count; i++) Spawn();
                    _nextBurst++;
                }
            }
            _time = end;
            remaining -= step;
            if (_time >= duration - 1e-6f)
            {
                // A one-shot system only stops emitting here; its live particles run on.
                if (_main.Loop) { _time = 0f; _nextBurst = 0; }
                else { _time = duration; _emitting = false; }
            }
            // A step of zero or less means _time already stood at or past the duration, for
            // instance after Duration was lowered. The cycle has just been reset or ended, so the
            // next update carries on from there.
            if (step <= 0f) break;
        }
    }

    /// <summary>
    /// Every draw uses the one generator, so adding, removing or reordering draws changes what a
    /// given seed produces.
    /// </summary>
    private float Next() => (float)_random.NextDouble();

    private void Spawn() => Spawn(null);

    private void Spawn(Vector3? worldOrigin)
    {
        if (_count >= _main.MaxParticles) return;
        // Doubles from at least 16 up to the limit: with 1000 allowed, 512 grows to 1000, not
        // 1024.
        if (_count == _particles.Length) Array.Resize(ref _particles, Math.Max(16, Math.Min(_main.MaxParticles, _particles.Length * 2)));
        ShapePoint(out var pos, out var dir);
        var color = _main.StartColor;
        if (_main.StartColorMax is { } max)
        {
            // One draw serves all channels, so the colour lies on the line between the two ends.
            float t = Next();
            color = new Color(color.R + (max.R - color.R) * t, color.G + (max.G - color.G) * t, color.B + (max.B - color.B) * t, color.A + (max.A - color.A) * t);
        }
        float lifetime = _main.StartLifetime.Evaluate(Next()) * _main.StartLifetimeMultiplier;
        float speed = _main.StartSpeed.Evaluate(Next()) * _main.StartSpeedMultiplier;
        var p = new Particle
        {
            Position = pos,
            Velocity = dir * speed,
            StartLifetime = lifetime,
            RemainingLifetime = lifetime,
            StartSize = _main.StartSize.Evaluate(Next()) * _main.StartSizeMultiplier,
            StartColor = color,
            Rotation = Next() * 360f,
        };
        // Without lifetime the particle is not stored; otherwise the next Age would count it as a
        // death and set off sub-emitters.
        if (p.RemainingLifetime <= 0f) return;
        if (worldOrigin is { } origin)
        {
            // around the point, turned as the system is
            var offset = Transform.TransformDirection(p.Position);
            var velocity = Transform.TransformDirection(p.Velocity);
            if (_main.SimulationSpace == ParticleSimulationSpace.World)
            {
                p.Position = origin + offset;
                p.Velocity = velocity;
            }
            else
            {
                // Local systems store local values, so the world result is converted back.
                p.Position = Transform.InverseTransformPoint(origin + offset);
                p.Velocity = Transform.InverseTransformDirection(velocity);
            }
        }
        else if (_main.SimulationSpace == ParticleSimulationSpace.World)
        {
            // Converted once at birth, so moving the object later does not drag these particles
            // along.
            p.Position = Transform.TransformPoint(p.Position);
            p.Velocity = Transform.TransformDirection(p.Velocity);
        }
        _particles[_count++] = p;
    }

    /// <summary>
    /// Draws points in a cube and rejects those outside the unit ball, which fills the ball evenly.
    /// About half are accepted, so the number of draws varies.
    /// </summary>
    private Vector3 RandomInSphere()
    {
        while (true)
        {
            var v = new Vector3(Next() * 2f - 1f, Next() * 2f - 1f, Next() * 2f - 1f);
            if (v.LengthSquared() <= 1f) return v;
        }
    }

    private void ShapePoint(out Vector3 position, out Vector3 direction)
    {
        var s = _shape;
        if (!s.Enabled) { position = Vector3.Zero; direction = Vector3.UnitZ; return; }
        switch (s.ShapeType)
        {
            case ParticleShapeType.Sphere:
            case ParticleShapeType.Hemisphere:
            {
                var v = RandomInSphere();
                // Folds the lower half up, keeping the density even.
                if (s.ShapeType == ParticleShapeType.Hemisphere) v.Z = MathF.Abs(v.Z);
                position = v * s.Radius;
                // The exact centre gives no direction, so +z is used and the particle still gets
                // its speed.
                direction = v.Normalized() == Vector3.Zero ? Vector3.UnitZ : v.Normalized();
                break;
            }
            case ParticleShapeType.Cone:
            {
                float a = Next() * MathF.Tau;
                // The root spreads points evenly by area; without it half of them would crowd into
                // the inner quarter of the disc.
                float r = MathF.Sqrt(Next());
                var onDisc = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0f);
                position = onDisc * s.Radius;
                // Directions lean outwards with distance from the centre: straight at the middle,
                // exactly Angle at the rim. The clamp keeps clear of 90 degrees, where the tangent
                // blows up.
                float tan = MathF.Tan(Math.Clamp(s.Angle, 0f, 89f) * EngineMath.Deg2Rad);
                direction = (Vector3.UnitZ + onDisc * tan).Normalized();
                break;
            }
            case ParticleShapeType.Box:
                position = new Vector3((Next() - 0.5f) * s.BoxSize.X, (Next() - 0.5f) * s.BoxSize.Y, (Next() - 0.5f) * s.BoxSize.Z);
                direction = Vector3.UnitZ;
                break;
            default:
                position = Vector3.Zero;
                direction = Vector3.UnitZ;
                break;
        }
    }

    protected internal override void Awake()
    {
        // A loaded seed fills the field without passing through the RandomSeed setter, so the
        // generator is made again here.
        if (_randomSeed != 0) _random = new Random(_randomSeed);
        if (SceneObject.GetComponent<ParticleSystemRenderer>() is null) SceneObject.AddComponent<ParticleSystemRenderer>();
    }

    protected internal override void OnEnable()
    {
        // room for the system's bursts from the start, so that a one-shot burst (a sub-emitter's, say) does not
        // allocate when it comes
        int bursts = 0;
        foreach (var b in _emission.Bursts) bursts += b.Count;
        int room = Math.Min(Math.Max(bursts, 1), _main.MaxParticles);
        if (_particles.Length < room) _particles = new Particle[room];
        RenderRegistry.For(this)?.Add(this);
        // played at the first update, so that settings made right after creation count
        _autoPlayPending = true;
    }

    protected internal override void OnDisable()
    {
        RenderRegistry.For(this)?.Remove(this);
        // Live particles are lost on disabling. Clearing _playing makes a later Play start a new
        // cycle.
        _count = 0;
        _playing = false;
    }

    protected internal override void Update() => Simulate(SceneObject.Scene?.Context.Clock.DeltaTime ?? 0f);

    protected internal override void OnCloned(Component source)
    {
        // The clone needs its own array, or two systems could write over each other's particles.
        _particles = [];
        _count = 0;
        _playing = _paused = _emitting = false;
        _random = _randomSeed == 0 ? new Random() : new Random(_randomSeed);
    }
}
