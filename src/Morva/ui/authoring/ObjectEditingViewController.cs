/*
 * Runs the editing of one selected AR object: a session supplies the scene, the object and the
 * callbacks, and the controller turns gestures and menu taps into changes of the component or
 * calls to those callbacks. StartSession sets the selection, fills the menu and subscribes the
 * gesture handlers; EndSession undoes this. The selection fields, not the session's SubjectObject,
 * say what is being edited, because OnTouchDown can move them to another object. While
 * isTouchingAnObject is true, Update holds the object at its stored viewportLocation as the camera
 * moves. Drag, pinch and this following share GroundRefuses as their floor test.
 */
using System.Numerics;
using Morva.Ar;
using Morva.Ar.Authoring;
using Morva.Data;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Media;
using Morva.Engine.Physics;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;
using Morva.Platforms;
using Morva.Server;
using Morva.Ui.Framework;
using Morva.Ui.Framework.Pooling;
using Morva.Ui.Framework.Scrollers;
using Morva.Ui.Framework.Toolkit;
using Morva.Ui.Framework.Transitions;
using Morva.Ui.Framework.Tutorials;
using Morva.Ui.Social;

namespace Morva.Ui.Authoring;

/// <summary>
/// The screen over the AR view while one placed object is selected: a chevron over it, its property menu, and
/// moving it by drag (across the view) and pinch (nearer or farther), never down through a detected floor.
/// </summary>
public class ObjectEditingViewController : SessionedViewController<ObjectEditingViewController.Session>
{
    /// <summary>
    /// The settable fields change as the menu and chevron are used, while the get-only properties
    /// are fixed by the constructor. A null scene or object throws there; the callbacks may be null
    /// and are then skipped.
    /// </summary>
    public sealed class Session : FlowSession
    {
        public Session(SceneModel scene, SceneObject subjectObject, bool isNewObject, string? initialPropertyToEdit, Action? onBack,
            Func<ARComponent, ARPropertyDescriptor, UiSessionToken?>? onEditObjectProperty, Action<ARComponent, ARPropertyDescriptor>? onResetObjectProperty,
            Action<ARComponent>? onDuplicate, Action<ARComponent>? onDelete, Action<Vector2, SceneObject?>? onHold,
            Func<ARComponent, EditOptionCell.Session>[]? additionalOptionGenerators)
        {
            Scene = scene ?? throw new ArgumentNullException(nameof(scene));
            SubjectObject = subjectObject ?? throw new ArgumentNullException(nameof(subjectObject));
            IsNewObject = isNewObject;
            InitialPropertyToEdit = initialPropertyToEdit;
            OnBack = onBack;
            OnEditObjectProperty = onEditObjectProperty;
            OnResetObjectProperty = onResetObjectProperty;
            OnDuplicate = onDuplicate;
            OnDelete = onDelete;
            OnHold = onHold;
            // Null becomes an empty array, so BuildMenu can loop over it without a check.
            AdditionalOptionGenerators = additionalOptionGenerators ?? [];
        }

        public ARPropertyDescriptor? CurrentlyEditedProperty;
        /// <summary>
        /// Handle of the open editor. It has to be consumed before a new one is stored, or the old
        /// editor could no longer be closed through it.
        /// </summary>
        public UiSessionToken EditPropertyToken = UiSessionToken.Unused;
        public DistanceChevron? DistanceChevronFab;
        public SimpleScrollerDelegate<EditOptionCell.Session>? PropertyScroller;
        public SceneModel Scene { get; }
        public SceneObject SubjectObject { get; }
        public bool IsNewObject { get; }
        public string? InitialPropertyToEdit { get; }
        public Action? OnBack { get; }
        public Func<ARComponent, ARPropertyDescriptor, UiSessionToken?>? OnEditObjectProperty { get; }
        public Action<ARComponent, ARPropertyDescriptor>? OnResetObjectProperty { get; }
        public Action<ARComponent>? OnDuplicate { get; }
        public Action<ARComponent>? OnDelete { get; }
        public Action<Vector2, SceneObject?>? OnHold { get; }
        public Func<ARComponent, EditOptionCell.Session>[] AdditionalOptionGenerators { get; }
    }

