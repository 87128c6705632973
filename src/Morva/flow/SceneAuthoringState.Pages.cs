/*
 * Opens the hub's object pages and stores their tokens in two session fields: ObjectEditingToken
 * for the creation menu and the object editor, LowerUiToken for the palettes. Creating an object
 * in a palette closes the palette, places the object and passes it to DoSelectObject, which opens
 * the editor. From there DoEditObjectProperty opens an editor suited to a property's type, and
 * AdjustBehaviour leaves for a picker that returns through DoSelectObject. Without an active
 * session the methods that open pages open nothing.
 */
using System.Numerics;
using Morva.Ar;
using Morva.Ar.Behaviours;
using Morva.Ar.Records;
using Morva.Engine;
using Morva.Engine.Scenes;
using Morva.Foundation;
using Morva.Ui.Authoring;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Transitions;

namespace Morva.Flow;

// The object pages the hub opens: the creation menu, the palettes, the object editor, the property editors and
// the behaviour pickers.
public partial class SceneAuthoringState
{
    [ResolveResource("views")] private ObjectCreationViewController? _objectCreation = null;
    [ResolveResource("views")] private ContentSelectionViewController? _contentSelection = null;
    [ResolveResource("views")] private ContentSelectionNoCategoryViewController? _contentSelectionNoCategory = null;
    [ResolveResource("views")] private ObjectEditingViewController? _objectEditing = null;
    [ResolveResource("views")] private EditFloatPropertyViewController? _editFloatProperty = null;
    [ResolveResource("views")] private EditStringPropertyViewController? _editStringProperty = null;
    [ResolveResource("views")] private EditVector3PropertyViewController? _editVector3Property = null;
    [ResolveResource("views")] private EditTriggerPropertyViewController? _editTriggerProperty = null;
    [ResolveResource("views")] private BehaviourTextViewController? _editBehaviourText = null;
    [ResolveResource("views")] private BehaviourConnectorViewController? _selectBehaviourConnections = null;

    /// <summary>The creation menu, the hub's resting page, into the object-editing field.</summary>
    public void DoCreationMenu()
    {
        if (_activeSession is not { ActiveScene: { } scene } s) return;
        // The token already held is passed in by reference and the result stored back, so pages
        // that are still open under it stay reachable for closing.
        UiSessionToken? token = s.ObjectEditingToken;
        Need(_ui).Do(Need(_objectCreation), new ObjectCreationViewController.Session(scene, OnCreateModel, OnCreateText, OnCreateMedia,
            OnCreateAudio, o => DoSelectObject(o, null), (_, _) => { }), Need(_uiTransit).From(ScreenPos.Down), ref token);
        s.ObjectEditingToken = token ?? UiSessionToken.Unused;
    }

    /// <summary>The palette of the model categories in the lower bar's place.</summary>
    public void DoChooseModel()
    {
        if (_activeSession is not { } s) return;
        UiSessionToken? token = s.LowerUiToken;
        // ModelCategories returns an empty list when the content is missing, but the default
        // category is read through Need, so opening the palette then throws.
        Need(_ui).Do(Need(_contentSelection), new ContentSelectionViewController.Session(ModelCategories(), Need(_popContent).DefaultModelCategory,
            o =>
            {
                CancelLower();
                PlayCreationSound();
                // Only an object with an ARComponent can be placed in the scene, yet the editor is
                // opened on it either way. Placing comes first, so the editor starts on an object
                // the scene has already been given.
                if (o.GetComponent<ARComponent>() is { } c) DoPlaceObject(c);
                DoSelectObject(o, null);
            }, OnPaletteSelect, OnPaletteBack, DoCopyPasteDelete), Need(_uiTransit).From(ScreenPos.Down), ref token);
        s.LowerUiToken = token ?? UiSessionToken.Unused;
    }

    /// <summary>The palette of text objects; a new one opens with its text editor.</summary>
    public void DoChooseText()
    {
        if (_activeSession is not { } s) return;
        UiSessionToken? token = s.LowerUiToken;
        Need(_ui).Do(Need(_contentSelectionNoCategory), new ContentSelectionNoCategoryViewController.Session(Need(_popContent).DefaultTextCategory,
            o =>
            {
                CancelLower();
                PlayCreationSound();
                if (o.GetComponent<ARComponent>() is { } c) DoPlaceObject(c);
                // An object whose component has a property named "text" opens with that property's
                // editor; any other opens the object editor alone.
                DoSelectObject(o, HasTextProperty(o) ? TextPropertyName : null);
            }, OnPaletteSelect, DoCopyPasteDelete, OnPaletteBack), Need(_uiTransit).From(ScreenPos.Down), ref token);
        s.LowerUiToken = token ?? UiSessionToken.Unused;
    }

