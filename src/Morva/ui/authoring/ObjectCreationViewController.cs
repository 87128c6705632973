/*
 * Runs the menu for creating objects and the touches on the scene while its session is active.
 * ToggleMenu starts FanOut or FoldIn, routines that hand one option after another to Tween, and
 * the option buttons call the session's callbacks and request tutorials. Touches arrive from the
 * GestureRecognizer, subscribed between OnEnable and OnDisable; the handlers do nothing without an
 * active session. Update makes the plus button pulse for as long as the scene has no contents.
 */
using System.Collections;
using System.Numerics;
using Morva.Data;
using Morva.Data.Config;
using Morva.Engine;
using Morva.Engine.Rendering;
using Morva.Engine.Routines;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Emblems;
using Morva.Ui.Framework.Tutorials;
using Morva.Ui.Social;

namespace Morva.Ui.Authoring;

/// <summary>
/// The "+" menu over the AR view while nothing is being edited: it fans out the four kinds of new object, selects a
/// placed object touched, and pulses while the scene is still empty.
/// </summary>
public class ObjectCreationViewController : SessionedViewController<ObjectCreationViewController.Session>
{
    public sealed class Session : FlowSession
    {
        public Session(SceneModel subject, Action? onCreateModel, Action? onCreateText, Action? onCreateMedia, Action? onCreateAudio,
            Action<SceneObject>? onSelectObject, Action<Vector2, SceneObject?>? onHold)
        {
            Subject = subject ?? throw new ArgumentNullException(nameof(subject));
            OnCreateModel = onCreateModel;
            OnCreateText = onCreateText;
            OnCreateMedia = onCreateMedia;
            OnCreateAudio = onCreateAudio;
            OnSelectObject = onSelectObject;
            OnHold = onHold;
        }

        public SceneModel Subject { get; }
        public Action? OnCreateModel { get; }
        public Action? OnCreateText { get; }
        public Action? OnCreateMedia { get; }
        public Action? OnCreateAudio { get; }
        public Action<SceneObject>? OnSelectObject { get; }
        public Action<Vector2, SceneObject?>? OnHold { get; }
    }

    public const float OpenDistance = 300f;
    public const float OpenSpeed = 0.2f;
    public const float CloseSpeed = 0.2f;
    /// <summary>
    /// Seconds between the starts of two neighbouring options: the four start at about 0, 0.1, 0.2
    /// and 0.3, so with a move of 0.2 the last arrives at about 0.5.
    /// </summary>
    public const float DelayBetweenButtonAnimations = 0.1f;
    public const EaseType EaseType = Engine.Ui.EaseType.EaseOutQuad;
    public const bool RotateButton = true;
    public const float PlusRotationTime = 0.4f;

    [ResolveStatic(false)] private ITutorialRequests? _tutorial = null;
    [ResolveSelf] private RectTransform? _rect = null;
    [ResolveChild] private Button? _displayOptions = null;
    [ResolveChild("display_options/icon_image")] private Image? _displayAddImage = null;
    [ResolveChild("menu_options/model_origin/model_button")] private Button? _modelButton = null;
    [ResolveChild("menu_options/text_origin/text_button")] private Button? _textButton = null;
    [ResolveChild("menu_options/picture_origin/picture_button")] private Button? _pictureButton = null;
    [ResolveChild("menu_options/audio_origin/audio_button")] private Button? _audioButton = null;
    [ResolveResource] private Emblem? _emblemHold = null;
    [ResolveResource] private Emblem? _emblemSwipe = null;
    [ResolveResource] private Emblem? _emblemTap = null;
    [ResolveResource] private Emblem? _emblemCreate = null;
    private Camera? _arCamera;
    /// <summary>
    /// Filled by StartSession in the order in which the options move; a missing button leaves a
    /// null that the loops skip.
    /// </summary>
    private readonly SceneObject?[] _creationOptions = new SceneObject?[4];
    /// <summary>
    /// The state the menu is heading for: it flips as soon as a run starts, not when the moves end.
    /// </summary>
    private bool _isMenuShown;
    private Routine? _animRoutine;
    /// <summary>
    /// The target last handed to Tween; the options share the same one within a run.
    /// </summary>
    private Vector3 _targetPos;
    public Emblem? EmblemCreate => _emblemCreate;
    /// <summary>
    /// Whether the three gesture handlers are attached; it keeps OnEnable from attaching them twice
    /// and OnDisable from detaching what was not attached.
    /// </summary>
    private bool _subscribed;

