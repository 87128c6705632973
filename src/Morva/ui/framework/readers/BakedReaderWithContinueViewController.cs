/*
 * Shows a page whose text is already part of its scene objects and passes clicks on its two
 * buttons to the callbacks of the running session. Awake hooks up the buttons once; StartSession
 * then rewinds the text and decides whether the back button shows.
 */
using Morva.Engine.Ui;
using Morva.Foundation;

namespace Morva.Ui.Framework.Readers;

/// <summary>A baked text page that ends in a continue button (terms to accept on the way to an account).</summary>
public class BakedReaderWithContinueViewController : SessionedViewController<BakedReaderWithContinueViewController.Session>
{
    public sealed class Session : FlowSession
    {
        public Session(Action? onContinue, Action? onBack)
        {
            OnContinue = onContinue;
            OnBack = onBack;
        }

        public Action? OnContinue { get; }
        public Action? OnBack { get; }
    }

    [ResolveStatic] private ILocalizationProvider? _localization = null;
    [ResolveChild] private Button? _backButton = null;
    [ResolveChild("scroller/content")] private RectTransform? _content = null;
    [ResolveChild("scroller/content/continue_button")] private Button? _continueButton = null;

    public RectTransform? Content => _content;
    public Button? BackButton => _backButton;
    public Button? ContinueButton => _continueButton;
    internal ILocalizationProvider? Localization => _localization;

    protected override void Awake()
    {
        base.Awake();
        // Both listeners read _activeSession at click time, so one registration in Awake serves
        // each later session, and a click without a session or a callback does nothing.
        _backButton?.OnClick.AddListener(() => _activeSession?.OnBack?.Invoke());
        _continueButton?.OnClick.AddListener(() => _activeSession?.OnContinue?.Invoke());
    }

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        if (_content is not null) _content.LocalPosition = System.Numerics.Vector3.Zero;
        // A null OnBack hides the back button; the continue button is left as it is even when
        // OnContinue is null.
        _backButton?.SceneObject.SetActive(s.OnBack is not null);
    }
}