    private void OnPaletteSelect(SceneObject o)
    {
        // Unlike the creation callbacks, this neither places the object nor plays a sound; it only
        // swaps the palette for the editor.
        CancelLower();
        DoSelectObject(o, null);
    }

    private void OnPaletteBack()
    {
        CancelLower();
        DoCompleteEditingObject();
    }

    /// <summary>The object editor on an object, optionally with one property's editor open.</summary>
    public void DoSelectObject(SceneObject selectedObject, string? initialEditedProperty)
    {
        ArgumentNullException.ThrowIfNull(selectedObject);
        if (_activeSession is not { ActiveScene: { } scene } s) return;
        // Closes the creation menu or an earlier editor before the token is read below, so the new
        // editor is not joined to a page that should be gone.
        CancelObjectEditing();
        UiSessionToken? token = s.ObjectEditingToken;
        Need(_ui).Do(Need(_objectEditing), new ObjectEditingViewController.Session(scene, selectedObject, false, initialEditedProperty, () =>
            {
                CancelObjectEditing();
                DoCompleteEditingObject();
            }, DoEditObjectProperty, DoResetObjectProperty, OnDuplicate, OnDelete, (_, _) => { }, []),
            Need(_uiTransit).From(ScreenPos.Down), ref token);
        s.ObjectEditingToken = token ?? UiSessionToken.Unused;
        // Callers other than the palettes may leave the lower bar open, so it is closed here as
        // well.
        CancelLower();
    }

    /// <summary>The editor of the property's type; the empty token when no editor fits.</summary>
    public UiSessionToken DoEditObjectProperty(ARComponent subject, ARPropertyDescriptor property)
    {
        ArgumentNullException.ThrowIfNull(subject);
        ArgumentNullException.ThrowIfNull(property);
        if (_activeSession?.ActiveScene is not { } scene) return UiSessionToken.Unused;
        var type = property.PropertyType;
        // The match is on the exact type: a float gets the float editor and a BehaviourField array
        // the trigger editor, while an int matches nothing and ends in the error below. The result
        // is also null when the matching view was not resolved.
        EditPropertyViewController? template =
            type == typeof(string) ? _editStringProperty
            : type == typeof(float) ? _editFloatProperty
            : type == typeof(Vector3) ? _editVector3Property
            : type.IsArray && type.GetElementType() == typeof(BehaviourField) ? _editTriggerProperty
            : null;
        if (template is null)
        {
            Debug.LogError("could not find canvas for " + subject.GetType().Name + " " + subject.SceneObject.Name + "." + property.Name);
            return UiSessionToken.Unused;
        }
        // This token is returned and not stored in the session, so closing the property editor is
        // up to the caller.
        var kept = UiSessionToken.Unused;
        Need(_ui).Do<EditPropertyViewController, EditPropertyViewController.Session>(template, token =>
        {
            kept = token;
            return new EditPropertyViewController.Session(property, subject.SceneObject, scene, AdjustBehaviour, OnError);
        }, Need(_uiTransit).From(ScreenPos.Down));
        return kept;
    }

    /// <summary>Closes every page and opens the picker a behaviour needs; its back reopens the editor on the behaviours.</summary>
    public void AdjustBehaviour(ARComponent subject, BehaviourField behaviourField, ARPropertyDescriptor propertyInfo,
        BehaviourAdjustmentType adjustmentType)
    {
        ArgumentNullException.ThrowIfNull(subject);
        ArgumentNullException.ThrowIfNull(behaviourField);
        ArgumentNullException.ThrowIfNull(propertyInfo);
        if (_activeSession?.ActiveScene is not { } scene) return;
        // Comes after the scene check, so a call without a scene leaves the open pages as they
        // are.
        CloseAllMenus();
        var transit = Need(_uiTransit);
        // A page's token exists only inside its session factory, so each picker builds its back
        // action there. The action ends the picker, reopens the editor on the same object with its
        // behaviours showing, and then restores the upper bar.
        Action Back(UiSessionToken token) => () =>
        {
            token.EndSession();
            DoSelectObject(subject.SceneObject, BehavioursPropertyName);
            DoUpper();
        };
        switch (adjustmentType)
        {
            case BehaviourAdjustmentType.multiSelect:
                Need(_ui).Do(Need(_selectBehaviourConnections), token => new BehaviourConnectorViewController.Session(subject, behaviourField,
                    propertyInfo, scene, Back(token)), transit.From(ScreenPos.Right));
                break;
            case BehaviourAdjustmentType.addText:
                Need(_ui).Do(Need(_editBehaviourText), token => new BehaviourTextViewController.Session(subject, behaviourField,
                    propertyInfo, scene, Back(token)), transit.From(ScreenPos.Right));
                break;
            default:
                // A new adjustment type needs its own case above, since any value not listed ends
                // here.
                throw new UnhandledCaseException(adjustmentType);
        }
    }
}
