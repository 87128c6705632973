using Morva.Ar.Triggers;
using Morva.Engine;
using Morva.Engine.Scenes;

namespace Morva.Ar.Behaviours;

/// <summary>
/// What an authored object does when a trigger fires. A template may set its trigger itself
/// (<see cref="_BakedTrigger"/>); otherwise a record's field registers it with one.
/// </summary>
public abstract class IArBehaviour : SceneComponent
{
    /// <summary>A trigger set in the template; none for behaviours attached from records.</summary>
    public IArTrigger? _BakedTrigger;

    /// <summary>The other objects the behaviour acts on (hide-many, reveal-many).</summary>
    public List<SceneObject> connectedObjects = new();

    /// <summary>The text the behaviour uses (the hyperlink's address).</summary>
    public string associatedText = "";

    private readonly List<IArTrigger> _registeredWith = new();
    private Action? _activate;

    /// <summary>Whether it was attached from a record's field (and so goes when its pool takes the object back).</summary>
    internal bool AttachedFromRecord { get; set; }

    /// <summary>Whether the baked trigger drives it; the figure eight moves by itself.</summary>
    protected virtual bool UsesBakedTrigger => true;

    public abstract void OnBehaviourActivated();

    protected override void Awake()
    {
        FillDependencies();
        if (UsesBakedTrigger && _BakedTrigger.IsAlive()) RegisterBehaviour(_BakedTrigger!);
    }

    /// <summary>Loads what the behaviour needs (effect templates, sounds) before it can be activated.</summary>
    protected virtual void FillDependencies()
    {
    }

    /// <summary>Runs <see cref="OnBehaviourActivated"/> each time the trigger fires.</summary>
    public void RegisterBehaviour(IArTrigger trigger)
    {
        ArgumentNullException.ThrowIfNull(trigger);
        _activate ??= Activate;
        trigger.Subscribe(_activate);
        _registeredWith.Add(trigger);
    }

    public void addConnectedObject(SceneObject obj) => connectedObjects.Add(obj);

    public void AddAssociatedText(string text) => associatedText = text;

    protected override void OnDestroy()
    {
        if (_activate is null) return;
        foreach (var trigger in _registeredWith)
            if (trigger.IsAlive()) trigger.Unsubscribe(_activate);
        _registeredWith.Clear();
    }

    /// <summary>
    /// Plays a copy of the effect template at the object, at the object's scale, and runs <paramref name="change"/>
    /// part-way through; without a template the change happens at once.
    /// </summary>
    protected static void PlayEffect(BehaviourEffect? template, SceneObject target, Action change)
    {
        if (!template.IsAlive())
        {
            Debug.LogWarning("no effect template: '" + target.Name + "' changes without one");
            change();
            return;
        }
        var effect = Instantiate(template!);
        effect.SceneObject.SetActive(true);
        effect.Transform.Position = target.Transform.Position;
        effect.Transform.LocalScale = target.Transform.LocalScale;
        effect.UpdateVisibilityOnEffect(target, change);
    }

    /// <summary>Marks the object's record visible or hidden, then shows or hides the object (a hidden object keeps its state).</summary>
    protected static void SetShown(SceneObject target, bool shown)
    {
        if (!target.IsAlive()) return;
        var content = target.GetComponent<ARComponent>();
        if (content is not null) content.visibility = shown;
        target.SetActive(shown);
    }

    private void Activate()
    {
        if (this.IsAlive()) OnBehaviourActivated();
    }
}
