/*
 * Keeps the pressed, hovered and selected flags that controls such as Slider and Scrollbar build
 * on, and turns them into a tint. The event handlers set a flag and then call UpdateVisualState,
 * which derives CurrentState afresh and colours the graphic. Since the state is computed from the
 * flags and the canvas groups rather than stored, code that changes one of its inputs must also
 * ask for a refresh.
 */
using Morva.Engine.Scenes;

namespace Morva.Engine.Ui;

/// <summary>
/// Base of the controls: interactable (also through canvas groups), pressed, hovered and selected states,
/// shown by tinting a target graphic. Pressing a selectable selects it in the event system.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public class Selectable : SceneComponent, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    [Serialized] private bool _interactable = true;
    [Serialized] private Graphic? _targetGraphic;
    [Serialized] private SelectableTransition _transition = SelectableTransition.ColorTint;
    [Serialized] private ColorBlock _colors = ColorBlock.Default;

    public bool Interactable
    {
        get => _interactable;
        // Turning interaction off drops a press in progress, so the control does not come back as
        // pressed when it is turned on again.
        set { if (_interactable == value) return; _interactable = value; if (!value) IsPressed = false; UpdateVisualState(); }
    }

    /// <summary>The graphic tinted by state; the image on the same object unless set.</summary>
    public Graphic? TargetGraphic
    {
        // Gives null for an unset or destroyed graphic; UpdateVisualState then looks for a Graphic
        // on the same object.
        get => _targetGraphic.IsAlive() ? _targetGraphic : null;
        set { _targetGraphic = value; UpdateVisualState(); }
    }

    public SelectableTransition Transition { get => _transition; set { _transition = value; UpdateVisualState(); } }
    public ColorBlock Colors { get => _colors; set { _colors = value; UpdateVisualState(); } }

    public bool IsPressed { get; private set; }
    public bool IsPointerInside { get; private set; }
    public bool IsSelected { get; private set; }

    /// <summary>Interactable, and no canvas group above forbids interaction.</summary>
    public bool IsInteractable() => _interactable && CanvasGroup.AllowsInteraction(SceneObject);

    /// <summary>
    /// The order sets the priority: a selected control under the pointer shows Selected, not
    /// Highlighted, and Disabled hides the other flags without clearing them.
    /// </summary>
    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled
        : IsPressed ? SelectionState.Pressed
        : IsSelected ? SelectionState.Selected
        : IsPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        eventData.EventSystem.SetSelectedObject(SceneObject, eventData);
        IsPressed = true;
        UpdateVisualState();
    }

    /// <summary>
    /// Has no interactable check, so a press is released even if interaction was forbidden while
    /// the pointer was down.
    /// </summary>
    public virtual void OnPointerUp(PointerEventData eventData)
    {
        IsPressed = false;
        UpdateVisualState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        UpdateVisualState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        UpdateVisualState();
    }

    public virtual void OnSelect(EventData eventData)
    {
        IsSelected = true;
        UpdateVisualState();
    }

    public virtual void OnDeselect(EventData eventData)
    {
        IsSelected = false;
        UpdateVisualState();
    }

    protected void UpdateVisualState()
    {
        // Setters and events can still arrive after destruction, when the scene object must not be
        // searched.
        if (IsDestroyed) return;
        var g = TargetGraphic ?? SceneObject.GetComponent<Graphic>();
        if (g is null) return;
        // White replaces whatever state tint was applied before the transition was switched off.
        if (_transition != SelectableTransition.ColorTint) { g.SetTint(Color.White); return; }
        var c = CurrentState switch
        {
            SelectionState.Disabled => _colors.DisabledColor,
            SelectionState.Pressed => _colors.PressedColor,
            SelectionState.Selected => _colors.SelectedColor,
            SelectionState.Highlighted => _colors.HighlightedColor,
            _ => _colors.NormalColor,
        };
        g.SetTint(c * _colors.ColorMultiplier);
    }

    protected internal override void OnEnable() => UpdateVisualState();

    /// <summary>
    /// Clears the pointer flags so that enabling the control again does not show an old press or
    /// hover. IsSelected is left alone; OnDeselect resets it.
    /// </summary>
    protected internal override void OnDisable()
    {
        IsPressed = false;
        IsPointerInside = false;
        UpdateVisualState();
    }
}
