using Morva.Ar;
using Morva.Ar.Behaviours;
using Morva.Ar.Records;
using Morva.Engine;
using Morva.Engine.Scenes;
using Morva.Ui.Framework;

namespace Morva.Flow;

// The object pages the hub opens: the creation menu, the palettes, the object editor, the property editors and
// the behaviour pickers.
public partial class SceneAuthoringState
{
    /// <summary>The creation menu, the hub's resting page, into the object-editing field.</summary>
    public void DoCreationMenu()
    {
        if (_activeSession is null) return;
        Debug.Log(nameof(SceneAuthoringState) + ": the creation menu is not in this build");
    }

    public void DoChooseModel()
    {
        if (_activeSession is null) return;
        Debug.Log(nameof(SceneAuthoringState) + ": the palette is not in this build (" + ModelCategories().Length + " categories)");
        DoCompleteEditingObject();
    }

    public void DoChooseText()
    {
        if (_activeSession is null) return;
        Debug.Log(nameof(SceneAuthoringState) + ": the text palette is not in this build");
        DoCompleteEditingObject();
    }

    /// <summary>The object editor on an object, optionally with one property's editor open.</summary>
    public void DoSelectObject(SceneObject selectedObject, string? initialEditedProperty)
    {
        ArgumentNullException.ThrowIfNull(selectedObject);
        if (_activeSession is null) return;
        CancelObjectEditing();
        Debug.Log(nameof(SceneAuthoringState) + ": the object editor is not in this build");
        CancelLower();
    }

    /// <summary>The editor of the property's type; the empty token when no editor fits.</summary>
    public UiSessionToken DoEditObjectProperty(ARComponent subject, ARPropertyDescriptor property)
    {
        ArgumentNullException.ThrowIfNull(subject);
        ArgumentNullException.ThrowIfNull(property);
        Debug.LogError("could not find canvas for " + subject.GetType().Name + " " + subject.SceneObject.Name + "." + property.Name);
        return UiSessionToken.Unused;
    }

    public void AdjustBehaviour(ARComponent subject, BehaviourField behaviourField, ARPropertyDescriptor propertyInfo,
        BehaviourAdjustmentType adjustmentType)
    {
        ArgumentNullException.ThrowIfNull(subject);
        CloseAllMenus();
        Debug.Log(nameof(SceneAuthoringState) + ": the behaviour pickers are not in this build");
        DoSelectObject(subject.SceneObject, BehavioursPropertyName);
        DoUpper();
    }
}
