using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Ui.Framework.Toolkit;

/// <summary>Shows how long its subject has been running, as hh:mm:ss; keeps the last text while it is not running.</summary>
[RequireComponent(typeof(Text))]
public class TimeProgressText : SceneComponent
{
    [Serialized] public Component? _subject;
    private Component? _castFrom;
    private IHasTimeProgress? _castSubject;
    private Text? _text;

    public Component? Subject
    {
        get => _subject;
        set => _subject = value;
    }

    protected override void Update()
    {
        if (!ReferenceEquals(_castFrom, _subject))
        {
            _castFrom = _subject;
            _castSubject = _subject as IHasTimeProgress;
        }
        if (_castSubject is null) return;
        var progress = _castSubject.TimeProgress;
        if (progress == TimeSpan.Zero) return;
        _text ??= GetComponent<Text>();
        if (_text is not null) _text.Content = progress.ToString(@"hh\:mm\:ss");
    }
}