    public const string PropertyEditSpritePrefix = "ui_property_edit_";
    public const string PropertyEditHoldSpritePrefix = "ui_property_edit_hold_";
    public const string LocationPropertyName = "location";
    public const float ChevronFadeTime = 0.35f;
    /// <summary>
    /// Smallest viewport depth a pinch can leave the object at. A drag does not apply it, because
    /// it keeps the depth it finds.
    /// </summary>
    public const float MinimumDepth = 1.3f;
    public const float PinchDpiDivisor = 5.8f;
    public const string NoColliderMessage = "AR components must have a box or sphere collider attached!";

    [ResolveStatic] private PoolManager? _pool = null;
    [ResolveStatic(false)] private ITutorialRequests? _tutorial = null;
    [ResolveStatic(false)] private ArContentPlacer? _arContentPlacer = null;
    [ResolveStatic] private UiScreenspaceSlideProvider? _uiTransit = null;
    [ResolveStatic] private IUserPresence? _userPresence = null;
    [ResolveChild] private RecyclingListView? _propertiesScroller = null;
    [ResolveChild("actions_layout/duplicate_button")] private Button? _duplicateButton = null;
    [ResolveChild("actions_layout/delete_button")] private Button? _deleteButton = null;
    [ResolveResource] private DistanceChevron? _distanceChevron = null;
    [ResolveResource("viewcells", "edit_object_property_cell")] private EditOptionCell? _editObjectPropertyCell = null;
    private Camera? _arCamera;
    /// <summary>
    /// Starts as the session's SubjectObject, moves to whichever AR object is touched, and is null
    /// when no session runs or the object has gone. It changes together with _currentlySelectedAr.
    /// </summary>
    private SceneObject? _currentlySelectedObject;
    private ARComponent? _currentlySelectedAr;
    /// <summary>
    /// Gates dragging and camera following; pinching does not read it, so a pinch works with the
    /// fingers beside the object.
    /// </summary>
    public bool isTouchingAnObject;
    /// <summary>
    /// Keeps Subscribe idempotent: adding the handlers twice would make one drag move the object
    /// twice.
    /// </summary>
    private bool _subscribed;

    public SceneObject? CurrentlySelectedObject => _currentlySelectedObject;
    public ARComponent? CurrentlySelectedAr => _currentlySelectedAr;
    public RecyclingListView? PropertiesList => _propertiesScroller;
    public Button? DuplicateButton => _duplicateButton;
    public Button? DeleteButton => _deleteButton;

    protected override void Awake()
    {
        base.Awake();
        _arCamera = Camera.Main;
        _duplicateButton?.OnClick.AddListener(OnDuplicateClicked);
        _deleteButton?.OnClick.AddListener(OnDeleteClicked);
    }

    /// <summary>
    /// Looks up the main camera again once the cached one is no longer alive; the assignment is the
    /// value of the last branch, so the new camera is both stored and returned.
    /// </summary>
    private Camera? ArCamera => _arCamera.IsAlive() ? _arCamera : _arCamera = Camera.Main;

    private void OnDuplicateClicked()
    {
        // Passes the current selection, which may differ from the object the session was opened
        // with.
        if (_activeSession is { } s && _currentlySelectedAr.IsAlive()) s.OnDuplicate?.Invoke(_currentlySelectedAr);
    }

    private void OnDeleteClicked()
    {
        if (_activeSession is { } s && _currentlySelectedAr.IsAlive()) s.OnDelete?.Invoke(_currentlySelectedAr);
    }

