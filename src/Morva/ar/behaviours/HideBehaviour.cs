/*
 * Resolves its puff template on waking; activation plays a copy at its own object and leaves the
 * hiding to the effect's callback, or hides at once without a template.
 */
using Morva.Foundation;

namespace Morva.Ar.Behaviours;

/// <summary>Hides its object behind a puff of smoke.</summary>
public class HideBehaviour : IArBehaviour
{
    [ResolveResource(EffectTemplates.Folder)]
    public BehaviourEffect? puffEffect1;

    protected override void FillDependencies() => EffectTemplates.Fill(this);

    public override void OnBehaviourActivated()
    {
        var target = SceneObject;
        PlayEffect(puffEffect1, target, () => SetShown(target, false));
    }
}
