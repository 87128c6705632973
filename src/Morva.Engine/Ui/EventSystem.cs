/*
 * Turns touches, mouse movement and scrolling into handler calls on scene objects. Process drives
 * a frame: each touch gets a target from FirstHit, then Press, HandleEnterExit, ProcessDrag and
 * Release update that pointer's PointerEventData, which lives on between frames and carries its
 * press, drag and hover state. Hovering is looked at only in frames without touches, and the
 * selected object's update comes last. The list fields are scratch buffers reused from call to
 * call, so their contents mean nothing once the method that filled them is done. OnEnable
 * registers the instance with UiModule; OnDisable withdraws it and ends held presses.
 */
using System.Numerics;
using Morva.Engine.Input;
using Morva.Engine.Scenes;

namespace Morva.Engine.Ui;

/// <summary>
/// Routes pointer input to the top-most raycast target of the UI: down, up, click, enter, exit, drag begin,
/// drag, drag end and scroll, bubbling to the nearest ancestor that handles each. Keeps the selected object
/// (pressing something that cannot be selected clears it) and sends it an update every frame.
/// Each finger is a pointer; the mouse is finger 0 and, with no button held, hovers.
/// </summary>
public class EventSystem : SceneComponent
{
    [Serialized] private float _pixelDragThreshold = 10f;

    /// <summary>
    /// Keyed by finger id. An entry stays after its finger lifts and is reused by the next touch
    /// with that id; only OnDisable empties the table.
    /// </summary>
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private readonly List<RaycastResult> _hits = new();
    private readonly List<UiResolvedGraphic> _resolved = new();
    /// <summary>
    /// Runs parallel to the world-space part of a result list: entry k is the distance of
    /// results[first + k] in RaycastWorld.
    /// </summary>
    private readonly List<float> _worldDistances = new();
    /// <summary>
    /// Pressed ids without a touch this frame, gathered first so that no handler runs while
    /// _pointers is being enumerated.
    /// </summary>
    private readonly List<int> _ended = new();
    private readonly List<SceneObject> _chain = new();
    /// <summary>
    /// May still refer to a destroyed object, so read it through CurrentSelectedObject, which turns
    /// that into null.
    /// </summary>
    private SceneObject? _selected;
    private EventData? _baseData;
    private Vector2 _lastMouse;
    /// <summary>
    /// Geometry version at the last hover test. When it changes, a resting mouse is tested again,
    /// since the UI may have moved under it.
    /// </summary>
    private int _lastHoverVersion = -1;

    /// <summary>The event system of the running engine, if any is enabled.</summary>
    public static EventSystem? Current => EngineContext.Current?.FindModule<UiModule>()?.EventSystem;

    /// <summary>Movement in pixels before a press becomes a drag.</summary>
    public float PixelDragThreshold { get => _pixelDragThreshold; set => _pixelDragThreshold = MathF.Max(0, value); }

    public SceneObject? CurrentSelectedObject => _selected.IsAlive() ? _selected : null;

    private EventData BaseData => _baseData ??= new EventData(this);

    public void SetSelectedObject(SceneObject? selected) => SetSelectedObject(selected, BaseData);

    public void SetSelectedObject(SceneObject? selected, EventData data)
    {
        // A destroyed selection reads as null here, so it gets no OnDeselect.
        var old = CurrentSelectedObject;
        if (old == selected) return;
        // Cleared before OnDeselect runs, so handlers see no selection and one that clears the
        // selection again returns at the equality test instead of recursing.
        _selected = null;
        UiEvents.Execute<IDeselectHandler, EventData>(old, data, static (h, d) => h.OnDeselect(d));
        // Set before OnSelect, so the handler already finds its object as CurrentSelectedObject.
        _selected = selected;
        UiEvents.Execute<ISelectHandler, EventData>(selected, data, static (h, d) => h.OnSelect(d));
    }

