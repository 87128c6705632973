using System.Numerics;
using Morva.Engine;
using Morva.Engine.Hosting;
using Morva.Engine.Physics;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Kit;

namespace Morva.Ar.Authoring;

/// <summary>
/// Three rings around the object being edited: a touch on the gizmo selects the rings whose planes pass near the
/// touch, and dragging turns the object's orientation about the selected ring's axis (about x and y with none).
/// The gizmo follows the object after every frame's updates.
/// </summary>
public class RotationGizmoController : SceneComponent
{
    /// <summary>A touch this close to a ring's plane (metres) selects the ring.</summary>
    public const float SelectDistance = 0.1f;

    public const string DownInfo = "down";

    public MeshRenderer? XAxis;
    public MeshRenderer? YAxis;
    public MeshRenderer? ZAxis;

    public Color XStartColor;
    public Color YStartColor;
    public Color ZStartColor;

    public bool XAxisHit;
    public bool YAxisHit;
    public bool ZAxisHit;

    /// <summary>The transform of the object being edited.</summary>
    public Transform? ConnectedObject;

    /// <summary>The orientation being built, Euler degrees.</summary>
    public Vector3 gizmoRotation;

    /// <summary>Called with the new orientation after each drag step.</summary>
    public Action<Vector3>? updateOrientationE;

    private GestureRecognizer? _gestures;
    private Action<Vector2>? _onDrag, _onTouchDown;
    private ARComponent? _connectedContent;
    private bool _toldRing;

    protected override void Awake() => Transform.LocalScale = Vector3.One;

    protected override void Start()
    {
        XStartColor = ColorOf(XAxis, XStartColor);
        YStartColor = ColorOf(YAxis, YStartColor);
        ZStartColor = ColorOf(ZAxis, ZStartColor);
    }

    protected override void OnEnable()
    {
        _gestures = GestureRecognizer.Current;
        if (_gestures is null) return;
        _onDrag ??= onDrag;
        _onTouchDown ??= OnTouchDown;
        _gestures.Drag += _onDrag;
        _gestures.TouchDown += _onTouchDown;
    }

    protected override void OnDisable()
    {
        if (_gestures is null) return;
        _gestures.Drag -= _onDrag;
        _gestures.TouchDown -= _onTouchDown;
        _gestures = null;
    }

    /// <summary>The gizmo follows that object; the orientation being built starts from the object's record.</summary>
    public void SetConnectedObject(Transform connected)
    {
        ArgumentNullException.ThrowIfNull(connected);
        ConnectedObject = connected;
        _connectedContent = connected.SceneObject.GetComponent<ARComponent>();
        gizmoRotation = _connectedContent?.resource?.orientation ?? Vector3.Zero;
    }

    public void setOnUpdateEvent(Action<Vector3>? callback) => updateOrientationE = callback;

    /// <summary>The gizmo takes the object's rotation.</summary>
    public void ResetGizmoRotation()
    {
        if (ConnectedObject.IsAlive()) Transform.Rotation = ConnectedObject!.Rotation;
    }

    /// <summary>Sizes the rings around the object: 2.4 times the greatest side of its colliders' bounds grown by 0.1.</summary>
    public void UpdateGizmoScale()
    {
        if (!ConnectedObject.IsAlive()) return;
        if (!Utilities.GetTotalBoundsCollider(ConnectedObject!.SceneObject, out var box))
        {
            Debug.LogWarning("rotation gizmo: '" + ConnectedObject.Name + "' has no collider to size the rings by");
            return;
        }
        var size = box.Size + new Vector3(0.1f);
        Transform.LocalScale = new Vector3(2.4f * MathF.Max(size.X, MathF.Max(size.Y, size.Z)));
    }

    private void OnTouchDown(Vector2 point)
    {
        var camera = Camera.Main;
        if (camera is null) return;
        if (!Physics.Raycast(camera.ScreenPointToRay(point), out var hit)) return;
        // only the gizmo hears the touch: content under it must not react while its orientation is edited
        if (hit.Collider.SceneObject != SceneObject) return;
        SceneObject.SendMessage("OnRaycastHit", new RaycastHitInfo(hit.Point, hit.Normal, SceneObject, DownInfo));
    }

    /// <summary>Selects the rings whose planes pass within 0.1 m of a touch on the gizmo; the others are deselected.</summary>
    public void OnRaycastHit(RaycastHitInfo info)
    {
        if (info.AdditionalInfo != DownInfo || !ConnectedObject.IsAlive()) return;
        var origin = Transform.Position;
        var offset = info.Contact - origin;
        var connected = ConnectedObject!;
        YAxisHit = MathF.Abs(Vector3.Dot(offset, connected.Up)) < SelectDistance;
        XAxisHit = MathF.Abs(Vector3.Dot(offset, connected.Right)) < SelectDistance;
        ZAxisHit = MathF.Abs(Vector3.Dot(offset, connected.Forward)) < SelectDistance;
        Paint(XAxis, XAxisHit, XStartColor);
        Paint(YAxis, YAxisHit, YStartColor);
        Paint(ZAxis, ZAxisHit, ZStartColor);
        _toldRing = false;
    }

    /// <summary>One drag step of <paramref name="delta"/> pixels.</summary>
    public void onDrag(Vector2 delta)
    {
        var camera = Camera.Main;
        if (!ConnectedObject.IsAlive() || camera is null) return;
        float dpi = Screen.Dpi > 0 ? Screen.Dpi : 160f;
        float c = delta.Y * 100f / dpi;
        float d = delta.X * -100f / dpi;
        var o = ConnectedObject!;
        var view = camera.Transform;
        float u = Vector3.Dot(o.Up, view.Up);
        float r = Vector3.Dot(o.Right, view.Right);
        float f = Vector3.Dot(o.Forward, view.Right);
        Vector3 change;
        if (XAxisHit)
        {
            Tell("X HIT!");
            change = new Vector3(MathF.Abs(r) > 0.45f ? c * MathF.Sign(r) : d * Vector3.Dot(o.Right, view.Up), 0, 0);
        }
        else if (YAxisHit)
        {
            Tell("Y HIT!");
            change = new Vector3(0, MathF.Abs(u) > 0.45f ? d * MathF.Sign(u) : c * MathF.Sign(Vector3.Dot(o.Up, view.Right)), 0);
        }
        else if (ZAxisHit)
        {
            Tell("Z HIT!");
            change = new Vector3(0, 0, MathF.Abs(f) > 0.45f ? c * MathF.Sign(f) : d * MathF.Sign(Vector3.Dot(o.Forward, view.Up)));
        }
        else change = new Vector3(c, d, 0);
        gizmoRotation += change;
        Transform.Rotation = o.Rotation;
        if (_connectedContent is not null)
        {
            updateOrientationE?.Invoke(gizmoRotation);
            Transform.Rotation = o.Rotation;
        }
    }

    protected override void LateUpdate()
    {
        if (!ConnectedObject.IsAlive()) return;
        Transform.Position = ConnectedObject!.Position;
        Transform.Rotation = ConnectedObject.Rotation;
    }

    // once per selection, not every drag frame: a drag frame allocates nothing
    private void Tell(string ring)
    {
        if (_toldRing) return;
        _toldRing = true;
        Debug.Log(ring);
    }

    private static Color ColorOf(MeshRenderer? ring, Color fallback) => ring?.SharedMaterial?.Color ?? fallback;

    private static void Paint(MeshRenderer? ring, bool selected, Color start)
    {
        if (ring?.Material is { } material) material.Color = selected ? Color.White : start;
    }
}
