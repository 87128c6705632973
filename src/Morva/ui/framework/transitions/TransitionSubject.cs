using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;

namespace Morva.Ui.Framework.Transitions;

/// <summary>
/// A page or panel that is shown and hidden, at once or by sliding. It counts as shown from the start of a slide in
/// until the end of a slide out; showing a shown subject or hiding a hidden one does nothing.
/// </summary>
public class TransitionSubject : SceneComponent
{
    [ResolveSelf] public SceneObject? Object;
    [ResolveSelf] public RectTransform? RectTransform;

    private bool _isShown = true;
    private bool _initialised;
    private bool _hasTransition;
    private bool _isHiding;
    private CancelToken? _currentTransitionSubscription;

    public bool IsShown
    {
        get
        {
            EnsureInitialised();
            return _isShown;
        }
    }

    /// <summary>True while a slide in or out runs.</summary>
    public bool HasTransition => _hasTransition;

    /// <summary>True while a slide out runs (the subject still counts as shown).</summary>
    public bool IsHiding => _isHiding;

    internal RectTransform? RectTransformOrNull => RectTransform.IsAlive() ? RectTransform : Transform as RectTransform;

    protected override void Awake()
    {
        Resolve.Auto(this);
        EnsureInitialised();
    }

    // the shown mark starts from the object's own flag, also when a call comes before the object ever woke
    private void EnsureInitialised()
    {
        if (_initialised) return;
        _initialised = true;
        _isShown = SceneObject.ActiveSelf;
    }

    /// <summary>
    /// Shows the subject, sliding with the transition when there is one. A show asked for while the subject slides
    /// out stops that slide (its completion never runs) and brings the subject back.
    /// </summary>
    public void Show(Transition? transition, Action? onFinished)
    {
        EnsureInitialised();
        if (_isShown && !_isHiding) return;
        CancelCurrent();
        if (transition is null)
        {
            ShowWithoutTransition();
            onFinished?.Invoke();
            return;
        }
        _isShown = true;
        _isHiding = false;
        _hasTransition = true;
        SceneObject.SetActive(true);
        _currentTransitionSubscription = transition.Subscribe(this, () =>
        {
            _currentTransitionSubscription = null;
            _hasTransition = false;
            onFinished?.Invoke();
        });
    }

    /// <summary>Hides the subject, sliding with the transition when there is one; the object turns inactive at the end.</summary>
    public void Hide(Transition? transition, Action? onFinished)
    {
        EnsureInitialised();
        if (!_isShown) return;
        CancelCurrent();
        if (transition is null)
        {
            HideWithoutTransition();
            onFinished?.Invoke();
            return;
        }
        _hasTransition = true;
        _isHiding = true;
        _currentTransitionSubscription = transition.Subscribe(this, () =>
        {
            _currentTransitionSubscription = null;
            _isShown = false;
            _hasTransition = false;
            _isHiding = false;
            SceneObject.SetActive(false);
            onFinished?.Invoke();
        });
    }

    public void ShowWithoutTransition()
    {
        EnsureInitialised();
        if (_isShown && !_isHiding) return;
        CancelCurrent();
        _isShown = true;
        _isHiding = false;
        _hasTransition = false;
        SceneObject.SetActive(true);
    }

    public void HideWithoutTransition()
    {
        EnsureInitialised();
        if (!_isShown) return;
        CancelCurrent();
        _isShown = false;
        _isHiding = false;
        _hasTransition = false;
        SceneObject.SetActive(false);
    }

    private void CancelCurrent()
    {
        var current = _currentTransitionSubscription;
        _currentTransitionSubscription = null;
        _hasTransition = false;
        current?.Cancel();
    }
}
