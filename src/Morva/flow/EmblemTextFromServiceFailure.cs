using Morva.Engine;
using Morva.Engine.Media;
using Morva.Engine.Scenes;
using Morva.Foundation;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Dialogs;
using Morva.Ui.Framework.Emblems;
using Morva.Ui.Framework.Transitions;
using Morva.Ui.Social;

namespace Morva.Flow;

/// <summary>The app's standard dialog for a failed service request: "header_oops", the failure's message, an error emblem.</summary>
public class EmblemTextFromServiceFailure : SceneComponent, IServiceFailureDialog
{
    [ResolveStatic] private PooledAudioPlayer? _audio = null;
    [ResolveStatic] private IUiTransitionProvider? _uiTransit = null;
    [ResolveStatic] private UiPool? _ui = null;
    [ResolveStatic] private ILocalizationProvider? _localization = null;
    [ResolveResource("sounds", "ui_error")] private AudioClip? _uiError = null;
    [ResolveResource("views", "emblem_text")] private EmblemTextViewController? _emblemText = null;
    [ResolveResource("templates", "emblem_error_0")] private Emblem? _emblemError = null;
    private bool _doLogSpamOnFailure = true;

    protected override void Awake() => Resolve.Auto(this);

    public void Do(RequestFailure failure) => Do(failure, null);

    void IServiceFailureDialog.Do(RequestFailure failure, Action onDismiss) => Do(failure, onDismiss);

    public void Do(RequestFailure failure, Action? onDismiss)
    {
        ArgumentNullException.ThrowIfNull(failure);
        if (_doLogSpamOnFailure) LogFailure(failure);
        _audio?.Do(_uiError, PooledAudioPlayer.SoundType.Ui);
        if (_ui is null || _emblemText is null)
        {
            onDismiss?.Invoke();
            return;
        }
        _ui.Do<EmblemTextViewController, EmblemTextViewController.Session>(_emblemText, token =>
            new EmblemTextViewController.Session(_localization?.Get("header_oops") ?? "header_oops", failure.LocalizedMessage ?? "", _emblemError, () =>
            {
                token.EndSession(_uiTransit?.To(ScreenPos.Up));
                onDismiss?.Invoke();
            }), _uiTransit?.From(ScreenPos.Up));
    }

    public static void LogFailure(RequestFailure failure) => Debug.Log(failure.GetType().Name + ": " + failure.LocalizedMessage);
}
