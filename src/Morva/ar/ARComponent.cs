using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Morva.Ar.Records;
using Morva.Data;
using Morva.Engine;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;

namespace Morva.Ar;

/// <summary>
/// The component of placeable content: each content template carries one. It names the template (and so the
/// pool that holds its instances), ranks it among its category, and holds the record the object shows. Its
/// properties write every edit into the record and turn the record's values into position, rotation and scale.
/// </summary>
public class ARComponent : SceneComponent, IARContent
{
    public const string OrientationPropertyName = "orientation";
    public const string SizePropertyName = "size";
    public const string behavioursPropertyName = "behaviours";

    private static readonly ConcurrentDictionary<Type, ARPropertyDescriptor[]> PropertyCache = new();

    /// <summary>Template id; the pool object of the template is named after it.</summary>
    public string? identifier;

    /// <summary>Readable name of the template.</summary>
    public string? debugIdentifier;

    /// <summary>Sort key of the template among its category's pools (ascending).</summary>
    public int order;

    /// <summary>The record this object shows.</summary>
    public ARResource? resource;

    public bool updatingResource;

    /// <summary>The scene object that shows the record (this object).</summary>
    public SceneObject? model;

    /// <summary>Place in viewport coordinates: x and y from 0 to 1 across the screen, z the distance in metres.</summary>
    public Vector3 viewportLocation;

    // whether the record has been bound to this instance; a fresh copy of a template never is
    private bool _initialized;

    /// <summary>Whether the record has been bound to this instance (it started or was enabled with a record).</summary>
    public bool IsBound => _initialized;

    public ARResource? getResource() => resource;

    ARResource? IARContent.Resource
    {
        get => resource;
        set => resource = value;
    }

    /// <summary>Runs the start hook now, so that an instance that has not started yet binds its record.</summary>
    public void RunStartHook() => OnStartHook();

    /// <summary>
    /// Makes a stored record this object's record, already bound: enabling the object then keeps the record's
    /// size and place instead of taking them from the object.
    /// </summary>
    public void AdoptRecord(ARResource record)
    {
        ArgumentNullException.ThrowIfNull(record);
        resource = record;
        record.model = SceneObject;
        model = SceneObject;
        _initialized = true;
    }

    // ---- properties (each reads or writes the record) ----

    /// <summary>Extra rotation in degrees after the object has been turned to face the camera.</summary>
    [Editable(false)]
    public Vector3 orientation
    {
        get => Record.orientation;
        set
        {
            Record.orientation = value;
            FaceCamera();
            Transform.Rotate(value, worldSpace: false);
        }
    }

    /// <summary>User scale: the object's scale is this times the record's base size on every axis.</summary>
    [Editable(false)]
    public float size
    {
        get => Record.size;
        set
        {
            var record = Record;
            Transform.LocalScale = new Vector3(value * record.baseSize);
            record.size = value;
        }
    }

    /// <summary>The template's own scale; stored in the record only.</summary>
    public float baseSize
    {
        get => Record.baseSize;
        set => Record.baseSize = value;
    }

    /// <summary>World position in the AR session.</summary>
    public Vector3 location
    {
        get => Record.location;
        set
        {
            Transform.Position = value;
            Record.location = value;
        }
    }

    /// <summary>The object's triggers and behaviours; reading gives a copy.</summary>
    [Editable(true)]
    public BehaviourField[] behaviours
    {
        get => Record.behaviourFields.ToArray();
        set => Record.behaviourFields = value is null ? new List<BehaviourField>() : new List<BehaviourField>(value);
    }

    /// <summary>False: the object is placed hidden until a behaviour reveals it. Showing and hiding is the caller's.</summary>
    [Editable(true)]
    public bool visibility
    {
        get => Record.visibility;
        set => Record.visibility = value;
    }

    /// <summary>The record, made (of this kind's class) when there is none, so that no property write fails for want of one.</summary>
    protected ARResource Record => resource ??= NewRecord();

    /// <summary>A new record of this kind's class.</summary>
    protected virtual ARResource NewRecord() => new();

    /// <summary>Whether the record is of exactly this kind's class.</summary>
    protected virtual bool IsOwnRecord(ARResource record) => true;

    // ---- lifecycle ----

    protected override void Start() => OnStartHook();