    /// <summary>The state of a pointer (finger id; 0 is the mouse), or null when it is not known.</summary>
    public PointerEventData? GetPointer(int pointerId) => _pointers.TryGetValue(pointerId, out var p) ? p : null;

    /// <summary>Whether a pointer (any pointer for -1) is over a UI raycast target (3D objects under it do not count).</summary>
    public bool IsPointerOverUi(int pointerId = -1)
    {
        // An id that has never been seen gives false; any negative id, not just -1, asks all
        // pointers.
        if (pointerId >= 0) return GetPointer(pointerId) is { } one && OverUi(one);
        foreach (var p in _pointers.Values)
            if (OverUi(p)) return true;
        return false;
    }

    /// <summary>
    /// PointerEnter can also be a 3D object found by the physics raycaster; the RectTransform test
    /// tells the two apart.
    /// </summary>
    private static bool OverUi(PointerEventData p) => p.PointerEnter is { } o && o.IsAlive() && o.Transform is RectTransform;

    /// <summary>Every UI raycast target under a screen point, top-most first.</summary>
    public void RaycastAll(PointerEventData data, List<RaycastResult> results) => RaycastAll(data.Position, results);

    /// <summary>Every UI raycast target under a screen point whose object's layer is in the mask, top-most first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> results, int layerMask = ~0)
    {
        // Cleared before the module lookup, so without a scene or module the caller gets an empty
        // list and not its previous hits.
        results.Clear();
        var module = SceneObject.Scene?.Context.FindModule<UiModule>();
        if (module is null) return;
        var canvases = module.SortedCanvases;
        // Canvases and their graphics are both walked from the end, because later entries lie on
        // top; the hits therefore come out top-most first without sorting.
        for (int ci = canvases.Count - 1; ci >= 0; ci--)
        {
            var canvas = canvases[ci];
            if (!canvas.IsActiveAndEnabled || !canvas.AcceptsRaycasts) continue;
            canvas.DrawList.Resolve(_resolved);
            for (int i = _resolved.Count - 1; i >= 0; i--)
            {
                var r = _resolved[i];
                var g = r.Graphic;
                if (!g.RaycastTarget || !r.BlocksRaycasts || g.IsDestroyed) continue;
                // A graphic reaching outside its clip can be hit only in the part that the clip
                // leaves visible.
                if (r.HasClip && !ClipContains(r.Clip, screenPoint)) continue;
                // Layer 5, for example, tests bit 1 << 5 = 32 of the mask; the default ~0 has
                // every bit set.
                if ((layerMask & (1 << g.SceneObject.Layer)) == 0) continue;
                if (!RectTransformUtility.RectangleContainsScreenPoint(g.RectTransform, screenPoint)) continue;
                // Asked last, once the point is known to be inside the rectangle, so a graphic can
                // still refuse it.
                if (!g.IsRaycastLocationValid(screenPoint)) continue;
                results.Add(new RaycastResult(g.SceneObject, g, canvas, r.Depth, canvas.SortingOrder, screenPoint));
            }
        }
        // Appended after the screen hits, so a world hit becomes the first result only when no
        // screen canvas was hit.
        RaycastWorld(module, screenPoint, results, layerMask);
    }