    public override void StartSession(Session s)
    {
        base.StartSession(s);
        _currentlySelectedObject = s.SubjectObject;
        _currentlySelectedAr = s.SubjectObject.GetComponent<ARComponent>();
        RefreshChevron(s);
        // Has to exist before BuildMenu, which fills it through a null-conditional call and would
        // otherwise show no cells.
        if (_propertiesScroller is not null && _editObjectPropertyCell is not null)
            s.PropertyScroller = new SimpleScrollerDelegate<EditOptionCell.Session>(_propertiesScroller, _editObjectPropertyCell);
        BuildMenu(s);
        if (!s.IsNewObject)
        {
            // FollowCamera reads viewportLocation as soon as isTouchingAnObject is true, so the
            // present place is stored first; a stale value would make the object jump.
            StoreViewportLocation();
            isTouchingAnObject = true;
        }
        _tutorial?.Do(new Tutorial(TutorialCode.EditObjectPinch, null, null, false, null, Tutorial.XThird.Center, Tutorial.YThird.Bottom, null));
        _tutorial?.Do(new Tutorial(TutorialCode.EditObjectProperties, null, null, false, null, Tutorial.XThird.Center, Tutorial.YThird.Bottom, null));
        GestureRecognizer.Current?.InterruptTap();
        Subscribe(true);
        // An existing object was marked as touched above. If no finger rests on an asset now, no
        // touch-up will come to clear that mark, so it is cleared here; the point passed is not
        // used.
        if (!AnyTouchOnAnAsset()) OnTouchUp(Vector2.Zero);
        // Comes after BuildMenu, which closes any open editor. The name is looked up in
        // Properties, not in the account-dependent list the menu uses, and a name that matches
        // nothing opens nothing.
        if (s.InitialPropertyToEdit is { } initial && _currentlySelectedAr is { } component)
        {
            foreach (var p in ARComponent.Properties(component.GetType()))
                if (p.Name == initial)
                {
                    EditProperty(component, p);
                    break;
                }
        }
    }

    public override void EndSession()
    {
        // The editor, chevron and list belong to the session, so they are cleared before
        // base.EndSession runs. Without an active session only the controller's own state is
        // reset.
        if (_activeSession is { } s)
        {
            CloseEditor(s);
            FadeOutChevron(s);
            s.PropertyScroller?.Set(new List<EditOptionCell.Session>());
            s.Scene.flush();
        }
        Subscribe(false);
        _currentlySelectedObject = null;
        _currentlySelectedAr = null;
        isTouchingAnObject = false;
        base.EndSession();
    }

    private bool AnyTouchOnAnAsset()
    {
        // No engine context or no input counts as no touch.
        var input = EngineContext.Current?.Input;
        if (input is null) return false;
        foreach (var t in input.Touches)
            if (AuthoringTouch.AssetUnder(ArCamera, t.Position) is not null) return true;
        return false;
    }

    private void Subscribe(bool on)
    {
        // With no recognizer the flag stays as it was, so a later call can still do the work.
        if (on == _subscribed || GestureRecognizer.Current is not { } g) return;
        if (on)
        {
            g.Drag += OnDrag;
            g.ShortTap += OnShortTap;
            g.LongTap += OnLongTap;
            g.TouchDown += OnTouchDown;
            g.TouchUp += OnTouchUp;
            g.Pinch += OnPinch;
        }
        else
        {
            g.Drag -= OnDrag;
            g.ShortTap -= OnShortTap;
            g.LongTap -= OnLongTap;
            g.TouchDown -= OnTouchDown;
            g.TouchUp -= OnTouchUp;
            g.Pinch -= OnPinch;
        }
        _subscribed = on;
    }

    // ---- the property menu ----

    private void BuildMenu(Session s)
    {
        // The open editor belongs to the selection before this one, so it goes before new cells
        // are made.
        CloseEditor(s);
        var cells = new List<EditOptionCell.Session>();
        var component = _currentlySelectedAr;
        if (component is not null)
        {
            // Additional options come first in the list, ahead of the component's own properties.
            foreach (var generate in s.AdditionalOptionGenerators) cells.Add(generate(component));
            // With no user known, the menu offers what a basic account may edit.
            var accountType = _userPresence?.CurrentLocalUser?.AccountType ?? UserAccountType.basic;
            foreach (var property in ARComponent.EditableProperties(component.GetType(), accountType))
            {
                // Sprite names are prefix plus property name: "location" gives
                // "ui_property_edit_location" and, for the held state,
                // "ui_property_edit_hold_location".
                var icon = LoadSprite(PropertyEditSpritePrefix + property.Name);
                var hold = LoadSprite(PropertyEditHoldSpritePrefix + property.Name);
                // A bool needs no editor: its cell reports the new value straight to OnToggled.
                // Other types get a tap that opens the editor and a second action that resets the
                // property.
                if (property.PropertyType == typeof(bool))
                {
                    cells.Add(new EditOptionCell.Session(icon, hold, property, component) { OnToggled = OnToggled });
                    continue;
                }
                var p = property;
                cells.Add(new EditOptionCell.Session(icon, hold, () => EditProperty(component, p), () => ResetProperty(component, p)));
            }
        }
        RefreshChevron(s);
        // Also runs with an empty list, so a selection without an AR component clears the cells of
        // the one before.
        s.PropertyScroller?.Set(cells);
        s.PropertyScroller?.GoTo(0, 0, 0);
    }

