using Morva.Engine.Scenes;

namespace Morva.Desktop;

/// <summary>Runs a start-up step in the first frame after a condition holds (the first frame is drawn), then removes itself.</summary>
public sealed class StartOnceDrawn : SceneComponent
{
    private Func<bool>? _ready;
    private Action? _start;

    public void Configure(Func<bool> ready, Action start)
    {
        _ready = ready;
        _start = start;
    }

    protected override void Update()
    {
        if (_start is null || _ready?.Invoke() != true) return;
        var start = _start;
        _start = null;
        start();
        Destroy(SceneObject);
    }
}
