using Morva.Engine.Media;
using Morva.Foundation;

namespace Morva.Ar.Behaviours;

/// <summary>Blows its object up: one of five bursts, the explosion sound, and the object is gone.</summary>
public class ExplodeOnHideBehaviour : IArBehaviour
{
    [ResolveResource(EffectTemplates.Folder)]
    public BehaviourEffect? kaboomEffect1;

    [ResolveResource(EffectTemplates.Folder)]
    public BehaviourEffect? kaboomEffect2;

    [ResolveResource(EffectTemplates.Folder)]
    public BehaviourEffect? kaboomEffect3;

    [ResolveResource(EffectTemplates.Folder)]
    public BehaviourEffect? kaboomEffect4;

    [ResolveResource(EffectTemplates.Folder)]
    public BehaviourEffect? kaboomEffect6;

    [ResolveResource]
    public AudioClip? _explosion;

    [ResolveStatic]
    public PooledAudioPlayer? _audio;

    /// <summary>The draw that picks the burst (tests give a seeded one).</summary>
    public Random Draw { get; set; } = Random.Shared;

    protected override void FillDependencies() => EffectTemplates.Fill(this);

    public override void OnBehaviourActivated()
    {
        BehaviourEffect? burst = Draw.Next(5) switch
        {
            0 => kaboomEffect1,
            1 => kaboomEffect2,
            2 => kaboomEffect3,
            3 => kaboomEffect4,
            _ => kaboomEffect6,
        };
        var target = SceneObject;
        PlayEffect(burst, target, () =>
        {
            // a scene's own sound: it follows the scene volume, not the interface's
            (_audio ?? PooledAudioPlayer.Instance)?.Do(_explosion, PooledAudioPlayer.SoundType.Scene);
            SetShown(target, false);
        });
    }
}
