/*
 * Lets the user pick a rating with a slider and submit it. Slider moves are written to the session
 * through OnSlider, so Submit sends the session's value without reading the slider. The opener
 * answers with a bool that decides whether the button can be used again.
 */
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework;

namespace Morva.Ui.Authoring.SceneView;

/// <summary>A rating row of the options dropdown: a slider and a submit button that waits on the opener's answer.</summary>
public class DropdownOptionsRateCell : SessionedViewController<DropdownOptionsRateCell.Session>
{
    public sealed class Session : FlowSession
    {
        public Session(int initialRating, Action<int, Request<bool>>? onRateSubmittedWasSuccessful)
        {
            Rating = initialRating;
            OnRateSubmittedWasSuccessful = onRateSubmittedWasSuccessful;
        }

        public int Rating { get; set; }
        public Action<int, Request<bool>>? OnRateSubmittedWasSuccessful { get; }
    }

    [ResolveChild("slider")] private Slider? _slider = null;
    [ResolveChild("rating_text")] private Text? _ratingText = null;
    [ResolveChild("submit_button")] private Button? _submitButton = null;

    public Slider? Slider => _slider;
    public Button? SubmitButton => _submitButton;
    public string RatingText => _ratingText?.Content ?? "";

    protected override void Awake()
    {
        base.Awake();
        _slider?.OnValueChanged.AddListener(OnSlider);
        _submitButton?.OnClick.AddListener(Submit);
    }

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        // A previous session may have left the button locked after an accepted rating.
        if (_submitButton is not null) _submitButton.Interactable = true;
        if (_slider is not null) _slider.Value = s.Rating;
        // Called directly so that the text is filled even if setting the slider raised no change.
        // Without a slider, the session's rating is used.
        OnSlider(_slider?.Value ?? s.Rating);
    }

    private void OnSlider(float value)
    {
        if (_activeSession is not { } s) return;
        // The cast drops the fraction, so 3.7 is stored as 3.
        s.Rating = (int)value;
        if (_ratingText is not null) _ratingText.Content = string.Format("{0} / {1}", value, _slider?.MaxValue ?? 0f);
    }

    private void Submit()
    {
        if (_activeSession is not { } s) return;
        if (_submitButton is not null) _submitButton.Interactable = false;
        s.OnRateSubmittedWasSuccessful?.Invoke(s.Rating, new Request<bool>(ok =>
        {
            // True keeps the button locked until the next StartSession, and false allows another
            // try. An answer for a session no longer shown is ignored.
            if (_submitButton is not null && ReferenceEquals(_activeSession, s)) _submitButton.Interactable = !ok;
        }));
    }
}
