using Morva.Engine;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using EngineTime = Morva.Engine.Hosting.Time;

namespace Morva.Ui.Framework.Toolkit;

/// <summary>
/// A button that tells a click from a hold: released within <see cref="HoldDelay"/> it clicks; held longer it reports
/// the hold once the delay has passed and the end of the hold at release (a photo on click, a video while held).
/// </summary>
public class ButtonExtention : Button
{
    public bool HoldButton;
    public float HoldDelay = 0.3f;
    public Action? onButtonHeldE;
    public Action<SceneObject>? onButtonHeldType2E;
    public Action? onButtonStopHoldE;
    public Action? onButtonClickE;
    public float HoldStart;
    public bool Holding;
    public bool holdEventTriggered;

    private static float Now => EngineTime.TimeSinceStart;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        if (!Holding)
        {
            Holding = true;
            HoldStart = Now;
            return;
        }
        base.OnPointerDown(eventData);
    }

    protected override void Update()
    {
        if (!IsInteractable() || !Holding || holdEventTriggered || Now - HoldStart <= HoldDelay) return;
        holdEventTriggered = true;
        onButtonHeldE?.Invoke();
        onButtonHeldType2E?.Invoke(SceneObject);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        if (!Holding)
        {
            Debug.Log("STOP EVENT NOT TRIGGERED 1");
            base.OnPointerUp(eventData);
            return;
        }
        Holding = false;
        holdEventTriggered = false;
        if (Now - HoldStart > HoldDelay)
        {
            Debug.Log("TRIGGERING STOP EVENT?!");
            onButtonStopHoldE?.Invoke();
            return;
        }
        onButtonClickE?.Invoke();
        base.OnPointerUp(eventData);
    }
}