    /// <summary>
    /// Binds the record when the object starts: a record of the wrong class is replaced by a new one of this
    /// kind; an unbound instance takes the template's names, its scale as base size, size 1, its position and
    /// no extra rotation. The record's model becomes this object and the viewport point is taken.
    /// </summary>
    protected virtual void OnStartHook()
    {
        if (resource is not null && !IsOwnRecord(resource))
        {
            Debug.LogWarning("content '" + (identifier ?? Name) + "' got a record of kind " + resource.GetType().Name + "; it shows a new record instead");
            resource = NewRecord();
        }
        resource ??= NewRecord();
        if (!_initialized) Bind(withOrientation: true);
        resource.model = SceneObject;
        model = SceneObject;
        if (Camera.Main is { } camera) viewportLocation = camera.WorldToViewportPoint(Transform.Position);
    }

    protected override void OnEnable()
    {
        if (resource is not null && !_initialized) Bind(withOrientation: false);
    }

    protected override void OnDisable()
    {
        // hidden objects keep their state, so that a behaviour can show them again as they were
        if (resource is { visibility: true }) resetObject();
    }

    private void Bind(bool withOrientation)
    {
        _initialized = true;
        var record = resource!;
        record.modelIdentifier = identifier;
        record.modelDebugIdentifier = debugIdentifier;
        baseSize = Transform.LocalScale.X;
        size = 1f;
        location = Transform.Position;
        if (withOrientation) orientation = Vector3.Zero;
    }

    /// <summary>
    /// Puts the object back into its initial state before it returns to its pool: no extra rotation, the
    /// record's base size, no behaviours, visible, and no longer bound. Nothing without a record. The record is
    /// first swapped for a copy: the one it held may still be in a scene's contents and must keep its values.
    /// </summary>
    public virtual void resetObject()
    {
        if (resource is null) return;
        resource = resource.clone();
        orientation = Vector3.Zero;
        Transform.LocalScale = new Vector3(resource.baseSize);
        Transform.LocalEulerAngles = Vector3.Zero;
        behaviours = Array.Empty<BehaviourField>();
        visibility = true;
        _initialized = false;
    }

    /// <summary>
    /// Re-applies the record: every property (the kind's own first) is read and written back. A failing
    /// property is logged and the next one is still applied.
    /// </summary>
    public void updateResource()
    {
        updatingResource = true;
        try
        {
            foreach (var property in Properties(GetType()))
            {
                try { property.SetValue(this, property.GetValue(this)); }
                catch (Exception e)
                {
                    Debug.LogWarning("exception: on property " + property.Name + " , " + e.Message);
                }
            }
        }
        finally { updatingResource = false; }
    }

    /// <summary>Turns the object so that its forward axis points at the main camera.</summary>
    protected void FaceCamera()
    {
        if (Camera.Main is not { } camera) return;
        var towards = camera.Transform.Position - Transform.Position;
        if (towards.LengthSquared() < 1e-12f) return;
        Transform.Rotation = EngineMath.LookRotation(towards);
    }

    // ---- property descriptors ----

    /// <summary>
    /// The record properties of a content kind: readable and writable public properties declared by the kind
    /// and its bases down to <see cref="ARComponent"/>, the kind's own first, each class in declaration order.
    /// </summary>
    public static IReadOnlyList<ARPropertyDescriptor> Properties(Type kind)
    {
        ArgumentNullException.ThrowIfNull(kind);
        if (!typeof(ARComponent).IsAssignableFrom(kind)) throw new ArgumentException(kind + " is not a content kind", nameof(kind));
        return PropertyCache.GetOrAdd(kind, static k =>
        {
            var list = new List<ARPropertyDescriptor>();
            for (var t = k; t is not null && typeof(ARComponent).IsAssignableFrom(t); t = t.BaseType)
            {
                var declared = t.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                    .Where(p => p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0
                        && p.GetSetMethod() is not null && p.GetGetMethod() is not null)
                    .OrderBy(p => p.MetadataToken);
                foreach (var p in declared) list.Add(new ARPropertyDescriptor(p));
            }
            return list.ToArray();
        });
    }

    /// <summary>The properties the object editor lists for an account: the marked ones, premium-only ones for premium accounts only.</summary>
    public static IReadOnlyList<ARPropertyDescriptor> EditableProperties(Type kind, UserAccountType accountType)
    {
        var result = new List<ARPropertyDescriptor>();
        foreach (var p in Properties(kind))
        {
            if (p.Editable is not { } marker) continue;
            if (marker.IsPremiumOnly && accountType != UserAccountType.premium) continue;
            result.Add(p);
        }
        return result;
    }
}