    private static Sprite? LoadSprite(string name) => ResolveResource.Get<Sprite>(name, "sprites", true);

    // a flip is an edit like any other: it is recorded, so one undo takes it back
    private void OnToggled(ARComponent component, ARPropertyDescriptor property, bool value)
    {
        if (_activeSession is not { } s || !component.IsAlive()) return;
        // The first flush separates earlier pending changes, such as a drag, from this one;
        // updateContent then names the property before SetValue changes it, and the last flush
        // ends the step.
        s.Scene.flush();
        s.Scene.updateContent(component.SceneObject, property.Name);
        property.SetValue(component, value);
        s.Scene.flush();
    }

    private void ResetProperty(ARComponent component, ARPropertyDescriptor property)
    {
        if (_activeSession is not { } s) return;
        // Closed before the reset is reported, so no editor stays open on the value from before
        // it.
        CloseEditor(s);
        s.OnResetObjectProperty?.Invoke(component, property);
    }

    /// <summary>Opens the property's editor; the property already open closes instead.</summary>
    public void EditProperty(ARComponent component, ARPropertyDescriptor property)
    {
        if (_activeSession is not { } s) return;
        // Tapping A opens A; tapping B then closes A and opens B; tapping B again lands here and
        // closes it.
        if (s.CurrentlyEditedProperty == property)
        {
            CloseEditor(s);
            return;
        }
        // The old editor's token is consumed before the callback's result overwrites it. A missing
        // callback or a null result leaves Unused, yet the property still counts as current until
        // CloseEditor.
        s.EditPropertyToken = s.EditPropertyToken.Consume(SlideDown());
        s.CurrentlyEditedProperty = property;
        s.EditPropertyToken = s.OnEditObjectProperty?.Invoke(component, property) ?? UiSessionToken.Unused;
    }

    private void CloseEditor(Session s)
    {
        s.EditPropertyToken = s.EditPropertyToken.Consume(SlideDown());
        s.CurrentlyEditedProperty = null;
    }

    private Transition? SlideDown() => _uiTransit?.To(ScreenPos.Down);

    // ---- the chevron ----

    private void RefreshChevron(Session s)
    {
        // The old chevron fades out while the new one fades in, so both may be visible for
        // ChevronFadeTime. Without a component, pool or camera the old one still goes.
        FadeOutChevron(s);
        if (_currentlySelectedAr is not { } component || _pool is null || ArCamera is not { } camera) return;
        var chevron = _pool.Get(_distanceChevron);
        if (chevron is null) return;
        chevron.SceneObject.SetActive(true);
        chevron.StartSession(new DistanceChevron.Session(component, camera));
        chevron.Lerper?.Set(0f, 1f, new Lerp(ChevronFadeTime));
        s.DistanceChevronFab = chevron;
    }

    private static void FadeOutChevron(Session s)
    {
        var chevron = s.DistanceChevronFab;
        // Cleared before the fade starts, so a second call during it finds nothing and cannot
        // return the same chevron to the pool twice.
        s.DistanceChevronFab = null;
        if (!chevron.IsAlive()) return;
        chevron.EndSession();
        // The return to the pool waits for the fade's end, since an earlier return could hand out
        // a chevron that is still fading. Without a lerper there is nothing to wait for.
        if (chevron.Lerper is { } lerper) lerper.Set(0f, new Lerp(ChevronFadeTime, () => EngineMore.TryReturnToPool(chevron)));
        else EngineMore.TryReturnToPool(chevron);
    }

    // ---- moving ----

    private void StoreViewportLocation()
    {
        // Viewport X and Y are fractions of the screen and Z is the depth from the camera, so the
        // stored point keeps its meaning when the camera moves.
        if (_currentlySelectedAr is { } component && ArCamera is { } camera)
            component.viewportLocation = camera.WorldToViewportPoint(component.Transform.Position);
    }

