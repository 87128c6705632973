using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;

namespace Morva.Ui.Framework.Tutorials;

/// <summary>
/// A button laid over a tutorial's target that looks like it, so the user can tap "the target" to move on; it
/// hands its owner a request and stays off until that is answered.
/// </summary>
public class DecoyButton : SceneComponent
{
    [ResolveSelf] private Button? _button = null;
    [ResolveSelf] private Image? _image = null;
    [Serialized] private RectTransform? _subject;
    private Action<Request>? _onClicked;

    public RectTransform? Subject => _subject;
    public Button? Button => _button;
    public Image? Image => _image;

    protected override void Awake()
    {
        Resolve.Auto(this);
        _button?.OnClick.AddListener(OnClicked);
    }

    public void Set(RectTransform? subject, Action<Request>? onClicked)
    {
        _subject = subject;
        _onClicked = onClicked;
        if (_button is not null) _button.Interactable = true;
        if (subject is null || Transform is not RectTransform own) return;
        var source = TutorialImageSource.ImageOf(subject);
        var copied = source?.RectTransform ?? subject;
        own.Pivot = copied.Pivot;
        own.SizeDelta = copied.SizeDelta;
        own.Position = copied.Position;
        own.Rotation = copied.Rotation;
        if (_image is null) return;
        _image.Sprite = source?.Sprite;
        if (source is null) return;
        // it should pass for the target: its colour and slicing too
        _image.Color = source.Color;
        _image.Type = source.Type;
    }

    protected override void Update()
    {
        if (!_subject.IsAlive()) return;
        Transform.Position = _subject.Position;
        Transform.Rotation = _subject.Rotation;
    }

    public void OnClicked()
    {
        if (_button is not null) _button.Interactable = false;
        _onClicked?.Invoke(new Request(() =>
        {
            if (_button is not null) _button.Interactable = true;
        }));
    }
}
