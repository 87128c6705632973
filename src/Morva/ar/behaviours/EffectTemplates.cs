using System.Numerics;
using Morva.Engine;
using Morva.Engine.Media;
using Morva.Engine.Rendering;
using Morva.Engine.Resources;
using Morva.Engine.Scenes;
using Morva.Foundation;

namespace Morva.Ar.Behaviours;

/// <summary>
/// The effects that behaviours play over the objects they hide and reveal, built in code: a grey puff of smoke
/// ("effects/puff_effect_1"), five bursts of their own colour and shape ("effects/kaboom_effect_1" to 4 and 6)
/// and the explosion's sound ("sounds/explosion", a noise burst dying away).
/// </summary>
public static class EffectTemplates
{
    public const string Folder = "effects";
    public const string PuffName = "puff_effect_1";
    public const string ExplosionSoundPath = "sounds/explosion";

    /// <summary>The names of the five bursts, as the explosion behaviour's fields resolve them.</summary>
    public static readonly string[] KaboomNames = ["kaboom_effect_1", "kaboom_effect_2", "kaboom_effect_3", "kaboom_effect_4", "kaboom_effect_6"];

    private readonly record struct Burst(Color Start, Color End, ParticleShapeType Shape, float Speed, float Size, int Count, float Gravity);

    private static readonly Burst Puff = new(new Color(0.62f, 0.62f, 0.64f, 0.9f), new Color(0.5f, 0.5f, 0.52f, 0f), ParticleShapeType.Sphere, 0.6f, 0.35f, 40, -0.05f);

    private static readonly Burst[] Kabooms =
    [
        new(new Color(1f, 0.55f, 0.1f), new Color(0.6f, 0.1f, 0f, 0f), ParticleShapeType.Sphere, 1.4f, 0.4f, 120, 0.05f),
        new(new Color(1f, 0.15f, 0.1f), new Color(0.3f, 0f, 0f, 0f), ParticleShapeType.Hemisphere, 1.2f, 0.45f, 100, 0.1f),
        new(new Color(1f, 0.95f, 0.3f), new Color(1f, 0.5f, 0f, 0f), ParticleShapeType.Cone, 1.6f, 0.3f, 140, 0.05f),
        new(new Color(0.35f, 0.75f, 1f), new Color(1f, 1f, 1f, 0f), ParticleShapeType.Box, 0.9f, 0.45f, 90, 0f),
        new(new Color(0.7f, 1f, 0.3f), new Color(0.1f, 0.5f, 0.1f, 0f), ParticleShapeType.Point, 1.5f, 0.35f, 130, 0.15f),
    ];

    /// <summary>Registers the six effects and the explosion sound in the resource tree.</summary>
    public static void Register(ResourceTree resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        resources.Register(Folder + "/" + PuffName, () => Build(PuffName, Puff, 1.2f));
        for (int i = 0; i < KaboomNames.Length; i++)
        {
            var (name, burst) = (KaboomNames[i], Kabooms[i]);
            resources.Register(Folder + "/" + name, () => Build(name, burst, 1.5f));
        }
        resources.RegisterAsset(ExplosionSoundPath, ExplosionSound());
    }

    /// <summary>Fills a behaviour's effect and sound fields (nothing where no resolver runs).</summary>
    internal static void Fill(IArBehaviour behaviour)
    {
        if (Resolve.IsInitialized) Resolve.Auto(behaviour);
        else Debug.LogWarning(behaviour.GetType().Name + " on '" + behaviour.Name + "': no resolver runs; it plays no effect");
    }

    private static SceneObject Build(string name, Burst burst, float duration)
    {
        var root = new SceneObject(name);
        root.AddComponent<BehaviourEffect>();
        var child = new SceneObject(BehaviourEffect.ParticleChildName, root.Transform);
        var particles = child.AddComponent<ParticleSystem>();
        var main = particles.Main;
        main.Duration = duration;
        main.Loop = false;
        main.PlayOnAwake = true;
        main.StartLifetime = new MinMaxCurve(duration * 0.5f, duration * 0.9f);
        main.StartSpeed = new MinMaxCurve(burst.Speed * 0.5f, burst.Speed);
        main.StartSize = new MinMaxCurve(burst.Size * 0.6f, burst.Size);
        main.StartColor = burst.Start;
        main.GravityModifier = burst.Gravity;
        main.SimulationSpace = ParticleSimulationSpace.World;
        particles.Emission.RateOverTime = 0f;
        particles.Emission.Bursts.Add(new ParticleBurst(0f, burst.Count));
        particles.Shape.ShapeType = burst.Shape;
        particles.Shape.Radius = 0.25f;
        particles.Shape.Angle = 35f;
        particles.Shape.BoxSize = new Vector3(0.5f);
        particles.ColorOverLifetime.Enabled = true;
        particles.ColorOverLifetime.Start = burst.Start;
        particles.ColorOverLifetime.End = burst.End;
        child.AddComponent<ParticleSystemRenderer>().SharedMaterial = new Material("Particles/Additive")
        {
            Name = name,
            Color = Color.White,
            BlendMode = burst.Gravity < 0 ? BlendMode.Transparent : BlendMode.Additive,
        };
        return root;
    }

    /// <summary>Three quarters of a second of noise under a falling envelope, from a fixed seed so every run sounds the same.</summary>
    private static AudioClip ExplosionSound()
    {
        const int rate = 22050;
        int samples = rate * 3 / 4;
        var data = new float[samples];
        var random = new Random(1906);
        float low = 0f;
        for (int i = 0; i < samples; i++)
        {
            float t = (float)i / rate;
            float noise = (float)(random.NextDouble() * 2 - 1);
            // a one-pole low pass gives the rumble, the raw noise the crack
            low += (noise - low) * 0.08f;
            float envelope = MathF.Exp(-t * 6f) * MathF.Min(1f, t * 400f);
            data[i] = Math.Clamp((low * 2.2f + noise * 0.35f) * envelope, -1f, 1f);
        }
        var clip = AudioClip.Create("explosion", samples, 1, rate);
        clip.SetData(data, 0);
        return clip;
    }
}