    internal void OnDrag(Vector2 delta)
    {
        if (_activeSession is not { } s || !isTouchingAnObject || _currentlySelectedAr is not { } component || ArCamera is not { } camera) return;
        s.Scene.updateContent(component.SceneObject, LocationPropertyName);
        var v = camera.WorldToViewportPoint(component.Transform.Position);
        // Turns pixels into screen fractions: 108 pixels on a screen 1080 wide adds 0.1 to X. Z is
        // kept, so the object slides across the view at its depth.
        var moved = new Vector3(v.X + delta.X / Screen.Width, v.Y + delta.Y / Screen.Height, v.Z);
        var p = camera.ViewportToWorldPoint(moved);
        // Stored before the ground test, so after a refused drag FollowCamera goes on testing this
        // point, and moves the object there once the way is free.
        component.viewportLocation = camera.WorldToViewportPoint(p);
        if (GroundRefuses(delta.Y, p)) return;
        component.location = p;
        _arContentPlacer?.LookAtCamera(component);
    }

    private void OnPinch(float magnitude)
    {
        if (_activeSession is not { } s || _currentlySelectedAr is not { } component || ArCamera is not { } camera) return;
        s.Scene.updateContent(component.SceneObject, LocationPropertyName);
        var v = camera.WorldToViewportPoint(component.Transform.Position);
        // A positive magnitude moves the object away. At 290 dpi the divisor is 290 / 5.8 = 50, so
        // a magnitude of 100 adds 2 to the depth; from depth 2, a magnitude of -100 gives 0, which
        // is raised to 1.3.
        float z = MathF.Max(v.Z + magnitude / PinchDivisor(), MinimumDepth);
        var p = camera.ViewportToWorldPoint(new Vector3(v.X, v.Y, z));
        // The sign is turned round because pushing away counts as the downward direction here;
        // pulling nearer gives a positive direction and skips the ground test.
        if (GroundRefuses(-magnitude, p)) return;
        component.viewportLocation = camera.WorldToViewportPoint(p);
        component.location = p;
    }

    // the screen's dots per inch over 5.8; a screen that reports none counts as the reference phone's
    private static float PinchDivisor()
    {
        float dpi = Screen.Dpi;
        return dpi > 0 ? dpi / PinchDpiDivisor : 1f;
    }

    private void FollowCamera()
    {
        if (_currentlySelectedAr is not { } component || ArCamera is not { } camera) return;
        // Converts the stored viewport point back with the camera's present pose, which carries
        // the object along as the phone moves.
        var p = camera.ViewportToWorldPoint(component.viewportLocation);
        if (p == component.Transform.Position) return;
        // The direction is the real change in world height, unlike the gesture values the drag and
        // pinch pass, so following upward or level is not tested.
        if (GroundRefuses(p.Y - component.Transform.Position.Y, p)) return;
        component.location = p;
    }

    /// <summary>
    /// Whether a move downward to <paramref name="p"/> would put the selected object below a detected plane:
    /// its collision shape, cast straight up from there, meets one.
    /// </summary>
    public bool GroundRefuses(float direction, Vector3 p)
    {
        // Zero counts as not downward, so a purely sideways drag passes without a cast.
        if (direction >= 0 || _currentlySelectedObject is not { } o) return false;
        return GroundRefuses(o, p);
    }

