using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Device;

/// <summary>
/// The elapsed-time label shown while recording, as minutes and seconds ("01:15" after 75 s); it turns red
/// at <see cref="redTime"/> and at <see cref="timerLength"/> raises its event and hides itself.
/// </summary>
public sealed class TextTimer : SceneComponent
{
    /// <summary>The event raised when the time is up (listeners set in the scene or in code).</summary>
    [Serializable]
    public sealed class timerComplete
    {
        [Serialized] private UiEvent _event = new();

        public void AddListener(Action listener) => _event.AddListener(listener);
        public void RemoveListener(Action listener) => _event.RemoveListener(listener);
        public void AddPersistentListener(Component target, string method) => _event.AddPersistentListener(target, method);
        public void Invoke() => _event.Invoke();
    }

    public float timerLength;
    public float redTime;
    public timerComplete timerCompleteE = new();
    public float currentTime;

    private Text? _label;

    public float ElapsedTime => currentTime;

    public void startTimer()
    {
        currentTime = 0f;
        SceneObject.SetActive(true);
    }

    public void stopTimer() => SceneObject.SetActive(false);

    protected override void Update()
    {
        currentTime += Time.DeltaTime;
        var label = _label ??= SceneObject.GetComponent<Text>();
        if (label is not null)
        {
            label.Content = Format(currentTime);
            label.Color = currentTime >= redTime ? Color.Red : Color.White;
        }
        if (currentTime >= timerLength)
        {
            timerCompleteE.Invoke();
            if (label is not null) label.Content = "0.00";
            SceneObject.SetActive(false);
        }
    }

    /// <summary>Whole seconds (halves to even) as minutes and seconds, at least two digits each.</summary>
    public static string Format(float seconds)
    {
        int whole = (int)Math.Round(Math.Max(0f, seconds), MidpointRounding.ToEven);
        return (whole / 60).ToString("00", System.Globalization.CultureInfo.InvariantCulture) + ":"
            + (whole % 60).ToString("00", System.Globalization.CultureInfo.InvariantCulture);
    }
}
