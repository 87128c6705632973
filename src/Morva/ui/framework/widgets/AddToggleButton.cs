/*
 * A press runs Open or Close by the current Toggled value and then flips it; Start plays the
 * sequence that matches the initial value. Both sequences are routines that walk ButtonElements in
 * order, start one tween per child and pause between them. They share animRoutine, which keeps one
 * sequence running at a time, and targetPos, the end point for the children.
 */
using System.Collections;
using System.Numerics;
using Morva.Engine.Routines;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Ui.Framework.Widgets;

/// <summary>A round "add" button that fans its child buttons out along their parents' up axes and folds them back.</summary>
public class AddToggleButton : SceneComponent, IPointerDownHandler
{
    public const float RotateTime = 0.4f;

    public SceneObject[] ButtonElements = [];
    public bool Toggled;
    public float OpenDistance = 230f;
    public float OpenSpeed = 0.2f;
    public float CloseSpeed = 0.2f;
    public float delayBetweenButtonAnimations = 0.1f;
    public EaseType easeType = EaseType.EaseOutQuad;
    public bool RotateButton = true;

    [NonSerialized] public Routine? animRoutine;
    [NonSerialized] public Vector3 targetPos;

    protected override void Start()
    {
        if (Toggled) Open();
        else Close();
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        // Toggled still holds the old state here, so the choice must be made before the flip.
        if (Toggled) Close();
        else Open();
        Toggled = !Toggled;
    }

    public void Open()
    {
        // Stopping the earlier sequence keeps it from starting tweens for its remaining children
        // against the new direction.
        StopRoutine(animRoutine);
        animRoutine = StartRoutine(Opening());
    }

    public void Close()
    {
        StopRoutine(animRoutine);
        animRoutine = StartRoutine(Closing());
    }

    public void CloseComplete(SceneObject o)
    {
        // The child can be destroyed while its closing tween is still running.
        if (o.IsAlive()) o.SetActive(false);
    }

    private IEnumerator Opening()
    {
        if (RotateButton) Tween.RotateTo(Transform, new Vector3(0, 0, 45f), RotateTime);
        // The children share one end point; they fan out because each parent is turned
        // differently.
        targetPos = new Vector3(0f, OpenDistance, 0f);
        foreach (var element in ButtonElements)
        {
            if (!element.IsAlive()) continue;
            element.SetActive(true);
            Tween.MoveTo(element.Transform, targetPos, OpenSpeed, easeType);
            // Staggers the starts: with a delay of 0.1 three living children set off at 0, 0.1 and
            // 0.2 seconds. Destroyed children are skipped without a pause.
            yield return new WaitForSeconds(delayBetweenButtonAnimations);
        }
    }

    private IEnumerator Closing()
    {
        if (RotateButton) Tween.RotateTo(Transform, Vector3.Zero, RotateTime);
        targetPos = Vector3.Zero;
        foreach (var element in ButtonElements)
        {
            if (!element.IsAlive()) continue;
            // A child that is already hidden, as can happen when Start closes the fan, is switched
            // on for the move and hidden again by CloseComplete.
            element.SetActive(true);
            var moving = element;
            Tween.MoveTo(element.Transform, targetPos, CloseSpeed, easeType, onComplete: () => CloseComplete(moving));
            yield return new WaitForSeconds(delayBetweenButtonAnimations);
        }
    }
}
