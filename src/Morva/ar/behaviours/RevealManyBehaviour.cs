using Morva.Engine;
using Morva.Engine.Scenes;
using Morva.Foundation;

namespace Morva.Ar.Behaviours;

/// <summary>Shows each of its connected (hidden) objects out of a puff of smoke, as it was when hidden.</summary>
public class RevealManyBehaviour : IArBehaviour
{
    [ResolveResource(EffectTemplates.Folder)]
    public BehaviourEffect? puffEffect1;

    protected override void FillDependencies() => EffectTemplates.Fill(this);

    public override void OnBehaviourActivated()
    {
        foreach (var connected in connectedObjects)
        {
            if (!connected.IsAlive()) continue;
            var target = connected;
            PlayEffect(puffEffect1, target, () => SetShown(target, true));
        }
    }
}
