/*
 * Runs one press at a time as a small state machine. OnPointerDown starts it, Update polls the
 * mouse for release and movement while advancing the timer, and either Cancel or Finish ends it.
 * OnClickStart fires at the press and OnHoldStart once the progress delay has passed; the press
 * then ends in OnQuickClick, OnHoldFinished or silence. _isHeld gates everything after the press.
 */
using System.Numerics;
using Morva.Engine;
using Morva.Engine.Input;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using EngineTime = Morva.Engine.Hosting.Time;

namespace Morva.Ui.Framework.Toolkit;

/// <summary>
/// A press-and-hold control: a quick press is a quick click; holding fills the progress image and, held to the
/// end, finishes the hold. A release between the two is a failed hold and reports nothing unless asked to.
/// </summary>
public class HoldableButton : SceneComponent, IPointerDownHandler, IPointerExitHandler, IHasTimeProgress
{
    /// <summary>A pointer that moves further than this many screen pixels from the press point cancels the hold.</summary>
    public static float ClickCancelDistance = 15f;

    [Serialized] public Image? _progressImage;
    [Serialized] public AnimationCurve _curve = AnimationCurve.EaseInOut(0, 0, 1, 1);
    public float TimeToComplete = 2f;
    /// <summary>
    /// Seconds before a press counts as a hold; until then a release is a quick click.
    /// </summary>
    [Serialized] public float _progressImageDelay = 1f / 3f;
    [Serialized] public bool _considerFailedHoldAsQuickClick;
    [Serialized] public bool _failHoldOnPointerExit = true;
    [Serialized] public bool _failHoldOnPointerMove = true;
    public bool IsInteractable = true;
    public bool AllowHold = true;

    private bool _isHeld;
    private bool _hasStartedHold;
    private DateTime _clickStartTime;
    private Vector2 _clickStartPos;

    private readonly SubscribedEvent _onClickStart = new();
    private readonly SubscribedEvent _onQuickClick = new();
    private readonly SubscribedEvent _onHoldStart = new();
    private readonly SubscribedEvent _onHoldFinished = new();

    [NonSerialized] public float ElapsedTime;

    public TimeSpan TimeProgress { get; private set; }

    public SubscribedEvent OnClickStart => _onClickStart;
    public SubscribedEvent OnQuickClick => _onQuickClick;
    public SubscribedEvent OnHoldStart => _onHoldStart;
    public SubscribedEvent OnHoldFinished => _onHoldFinished;

    public bool IsHeld => _isHeld;

    protected override void Awake() => ShowProgress(false);

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable) return;
        ElapsedTime = 0f;
        _isHeld = true;
        // Cleared per press so that OnHoldStart fires at most once for each.
        _hasStartedHold = false;
        _clickStartTime = DateTime.UtcNow;
        _clickStartPos = eventData.Position;
        ShowProgress(true);
        if (_progressImage.IsAlive()) _progressImage.FillAmount = 0f;
        _onClickStart.Invoke();
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        // Only an exit with the button still down fails the hold; one that comes with the release
        // is left to Update, which can still count it as a quick click.
        if (_isHeld && _failHoldOnPointerExit && Input.GetMouseButton(0)) Cancel(false);
    }

    protected override void Update()
    {
        if (!_isHeld || TimeToComplete <= 0f) return;
        // Tested before AllowHold, so a control with holding turned off still reports quick
        // clicks.
        if (Input.GetMouseButtonUp(0))
        {
            Cancel(true);
            return;
        }
        if (!AllowHold) return;
        if (_failHoldOnPointerMove && Vector2.Distance(Input.MousePosition, _clickStartPos) > ClickCancelDistance)
        {
            Cancel(false);
            return;
        }
        // This sum of frame times decides when the hold starts and completes; TimeProgress comes
        // from the system clock and is only published.
        ElapsedTime += EngineTime.DeltaTime;
        TimeProgress = DateTime.UtcNow - _clickStartTime;
        if (ElapsedTime > _progressImageDelay && !_hasStartedHold)
        {
            _hasStartedHold = true;
            _onHoldStart.Invoke();
        }
        if (_progressImage.IsAlive())
        {
            float span = TimeToComplete - _progressImageDelay;
            // The fill starts after the delay, not at the press. With 2 s to complete and a 1/3 s
            // delay, 7/6 s gives (5/6) / (5/3) = 0.5. Before the delay p is negative, and a delay
            // as long as the whole hold gives 1 instead of dividing by zero.
            float p = span > 0f ? (ElapsedTime - _progressImageDelay) / span : 1f;
            _progressImage.FillAmount = _curve.Evaluate(p);
        }
        if (ElapsedTime >= TimeToComplete) Finish();
    }

    private void Cancel(bool checkQuickClick)
    {
        // With the default delay, a release at 0.2 s clicks, while one at 1 s reports nothing
        // unless failed holds count as clicks. Handlers run before the reset, so they still see
        // IsHeld true and the elapsed time.
        if (checkQuickClick && (_considerFailedHoldAsQuickClick || ElapsedTime <= _progressImageDelay || !AllowHold))
            _onQuickClick.Invoke();
        ElapsedTime = 0f;
        _isHeld = false;
        ShowProgress(false);
        TimeProgress = TimeSpan.Zero;
    }

    private void Finish()
    {
        // State is reset before the event, so handlers see the control as no longer held.
        ElapsedTime = 0f;
        _isHeld = false;
        ShowProgress(false);
        _onHoldFinished.Invoke();
    }

    private void ShowProgress(bool shown)
    {
        if (_progressImage.IsAlive()) _progressImage.Enabled = shown;
    }
}
