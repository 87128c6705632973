using Morva.Data;
using Morva.Data.Config;
using Morva.Engine;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework;

namespace Morva.Ui.Authoring;

/// <summary>
/// The hub's bottom bar: share, and publish, which shows itself (pulsing green) once the scene has content and
/// stays for the rest of the session.
/// </summary>
public class SceneAuthoringLowerViewController : SessionedViewController<SceneAuthoringLowerViewController.Session>
{
    public sealed class Session : FlowSession
    {
        public Session(SceneModel scene, Action? onPublish, Action? onShare)
        {
            Scene = scene ?? throw new ArgumentNullException(nameof(scene));
            OnPublish = onPublish;
            OnShare = onShare;
        }

        public SceneModel Scene { get; }
        public Action? OnPublish { get; }
        public Action? OnShare { get; }
    }

    [ResolveChild] private Button? _shareButton = null;
    [ResolveChild] private Button? _publishButton = null;
    private Image? _publishImage;

    public Button? ShareButton => _shareButton;
    public Button? PublishButton => _publishButton;
    public bool PublishShown => _publishButton is not null && _publishButton.SceneObject.ActiveSelf;
    public Color PublishColor => _publishImage?.Color ?? Color.White;

    protected override void Awake()
    {
        base.Awake();
        _publishImage = _publishButton?.TargetGraphic as Image ?? _publishButton?.GetComponent<Image>();
        _shareButton?.OnClick.AddListener(() => _activeSession?.OnShare?.Invoke());
        _publishButton?.OnClick.AddListener(() => _activeSession?.OnPublish?.Invoke());
    }

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        _publishButton?.SceneObject.SetActive(false);
    }

    protected override void Update()
    {
        if (_activeSession is not { } s || _publishButton is null) return;
        // an emptied scene keeps the button at its last colour until the bar opens again
        if (s.Scene.Contents.Count == 0) return;
        if (!_publishButton.SceneObject.ActiveSelf) _publishButton.SceneObject.SetActive(true);
        if (_publishImage is not null) _publishImage.Color = Color.Lerp(Color.White, AppConfig.ActionGreen, MathMore.StandardPulse());
    }
}
