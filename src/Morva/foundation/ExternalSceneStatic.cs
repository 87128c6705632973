using Morva.Engine;
using Morva.Engine.Scenes;

namespace Morva.Foundation;

/// <summary>Publishes one component, picked by the scene's author, under its object's name.</summary>
public sealed class ExternalSceneStatic : StaticSource
{
    [Serialized] private string _targetSummary = "uninitialized";
    [Serialized] private Component? _targetComponent;

    public string TargetSummary => _targetSummary;

    /// <summary>The component to publish (set when the scene is built).</summary>
    public Component? TargetComponent
    {
        get => _targetComponent;
        set => _targetComponent = value;
    }

    public override IEnumerable<SceneStatic>? SceneStaticContent
    {
        get
        {
            var target = RequireTarget();
            return [new SceneStatic(target.SceneObject.Name, target)];
        }
    }

    protected override void Awake() => RequireTarget();

    private Component RequireTarget()
    {
        if (!_targetComponent.IsAlive()) throw new InvalidOperationException(Name + " has null _targetComponent");
        return _targetComponent;
    }

    /// <summary>Takes the first component of this object that is neither its transform nor this publisher.</summary>
    [CallFromInspector]
    public void TryGetComponent()
    {
        Component? found = null;
        foreach (var c in SceneObject.Components)
            if (c is not Morva.Engine.Scenes.Transform && c is not ExternalSceneStatic && c.IsAlive())
            {
                found = c;
                break;
            }
        Debug.Log(string.Format("found component {0} {1}", TypeMore.GetFormattedTypeName(found), found));
        if (found is not null) _targetComponent = found;
        UpdateTargetSummary();
    }

    [CallFromInspector]
    public void UpdateTargetSummary() => _targetSummary = _targetComponent.IsAlive() ? _targetComponent.GetType().Name : "NULL";
}
