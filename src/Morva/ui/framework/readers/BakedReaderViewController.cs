/*
 * Shows a fixed page whose only per-session input is an optional back action. Awake wires the
 * button once, and each StartSession rewinds the content and decides whether the button is
 * visible.
 */
using Morva.Engine.Ui;
using Morva.Foundation;

namespace Morva.Ui.Framework.Readers;

/// <summary>A page of text built into its template (legal texts, credits), read from the top, with an optional back button.</summary>
public class BakedReaderViewController : SessionedViewController<BakedReaderViewController.Session>
{
    public sealed class Session : FlowSession
    {
        public Session(Action? onBack)
        {
            OnBack = onBack;
        }

        public Action? OnBack { get; }
    }

    [ResolveStatic] private ILocalizationProvider? _localization = null;
    [ResolveChild("scroller/content")] private RectTransform? _content = null;
    [ResolveChild] private Button? _backButton = null;

    public RectTransform? Content => _content;
    public Button? BackButton => _backButton;
    internal ILocalizationProvider? Localization => _localization;

    protected override void Awake()
    {
        base.Awake();
        // The session is looked up at click time, so this one listener serves whichever session is
        // active and does nothing without one.
        _backButton?.OnClick.AddListener(() => _activeSession?.OnBack?.Invoke());
    }

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        // Undoes the scroll offset a previous session may have left.
        if (_content is not null) _content.LocalPosition = System.Numerics.Vector3.Zero;
        _backButton?.SceneObject.SetActive(s.OnBack is not null);
    }
}