    /// <summary>
    /// Hits on world-space canvases, below every screen canvas: the ray from the canvas's world camera (else the
    /// main camera) through the point, against each graphic's rectangle; nearer hits first.
    /// </summary>
    private void RaycastWorld(UiModule module, Vector2 screenPoint, List<RaycastResult> results, int layerMask)
    {
        var canvases = module.WorldCanvases;
        if (canvases.Count == 0) return;
        // Entries before this index are screen hits; the sort below must not move them.
        int first = results.Count;
        _worldDistances.Clear();
        for (int ci = 0; ci < canvases.Count; ci++)
        {
            var canvas = canvases[ci];
            if (!canvas.IsActiveAndEnabled || !canvas.AcceptsRaycasts) continue;
            var camera = canvas.WorldCamera as Rendering.Camera ?? Rendering.Camera.Main;
            // The camera's culling mask is tested against the canvas object's layer, while
            // layerMask below is tested against each graphic's own layer.
            if (camera is null || !camera.IsActiveAndEnabled || (camera.CullingMask.Value & (1 << canvas.SceneObject.Layer)) == 0) continue;
            var ray = camera.ScreenPointToRay(screenPoint);
            canvas.DrawList.Resolve(_resolved);
            for (int i = _resolved.Count - 1; i >= 0; i--)
            {
                var r = _resolved[i];
                var g = r.Graphic;
                if (!g.RaycastTarget || !r.BlocksRaycasts || g.IsDestroyed) continue;
                if ((layerMask & (1 << g.SceneObject.Layer)) == 0) continue;
                if (!HitsRect(g.RectTransform, ray, out float distance)) continue;
                // Distance and result must be added together, as the sort pairs them by index.
                _worldDistances.Add(distance);
                results.Add(new RaycastResult(g.SceneObject, g, canvas, r.Depth, canvas.SortingOrder, screenPoint));
            }
        }
        // nearest first; insertion sort keeps equal distances in drawing order and allocates nothing
        for (int i = first + 1; i < results.Count; i++)
        {
            var hit = results[i];
            float d = _worldDistances[i - first];
            int j = i - 1;
            // The strict comparison is what keeps ties in order. Distances 5, 2, 5 become 2, 5, 5:
            // the 2 moves past the first 5, then the last 5 stops behind its equal. Both lists
            // shift in step.
            while (j >= first && _worldDistances[j - first] > d)
            {
                results[j + 1] = results[j];
                _worldDistances[j + 1 - first] = _worldDistances[j - first];
                j--;
            }
            results[j + 1] = hit;
            _worldDistances[j + 1 - first] = d;
        }
    }

    /// <summary>
    /// Takes the ray into the rectangle's local space, where the rectangle lies in the plane z = 0,
    /// and intersects it there.
    /// </summary>
    private static bool HitsRect(RectTransform rect, Physics.Ray ray, out float distance)
    {
        distance = 0f;
        // A matrix without an inverse, such as one with a zero scale, leaves no area to hit.
        if (!Matrix4x4.Invert(rect.LocalToWorldMatrix, out var inv)) return false;
        var origin = Vector3.Transform(ray.Origin, inv);
        var dir = Vector3.TransformNormal(ray.Direction, inv);
        // The ray runs parallel to the plane; dividing by this value would give a meaningless or
        // infinite t.
        if (MathF.Abs(dir.Z) < 1e-9f) return false;
        // Solves origin.Z + t * dir.Z = 0: an origin at z = -10 with dir.Z = 2 gives t = 5. A
        // negative t means the plane is behind the ray's start.
        float t = -origin.Z / dir.Z;
        if (t < 0f) return false;
        var p = origin + dir * t;
        var r = rect.Rect;
        if (p.X < r.XMin || p.X > r.XMax || p.Y < r.YMin || p.Y > r.YMax) return false;
        // Measured in world space, because rectangles of different scale have local units that
        // cannot be compared.
        distance = Vector3.Distance(ray.Origin, Vector3.Transform(p, rect.LocalToWorldMatrix));
        return true;
    }

    private static bool ClipContains(Rect r, Vector2 p) => p.X >= r.XMin && p.X <= r.XMax && p.Y >= r.YMin && p.Y <= r.YMax;

    // the UI first; where there is none, a 3D object through the physics raycaster
    private RaycastResult FirstHit(Vector2 point)
    {
        // When neither the UI nor physics is hit the result is a default value, whose SceneObject
        // callers take as no target.
        RaycastAll(point, _hits);
        if (_hits.Count > 0) return _hits[0];
        var physics = SceneObject.Scene?.Context.FindModule<UiModule>()?.PhysicsRaycaster;
        return physics is not null && physics.IsAlive() ? physics.Raycast(point) : default;
    }

