/*
 * Empty animates the fill down through the FillTo routine and then deactivates the object, which
 * in turn runs OnDisable. OnDisable sets the final fill and active state that SceneTransitionState
 * asks for, without animation. Filled links the two: it guards Empty and decides what LastState
 * means.
 */
using System.Collections;
using Morva.Engine;
using Morva.Engine.Routines;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using EngineTime = Morva.Engine.Hosting.Time;

namespace Morva.Ui.Framework.Widgets;

/// <summary>An image that empties itself away (a menu closing) and settles into a chosen fill when disabled.</summary>
public class ImageFillAnimation : SceneComponent
{
    public enum LevelLoadFillState
    {
        Fill = 0,
        Empty = 1,
        LastState = 2,
        Nothing = 3,
    }

    public LevelLoadFillState SceneTransitionState = LevelLoadFillState.Empty;
    [NonSerialized] public Image? image;
    public float FullFill = 1f;
    public float EmptyFill;
    public float FullTime = 0.2f;
    public float EmptyTime = 0.2f;
    public bool ManageActiveStates = true;
    public bool Filled;
    public SceneObject? button;

    protected override void Awake() => image = GetComponent<Image>();

    public void Empty()
    {
        // An image that is not marked as filled is left alone, so a repeated call starts no second
        // routine.
        if (!Filled) return;
        Debug.Log("Emptied");
        StartRoutine(FillTo(EmptyFill, EmptyTime, () =>
        {
            if (SceneObject.ActiveSelf) SceneObject.SetActive(false);
        }));
        // Cleared at once, not when the animation ends, so by the time the object is deactivated
        // LastState already resolves to Empty.
        Filled = false;
    }

    public void Fill(SceneObject? by)
    {
        button = by;
        Debug.Log("Image being filled");
    }

    public void ToggleFill()
    {
        if (Filled) Empty();
        else Fill(button);
    }

    private IEnumerator FillTo(float amount, float time, Action? onEnd)
    {
        float start = EngineTime.TimeSinceStart;
        // Starting from the current fill avoids a jump when the image is only partly filled.
        float from = image?.FillAmount ?? 0f;
        // Going from 1 to 0 in 0.2 seconds, the fill is 0.75 after 0.05 seconds. A time of zero
        // skips the loop, and with it the division by time.
        while (EngineTime.TimeSinceStart - start < time)
        {
            if (image is not null) image.FillAmount = from + (amount - from) * ((EngineTime.TimeSinceStart - start) / time);
            yield return WaitForEndOfFrame.Instance;
        }
        // The last step inside the loop falls short of the end, so the exact amount is set here.
        if (image is not null) image.FillAmount = amount;
        onEnd?.Invoke();
    }

    protected override void OnDisable()
    {
        var state = SceneTransitionState;
        // LastState is turned into Fill or Empty first, so the switch needs no case for it;
        // Nothing matches no case and leaves fill and active state as they are.
        if (state == LevelLoadFillState.LastState) state = Filled ? LevelLoadFillState.Fill : LevelLoadFillState.Empty;
        switch (state)
        {
            case LevelLoadFillState.Fill:
                if (image is not null) image.FillAmount = FullFill;
                SceneObject.SetActive(true);
                break;
            case LevelLoadFillState.Empty:
                if (image is not null) image.FillAmount = EmptyFill;
                SceneObject.SetActive(false);
                break;
        }
    }
}