    /// <summary>The ground test of an object's shape at a point: true when a plane lies above it. An object without a shape is refused and logged.</summary>
    public static bool GroundRefuses(SceneObject o, Vector3 p)
    {
        // A mask with only the plane layer's bit set, so other objects overhead do not block the
        // move.
        const int planes = 1 << ARSession.PlaneLayer;
        var up = Vector3.UnitY;
        // a sweep does not see a plane its shape already cuts at the start, so the centre's own way up counts too
        if (Physics.Raycast(p, up, float.PositiveInfinity, planes, QueryTriggerInteraction.Collide))
        {
            if (o.GetComponent<SphereCollider>() is not null || o.GetComponent<BoxCollider>() is not null || o.GetComponent<CapsuleCollider>() is not null) return true;
        }
        var scale = o.Transform.LossyScale;
        // Spheres and capsules take one factor, the largest absolute axis: a scale of (1, -2, 0.5)
        // gives 2, so a radius of 0.5 is cast as 1. Abs keeps mirrored objects from giving
        // negative sizes.
        float greatest = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        if (o.GetComponent<SphereCollider>() is { } sphere)
            return Physics.SphereCast(p + sphere.Center * greatest, sphere.Radius * greatest, up, out _, float.PositiveInfinity, planes, QueryTriggerInteraction.Collide);
        // A box keeps its own scale on each axis and its rotation. The cast takes half extents, so
        // a size of 2 at scale 3 becomes 3. A sphere collider, if present, has already decided the
        // answer.
        if (o.GetComponent<BoxCollider>() is { } box)
            return Physics.BoxCast(p + Vector3.Transform(box.Center * scale, o.Transform.Rotation), Vector3.Abs(box.Size * scale) / 2f, up, out _,
                o.Transform.Rotation, float.PositiveInfinity, planes, QueryTriggerInteraction.Collide);
        if (o.GetComponent<CapsuleCollider>() is { } capsule)
        {
            float radius = capsule.Radius * greatest;
            var centre = p + capsule.Center * greatest;
            // Distance from the capsule's centre to each end sphere's centre: height 2 and radius
            // 0.5 at factor 1 give 1 - 0.5 = 0.5. A height under twice the radius gives 0, which
            // is a sphere.
            var half = up * MathF.Max(0f, capsule.Height * greatest / 2f - radius);
            return Physics.CapsuleCast(centre + half, centre - half, radius, up, out _, float.PositiveInfinity, planes, QueryTriggerInteraction.Collide);
        }
        // without a shape the floor cannot be told: the move is refused, and the gesture's other listeners still hear it
        Debug.LogError(NoColliderMessage);
        return true;
    }

    // ---- touches ----

    private void OnTouchDown(Vector2 point)
    {
        if (_activeSession is not { } s || _currentlySelectedObject is null) return;
        // A touch on the interface leaves both the selection and isTouchingAnObject as they were.
        if (AuthoringTouch.IsOverUi(point) || EngineMore.WasJustADamnedButton()) return;
        var o = AuthoringTouch.AssetUnder(ArCamera, point);
        // a model's collider may sit on a part of it: the object is the one that carries the content
        var component = o?.GetComponent<ARComponent>() ?? o?.GetComponentInParent<ARComponent>();
        if (component is not null)
        {
            // Both fields are set before BuildMenu and StoreViewportLocation, which read them.
            // This runs even when the touched object is already selected, so touching it closes an
            // open editor.
            _currentlySelectedObject = component.SceneObject;
            _currentlySelectedAr = component;
            BuildMenu(s);
            StoreViewportLocation();
        }
        // A touch beside every asset keeps the selection but stops dragging and following.
        isTouchingAnObject = component is not null && component.SceneObject == _currentlySelectedObject;
    }

    private void OnTouchUp(Vector2 point) => isTouchingAnObject = false;

    private void OnShortTap(Vector2 point)
    {
        if (_activeSession is not { } s || _currentlySelectedObject is null) return;
        // A tap on an asset has already been handled as a touch down; a tap on empty view leaves
        // the screen.
        if (AuthoringTouch.AssetUnder(ArCamera, point) is not null) return;
        if (AuthoringTouch.IsOverUi(point) || EngineMore.WasJustADamnedButton()) return;
        GoBack(s);
    }

    private void OnLongTap(Vector2 point)
    {
        // Ignored while an editor is open. Otherwise the callback receives the point and the
        // object under it, which is null over empty view.
        if (_activeSession is not { } s || _currentlySelectedObject is null || !s.EditPropertyToken.IsEmpty) return;
        var o = AuthoringTouch.AssetUnder(ArCamera, point);
        if (AuthoringTouch.IsOverUi(point) || EngineMore.WasJustADamnedButton()) return;
        s.OnHold?.Invoke(point, o);
    }

    private void GoBack(Session s)
    {
        // Closes just the editor; ending the session is left to the OnBack callback.
        CloseEditor(s);
        s.OnBack?.Invoke();
    }

    protected override void Update()
    {
        if (_activeSession is not { } s || _currentlySelectedObject is null) return;
        // Checked before FollowCamera, which would otherwise move an object that is gone or
        // inactive.
        if (!_currentlySelectedObject.IsAlive() || !_currentlySelectedObject.ActiveInHierarchy)
        {
            // deleted, or taken back to its pool by an undo
            _currentlySelectedObject = null;
            _currentlySelectedAr = null;
            // The selection was cleared first, so the next Update returns at its guard and OnBack
            // is not called again on every frame.
            GoBack(s);
            return;
        }
        if (isTouchingAnObject) FollowCamera();
    }
}