    // ---- the frame ----

    internal void Process()
    {
        if (!IsActiveAndEnabled) return;
        var input = SceneObject.Scene!.Context.Input;
        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++) ProcessTouch(touches[i]);
        // fingers that vanished without an end (a lost window) end now
        _ended.Clear();
        foreach (var (id, p) in _pointers)
            if (p.IsPressed && !HasTouch(touches, id)) _ended.Add(id);
        foreach (var id in _ended)
        {
            var p = _pointers[id];
            // Cancelled at its last known position, so the delta is zero and the objects involved
            // still get their up, drag end and exit.
            ProcessTouch(new Touch(id, p.Position, Vector2.Zero, TouchPhase.Canceled));
        }
        if (touches.Count == 0) ProcessHover(input);
        if (input.MouseScrollDelta != Vector2.Zero) ProcessScroll(input);
        // Read after all input is handled, because those handlers may have changed the selection.
        if (CurrentSelectedObject is { } sel)
        {
            // The same object is sent every frame, so a used mark from the last frame must be
            // removed first.
            BaseData.Reset();
            UiEvents.Execute<IUpdateSelectedHandler, EventData>(sel, BaseData, static (h, d) => h.OnUpdateSelected(d));
        }
    }

    private static bool HasTouch(IReadOnlyList<Touch> touches, int id)
    {
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].FingerId == id) return true;
        return false;
    }

    private PointerEventData Pointer(int id)
    {
        if (!_pointers.TryGetValue(id, out var p))
        {
            p = new PointerEventData(this) { PointerId = id };
            _pointers[id] = p;
        }
        return p;
    }

    private void ProcessTouch(Touch touch)
    {
        var data = Pointer(touch.FingerId);
        // Removes the used mark left by the pointer's previous event.
        data.Reset();
        // Must come before Position is overwritten, as it needs the old one. A new touch has no
        // meaningful previous position, so its delta is zero.
        data.Delta = touch.Phase == TouchPhase.Began ? Vector2.Zero : touch.Position - data.Position;
        data.Position = touch.Position;
        data.ScrollDelta = Vector2.Zero;
        var hit = FirstHit(touch.Position);
        data.PointerCurrentRaycast = hit;
        var over = hit.SceneObject;
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                Press(data, over);
                break;
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                if (!data.IsPressed) Press(data, over); // a tap that began and ended between frames
                HandleEnterExit(data, over);
                // Runs before Release, so movement in the final frame can still start a drag and
                // take the click away from a different pressed object.
                ProcessDrag(data);
                Release(data, over);
                // The lifted finger is over nothing, so whatever it hovered gets its exit.
                HandleEnterExit(data, null);
                break;
            default:
                // A finger first seen already down, for instance when this component was enabled
                // during the touch, is pressed here.
                if (!data.IsPressed) Press(data, over);
                HandleEnterExit(data, over);
                ProcessDrag(data);
                break;
        }
    }

    private void Press(PointerEventData data, SceneObject? over)
    {
        data.IsPressed = true;
        data.EligibleForClick = true;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        // Set again on every press and before OnInitializePotentialDrag, so a handler that turns
        // it off there affects this press only.
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = data.PointerCurrentRaycast;
        // pressing something that is not the selection (or cannot be selected) clears the selection
        if (UiEvents.GetEventHandler<ISelectHandler>(over) != CurrentSelectedObject) SetSelectedObject(null, data);
        HandleEnterExit(data, over);
        // Emptied so that the assignment after the down event can tell whether a handler has put
        // an object here.
        data.PointerPress = null;
        var pressed = UiEvents.ExecuteHierarchy<IPointerDownHandler, PointerEventData>(over, data, static (h, d) => h.OnPointerDown(d));
        // An object that handles clicks but not downs still counts as pressed, otherwise it could
        // never be clicked.
        pressed ??= UiEvents.GetEventHandler<IPointerClickHandler>(over);
        // a down handler may have handed the press to another object
        data.PointerPress ??= pressed;
        data.RawPointerPress = over;
        data.ClickTime = Hosting.Time.UnscaledTime;
        data.ClickCount = 1;
        // Looked up separately from the press, so the two may differ: a button inside a scrolling
        // list is pressed while the list takes the drag.
        data.PointerDrag = UiEvents.GetEventHandler<IDragHandler>(over);
        if (data.PointerDrag is not null)
            UiEvents.Execute<IInitializePotentialDragHandler, PointerEventData>(data.PointerDrag, data, static (h, d) => h.OnInitializePotentialDrag(d));
    }

    private void Release(PointerEventData data, SceneObject? over)
    {
        UiEvents.Execute<IPointerUpHandler, PointerEventData>(data.PointerPress, data, static (h, d) => h.OnPointerUp(d));
        // A click needs the release to resolve to the same handler as the press. Pressing one
        // button and sliding onto its neighbour sends up to the first and a click to neither.
        var clickHandler = UiEvents.GetEventHandler<IPointerClickHandler>(over);
        if (data.PointerPress is not null && data.PointerPress == clickHandler && data.EligibleForClick)
            UiEvents.Execute<IPointerClickHandler, PointerEventData>(data.PointerPress, data, static (h, d) => h.OnPointerClick(d));
        data.EligibleForClick = false;
        data.LastPress = data.PointerPress;
        data.PointerPress = null;
        data.RawPointerPress = null;
        if (data.PointerDrag is not null && data.Dragging)
            UiEvents.Execute<IEndDragHandler, PointerEventData>(data.PointerDrag, data, static (h, d) => h.OnEndDrag(d));
        // Cleared only after OnEndDrag, so its handlers still see the drag as running.
        data.Dragging = false;
        data.PointerDrag = null;
        data.IsPressed = false;
    }

    private void ProcessDrag(PointerEventData data)
    {
        if (data.PointerDrag is null || !data.PointerDrag.IsAlive()) return;
        if (!data.Dragging)
        {
            var moved = data.Position - data.PressPosition;
            // Compares squares to avoid a root. With the threshold 10, a move of (6, 8) gives 36 +
            // 64 = 100, which is not below 100, so the drag begins.
            if (data.UseDragThreshold && moved.LengthSquared() < _pixelDragThreshold * _pixelDragThreshold) return;
            UiEvents.Execute<IBeginDragHandler, PointerEventData>(data.PointerDrag, data, static (h, d) => h.OnBeginDrag(d));
            data.Dragging = true;
        }
        // once dragging, the press no longer counts as a click on what was pressed
        if (data.PointerPress is not null && data.PointerPress != data.PointerDrag)
        {
            // The pressed object gets its up now, and clearing PointerPress keeps Release from
            // sending it another up or a click. When one object takes both press and drag, this is
            // skipped and it can still be clicked.
            UiEvents.Execute<IPointerUpHandler, PointerEventData>(data.PointerPress, data, static (h, d) => h.OnPointerUp(d));
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        if (data.Delta != Vector2.Zero || !data.IsPointerMoving)
            UiEvents.Execute<IDragHandler, PointerEventData>(data.PointerDrag, data, static (h, d) => h.OnDrag(d));
    }

    private void ProcessHover(InputState input)
    {
        var pos = input.MousePosition;
        if (pos == _lastMouse && _lastHoverVersion == UiModule.s_geometryVersion) return;
        bool moved = pos != _lastMouse;
        _lastMouse = pos;
        _lastHoverVersion = UiModule.s_geometryVersion;
        // Geometry changed but the mouse has not moved and has no pointer yet; creating one would
        // report hovering for a mouse nobody is using.
        if (!moved && !_pointers.ContainsKey(0)) return;
        var data = Pointer(0);
        if (data.IsPressed) return;
        data.Reset();
        data.Delta = pos - data.Position;
        data.Position = pos;
        var hit = FirstHit(pos);
        data.PointerCurrentRaycast = hit;
        HandleEnterExit(data, hit.SceneObject);
    }

    private void ProcessScroll(InputState input)
    {
        var data = Pointer(0);
        var hit = FirstHit(input.MousePosition);
        data.Reset();
        // Delta is not recalculated, and the next hover or touch of pointer 0 measures its
        // movement from here.
        data.Position = input.MousePosition;
        data.ScrollDelta = input.MouseScrollDelta;
        UiEvents.ExecuteHierarchy<IScrollHandler, PointerEventData>(hit.SceneObject, data, static (h, d) => h.OnScroll(d));
    }

    /// <summary>Sends exit to objects the pointer left and enter to those it entered, up to their common ancestor.</summary>
    private void HandleEnterExit(PointerEventData data, SceneObject? target)
    {
        if (target is null || data.PointerEnter is null || !data.PointerEnter.IsAlive())
        {
            // Taken when there is no new target or the old one is destroyed. A destroyed object's
            // parents cannot be relied on, so the exits come from the recorded Hovered list.
            for (int i = 0; i < data.Hovered.Count; i++)
                if (data.Hovered[i].IsAlive()) UiEvents.Execute<IPointerExitHandler, PointerEventData>(data.Hovered[i], data, static (h, d) => h.OnPointerExit(d));
            data.Hovered.Clear();
            data.PointerEnter = null;
            if (target is null) return;
        }
        if (data.PointerEnter == target) return;
        // the common ancestor of the old and new target
        SceneObject? common = null;
        // Goes outwards from the new target and stops at the first object also above the old one.
        // From A/B/C to A/B/D that is B: C gets an exit, D an enter, and A and B nothing.
        if (data.PointerEnter is not null)
            for (var t = target.Transform; t is not null && common is null; t = t.Parent)
                for (var o = data.PointerEnter.Transform; o is not null; o = o.Parent)
                    if (o == t) { common = t.SceneObject; break; }
        if (data.PointerEnter is not null)
        {
            for (var t = data.PointerEnter.Transform; t is not null && t.SceneObject != common; t = t.Parent)
            {
                UiEvents.Execute<IPointerExitHandler, PointerEventData>(t.SceneObject, data, static (h, d) => h.OnPointerExit(d));
                data.Hovered.Remove(t.SceneObject);
            }
        }
        // Set before the enter calls, so a handler asking IsPointerOverUi gets the new target.
        data.PointerEnter = target;
        _chain.Clear();
        for (var t = target.Transform; t is not null && t.SceneObject != common; t = t.Parent) _chain.Add(t.SceneObject);
        foreach (var o in _chain)
        {
            UiEvents.Execute<IPointerEnterHandler, PointerEventData>(o, data, static (h, d) => h.OnPointerEnter(d));
            // Hovered must hold an object once, because the exit loop above sends one event per
            // entry.
            if (!data.Hovered.Contains(o)) data.Hovered.Add(o);
        }
    }

    protected internal override void OnEnable()
    {
        // The instance enabled last takes the module's slot.
        var module = SceneObject.Scene?.Context.GetModule<UiModule>();
        if (module is not null) module.EventSystem = this;
    }

    protected internal override void OnDisable()
    {
        var module = SceneObject.Scene?.Context.FindModule<UiModule>();
        // Another event system may have taken the slot since; it must keep it.
        if (module?.EventSystem == this) module.EventSystem = null;
        // Releasing over null sends up and drag end but no click, so nothing stays pressed or
        // dragging.
        foreach (var p in _pointers.Values)
            if (p.IsPressed) Release(p, null);
        _pointers.Clear();
    }
}