    public bool IsMenuShown => _isMenuShown;
    public Button? DisplayOptions => _displayOptions;
    public Image? DisplayAddImage => _displayAddImage;
    public Button? ModelButton => _modelButton;
    public Button? TextButton => _textButton;
    public Button? PictureButton => _pictureButton;
    public Button? AudioButton => _audioButton;
    public IReadOnlyList<SceneObject?> CreationOptions => _creationOptions;
    public Vector3 TargetPosition => _targetPos;
    public RectTransform? Rect => _rect;

    protected override void Awake()
    {
        base.Awake();
        _arCamera = Engine.Rendering.Camera.Main;
        _displayOptions?.OnClick.AddListener(ToggleMenu);
        _modelButton?.OnClick.AddListener(OnModelClicked);
        _textButton?.OnClick.AddListener(OnTextClicked);
        _pictureButton?.OnClick.AddListener(OnPictureClicked);
        _audioButton?.OnClick.AddListener(OnAudioClicked);
    }

    protected override void OnEnable()
    {
        // Without a recognizer the flag stays false, so the next OnEnable tries again.
        if (_subscribed || GestureRecognizer.Current is not { } g) return;
        g.TouchDown += OnTouchDown;
        g.ShortTap += OnShortTap;
        g.LongTap += OnLongTap;
        _subscribed = true;
    }

    protected override void OnDisable()
    {
        if (!_subscribed) return;
        if (GestureRecognizer.Current is { } g)
        {
            g.TouchDown -= OnTouchDown;
            g.ShortTap -= OnShortTap;
            g.LongTap -= OnLongTap;
        }
        // Cleared even if the recognizer is gone, so a later OnEnable can subscribe to a new one.
        _subscribed = false;
    }

    /// <summary>
    /// Puts the menu into its folded state at once, without animation: plus upright, options at
    /// their origin and inactive. This must agree with _isMenuShown being false, or the first
    /// toggle would run the wrong way.
    /// </summary>
    public override void StartSession(Session s)
    {
        base.StartSession(s);
        if (!_arCamera.IsAlive()) _arCamera = Engine.Rendering.Camera.Main;
        _creationOptions[0] = _modelButton?.SceneObject;
        _creationOptions[1] = _textButton?.SceneObject;
        _creationOptions[2] = _pictureButton?.SceneObject;
        _creationOptions[3] = _audioButton?.SceneObject;
        if (_animRoutine is not null) StopRoutine(_animRoutine);
        _animRoutine = null;
        if (_displayOptions is not null) _displayOptions.Transform.LocalRotation = Quaternion.Identity;
        _isMenuShown = false;
        foreach (var option in _creationOptions)
        {
            if (option is null) continue;
            option.Transform.LocalPosition = Vector3.Zero;
            option.SetActive(false);
        }
        // The bubble's action invokes the plus button's own click, so it goes through ToggleMenu
        // like a real press.
        _tutorial?.Do(new Tutorial(TutorialCode.CreateObjectOptions, null, _displayOptions?.SceneObject, true, null,
            Tutorial.XThird.Center, Tutorial.YThird.Bottom, () => _displayOptions?.OnClick.Invoke()));
    }

    /// <summary>
    /// Stops a running fan or fold, so no further options are started after the session.
    /// </summary>
    public override void EndSession()
    {
        if (_animRoutine is not null) StopRoutine(_animRoutine);
        _animRoutine = null;
        base.EndSession();
    }

    private void OnModelClicked()
    {
        if (_activeSession is not { } s) return;
        s.OnCreateModel?.Invoke();
        // The requests use only the tutorial service and the button, so they are still made if the
        // callback above has ended this session.
        Request(TutorialCode.CreateObjectContent, null, _modelButton);
        Request(TutorialCode.ContentSelection0, _emblemSwipe, _modelButton);
    }

    private void OnTextClicked()
    {
        if (_activeSession is not { } s) return;
        Request(TutorialCode.CreateObjectText, null, _textButton);
        s.OnCreateText?.Invoke();
    }

    private void OnPictureClicked()
    {
        if (_activeSession is not { } s) return;
        s.OnCreateMedia?.Invoke();
        Request(TutorialCode.CreateObjectMedia, null, _pictureButton);
        Request(TutorialCode.Media0, _emblemTap, _pictureButton);
    }

    private void OnAudioClicked()
    {
        if (_activeSession is not { } s) return;
        s.OnCreateAudio?.Invoke();
        Request(TutorialCode.CreateObjectAudio, null, _audioButton);
        Request(TutorialCode.Audio0, _emblemHold, _audioButton);
    }

