using Morva.Ar;
using Morva.Ar.Behaviours;
using Morva.Ar.Records;
using Morva.Data;
using Morva.Engine.Scenes;
using Morva.Ui.Framework;

namespace Morva.Ui.Authoring;

/// <summary>
/// Base of the property editors the object editor opens: each writes its change straight into the selected
/// component's property and reports it to the scene, which records the undo step.
/// </summary>
public abstract class EditPropertyViewController : SessionedViewController<EditPropertyViewController.Session>
{
    public sealed class Session : FlowSession
    {
        public Session(ARPropertyDescriptor propertyInfo, SceneObject selectedObject, SceneModel scene,
            Action<ARComponent, BehaviourField, ARPropertyDescriptor, BehaviourAdjustmentType>? onBehaviourAdjustment, Action<string>? onError)
        {
            this.propertyInfo = propertyInfo ?? throw new ArgumentNullException(nameof(propertyInfo));
            ArgumentNullException.ThrowIfNull(selectedObject);
            componentToEdit = selectedObject.GetComponent<ARComponent>() ?? throw new ArgumentException(selectedObject.Name + " has no content component", nameof(selectedObject));
            this.scene = scene ?? throw new ArgumentNullException(nameof(scene));
            OnBehaviourAdjustment = onBehaviourAdjustment;
            OnError = onError;
        }

        public ARPropertyDescriptor propertyInfo { get; }
        public ARComponent componentToEdit { get; }
        public SceneModel scene { get; }
        public Action<ARComponent, BehaviourField, ARPropertyDescriptor, BehaviourAdjustmentType>? OnBehaviourAdjustment { get; }
        public Action<string>? OnError { get; }
    }

    /// <summary>
    /// Reports the change to the scene and writes the value into the edited property. The report comes first: the
    /// undo step keeps the record as it was when a run of changes of one property began.
    /// </summary>
    protected static void Write(Session s, object? value)
    {
        if (!s.componentToEdit.IsAlive()) return;
        s.scene.updateContent(s.componentToEdit.SceneObject, s.propertyInfo.Name);
        s.propertyInfo.SetValue(s.componentToEdit, value);
    }
}
