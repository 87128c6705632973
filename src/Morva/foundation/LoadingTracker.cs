/*
 * Stores progress, message and state, and raises the matching event when a setter accepts a new
 * value. SetSuccess and SetFailure go through the same setters to close the operation.
 */
namespace Morva.Foundation;

/// <summary>Observable progress, message and outcome of one long operation.</summary>
public class LoadingTracker
{
    // progress changes smaller than this are not reported, except the step to full
    private const float ProgressThreshold = 0.01f;

    private float _progress;
    private string? _message;
    private LoadingState _state = LoadingState.InProgress;

    public SubscribedEvent<float> OnProgressChanged { get; }
    public SubscribedEvent<string?> OnMessageChanged { get; }
    public SubscribedEvent<LoadingState> OnStateChanged { get; }

    public LoadingTracker(string? initialMessage)
    {
        OnProgressChanged = new SubscribedEvent<float>();
        OnMessageChanged = new SubscribedEvent<string?>();
        OnStateChanged = new SubscribedEvent<LoadingState>();
        // Goes through the setter, so OnMessageChanged must already exist; a null message equals
        // the initial field and raises nothing.
        Message = initialMessage;
    }

    public float Progress
    {
        get => _progress;
        set
        {
            if (value == _progress) return;
            // reaching full is always reported, so the bar never stalls just short of it
            if (value != 1f && MathF.Abs(value - _progress) < ProgressThreshold) return;
            // Small steps are measured from the last stored value, so they add up: after 0.5,
            // 0.505 is dropped but 0.512 is stored. Storing before invoking lets handlers read the
            // new value.
            _progress = value;
            OnProgressChanged.Invoke(value);
        }
    }

    public string? Message
    {
        get => _message;
        set
        {
            if (string.Equals(value, _message, StringComparison.Ordinal)) return;
            _message = value;
            OnMessageChanged.Invoke(value);
        }
    }

    public LoadingState State
    {
        get => _state;
        set
        {
            if (value == _state) return;
            _state = value;
            OnStateChanged.Invoke(value);
        }
    }

    public void SetSuccess(string? message)
    {
        Progress = 1;
        Message = message;
        // State comes last so that its subscribers find the final progress and message in place.
        State = LoadingState.Success;
    }

    public void SetFailure(string? message)
    {
        // A failure also fills the progress; only State tells it from a success.
        Progress = 1;
        Message = message;
        State = LoadingState.Failure;
    }
}
