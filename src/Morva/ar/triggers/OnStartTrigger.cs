namespace Morva.Ar.Triggers;

/// <summary>Fires once when it starts: when the scene is shown.</summary>
public class OnStartTrigger : IArTrigger
{
    public override void initializeTrigger(float primaryValue, float secondaryValue, bool isRepeating) => this.isRepeating = isRepeating;

    protected override void Start() => Fire();
}
