/*
 * Runs one separate puff per connected object when activated, each hiding its own target through
 * its callback.
 */
using Morva.Engine;
using Morva.Engine.Scenes;
using Morva.Foundation;

namespace Morva.Ar.Behaviours;

/// <summary>Hides each of its connected objects behind a puff of smoke.</summary>
public class HideManyBehaviour : IArBehaviour
{
    [ResolveResource(EffectTemplates.Folder)]
    public BehaviourEffect? puffEffect1;

    protected override void FillDependencies() => EffectTemplates.Fill(this);

    public override void OnBehaviourActivated()
    {
        foreach (var connected in connectedObjects)
        {
            // Objects destroyed since they were connected stay in the list, so they are skipped
            // and the rest still hide.
            if (!connected.IsAlive()) continue;
            var target = connected;
            PlayEffect(puffEffect1, target, () => SetShown(target, false));
        }
    }
}