    // dismissing an option's bubble clicks that option again
    private void Request(TutorialCode code, Emblem? emblem, Button? button) =>
        _tutorial?.Do(new Tutorial(code, null, null, false, emblem, Tutorial.XThird.Center, Tutorial.YThird.Center,
            () => button?.OnClick.Invoke()));

    /// <summary>Fans the options out or folds them in; a toggle during a run stops the routine, not the moves it handed over.</summary>
    public void ToggleMenu()
    {
        // Only one routine may run at a time; otherwise a fan and a fold would send the same
        // options in opposite directions.
        if (_animRoutine is not null) StopRoutine(_animRoutine);
        _animRoutine = StartRoutine(_isMenuShown ? FoldIn(DelayBetweenButtonAnimations) : FanOut(DelayBetweenButtonAnimations));
        _isMenuShown = !_isMenuShown;
    }

    /// <summary>
    /// Starts the options one by one; the wait is shorter than a move, so neighbouring moves
    /// overlap.
    /// </summary>
    private IEnumerator FanOut(float delay)
    {
        if (RotateButton && _displayOptions is not null)
            Tween.RotateTo(_displayOptions.Transform, new Vector3(0, 0, 45), PlusRotationTime, EaseType);
        foreach (var option in _creationOptions)
        {
            if (option is null) continue;
            option.SetActive(true);
            _targetPos = new Vector3(0, OpenDistance, 0);
            Tween.MoveTo(option.Transform, _targetPos, OpenSpeed, EaseType);
            yield return new WaitForSeconds(delay);
        }
    }

    private IEnumerator FoldIn(float delay)
    {
        if (RotateButton && _displayOptions is not null)
            Tween.RotateTo(_displayOptions.Transform, Vector3.Zero, PlusRotationTime, EaseType);
        foreach (var option in _creationOptions)
        {
            if (option is null) continue;
            // A fan stopped early may not have reached this option. It is switched on all the
            // same, so that every option takes the same path and is switched off at the end of its
            // move.
            option.SetActive(true);
            _targetPos = Vector3.Zero;
            var o = option;
            // The option is hidden only when its move completes, so it stays visible on the way
            // in.
            Tween.MoveTo(option.Transform, _targetPos, CloseSpeed, EaseType, onComplete: () => o.SetActive(false));
            yield return new WaitForSeconds(delay);
        }
    }

    /// <summary>
    /// Selects on touch down, whether or not the menu is open. Touches on the interface, or just
    /// after a button press, are ignored so that they do not reach an object behind it.
    /// </summary>
    private void OnTouchDown(Vector2 point)
    {
        if (_activeSession is not { } s) return;
        if (AuthoringTouch.IsOverUi(point) || EngineMore.WasJustADamnedButton()) return;
        if (AuthoringTouch.AssetUnder(ArCamera(), point) is { } o) s.OnSelectObject?.Invoke(o);
    }

    private void OnShortTap(Vector2 point)
    {
        // A short tap serves only to close an open menu; with the menu folded it does nothing.
        if (_activeSession is null || !_isMenuShown) return;
        if (AuthoringTouch.IsOverUi(point) || EngineMore.WasJustADamnedButton()) return;
        // A tap on an object is left to OnTouchDown, so only a tap beside the objects folds the
        // menu.
        if (AuthoringTouch.AssetUnder(ArCamera(), point) is not null) return;
        ToggleMenu();
    }

    private void OnLongTap(Vector2 point)
    {
        if (_activeSession is not { } s) return;
        if (AuthoringTouch.IsOverUi(point)) return;
        // Passes the point with null for the object, even when the hold was over one.
        s.OnHold?.Invoke(point, null);
    }

    /// <summary>
    /// Looks the main camera up again when the remembered one is gone, and remembers the result,
    /// which may still be null.
    /// </summary>
    private Camera? ArCamera() => _arCamera.IsAlive() ? _arCamera : _arCamera = Engine.Rendering.Camera.Main;

    protected override void Update()
    {
        if (_activeSession is not { } s) return;
        bool empty = s.Subject.Contents.Count == 0;
        // With contents present the pulse is 0, so the scale returns to 1 and the colour to white
        // without a separate reset.
        float p = empty ? MathMore.StandardPulse() : 0f;
        if (_displayAddImage is not null) _displayAddImage.Transform.LocalScale = new Vector3(1 + p);
        // One pulse value drives both effects: at 0.2 the plus is drawn at 1.2 times its size and
        // the model button is a fifth of the way from white to green.
        if (_modelButton?.TargetGraphic is { } image) image.Color = empty ? Color.Lerp(Color.White, AppConfig.ActionGreen, p) : Color.White;
    }
}
