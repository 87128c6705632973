using Morva.Ui.Social;
using Morva.Engine;
using Morva.Engine.Media;
using Morva.Engine.Scenes;
using Morva.Foundation;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Dialogs;
using Morva.Ui.Framework.Emblems;
using Morva.Ui.Framework.Transitions;

namespace Morva.Flow;

/// <summary>
/// The app's standard dialog for a failed service request (scene static "emblem_text_from_service_failure"):
/// "header_oops" over the failure's own message, a random error emblem and the error sound.
/// </summary>
public class EmblemTextFromServiceFailure : SceneComponent, IServiceFailureDialog
{
    [ResolveStatic] private PooledAudioPlayer? _audio = null;
    [ResolveStatic] private IUiTransitionProvider? _uiTransit = null;
    [ResolveStatic] private UiPool? _ui = null;
    [ResolveStatic] private ILocalizationProvider? _localization = null;
    [ResolveResource] private AudioClip? _uiError = null;
    [ResolveResource("views")] private EmblemTextViewController? _emblemText = null;
    [ResolveResourceArray(0, -1)] private Emblem[]? _emblemError = null;
    [Serialized] private bool _doLogSpamOnFailure = true;

    public bool DoLogSpamOnFailure
    {
        get => _doLogSpamOnFailure;
        set => _doLogSpamOnFailure = value;
    }

    internal Emblem[]? EmblemError
    {
        get => _emblemError;
        set => _emblemError = value;
    }

    protected override void Awake() => Resolve.Auto(this);

    public void Do(RequestFailure failure) => Do(failure, null);

    /// <summary>Shows the dialog; <paramref name="onDismiss"/> runs once the user has closed it.</summary>
    public void Do(RequestFailure failure, Action? onDismiss)
    {
        ArgumentNullException.ThrowIfNull(failure);
        if (_doLogSpamOnFailure) LogFailure(failure);
        _audio?.Do(_uiError, PooledAudioPlayer.SoundType.Ui);
        if (_ui is null || _uiTransit is null || !_emblemText.IsAlive())
        {
            Debug.LogError(nameof(EmblemTextFromServiceFailure) + " cannot show '" + failure.LocalizedMessage + "': the screen pool or the dialog template is missing");
            onDismiss?.Invoke();
            return;
        }
        var transit = _uiTransit;
        var header = _localization?.Get("header_oops");
        var emblem = PickEmblem();
        // the services answer a request that got no reply at all with an empty text: say what happened
        var message = string.IsNullOrWhiteSpace(failure.LocalizedMessage) ? RequestFailure.NoResponseFailureText : failure.LocalizedMessage;
        _ui.Do(_emblemText!, token => new EmblemTextViewController.Session(header, message, emblem, () =>
        {
            token.EndSession(transit.To(ScreenPos.Up));
            onDismiss?.Invoke();
        }), transit.From(ScreenPos.Up));
    }

    // Without any error emblem configured the dialog still shows, only without its picture.
    private Emblem? PickEmblem()
    {
        if (_emblemError is { Length: > 0 } emblems) return emblems.Random();
        Debug.LogError(nameof(EmblemTextFromServiceFailure) + " has no error emblem; the dialog shows without one");
        return null;
    }

    /// <summary>Logs the failure's kind and message.</summary>
    public static void LogFailure(RequestFailure failure) =>
        Debug.Log(failure.GetType().Name + ": " + failure.LocalizedMessage);
}
