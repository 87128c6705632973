/*
 * Draws tracked objects as icons on a radar centred on ForwardRef. Maps enter the static AllMaps
 * under their name, and MiniMapNode finds them there and calls TrackObject and RemoveObject. Each
 * LateUpdate walks CurrentlyTrackingObjects, moves CalculationObj onto the reference, converts the
 * target's position into that frame and then hides or places the icon. It needs ForwardRef,
 * CalculationObj and MapSpace, and draws nothing while one of them is null.
 */
using System.Numerics;
using Morva.Engine;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;
using Morva.Foundation;

namespace Morva.Flow.Map;

/// <summary>
/// A radar: one UI icon per tracked object within <see cref="MaxTrackDistance"/> of the reference, placed by
/// its position relative to the reference and scaled into <see cref="MapSpace"/>. Mini maps are told apart by
/// name. A target that is gone or pooled is skipped (the others still draw), and a destroyed map takes only
/// itself out of the registry.
/// </summary>
public class MiniMap : SceneComponent
{
    public enum AxisType
    {
        XY = 0,
        YZ = 1,
        XZ = 2,
    }

    /// <summary>
    /// Being a struct, it is copied on return and on reading from the list, so the copy a caller
    /// keeps does not see later changes to lastPosition.
    /// </summary>
    public struct TrackableObject : IEquatable<TrackableObject>
    {
        public Vector3 lastPosition;
        public float StartAngle;
        public MiniMapNode? Target;
        public Image? Icon;
        public bool OrientToMovementDirection;

        public readonly bool Equals(TrackableObject o) =>
            lastPosition == o.lastPosition && StartAngle == o.StartAngle && ReferenceEquals(Target, o.Target)
            && ReferenceEquals(Icon, o.Icon) && OrientToMovementDirection == o.OrientToMovementDirection;

        public override readonly bool Equals(object? obj) => obj is TrackableObject t && Equals(t);

        public override readonly int GetHashCode() => HashCode.Combine(lastPosition, StartAngle, Target, Icon, OrientToMovementDirection);

        public static bool operator ==(TrackableObject a, TrackableObject b) => a.Equals(b);

        public static bool operator !=(TrackableObject a, TrackableObject b) => !a.Equals(b);
    }

    public const string DefaultMapName = "Default_Map";

    /// <summary>
    /// The key in AllMaps, compared with case. Keep it unchanged while the map is registered,
    /// because OnDestroy looks up the entry by this name.
    /// </summary>
    public string MapName = DefaultMapName;
    public RectTransform? MapSpace;
    public Transform? ForwardRef;
    public Transform? MapOrigin;
    public AxisType ReferenceAxis = AxisType.XZ;
    public float MaxTrackDistance = 50f;
    public UiEvent TargetFoundEvent = new();
    public bool LockXRotationCalculation, LockYRotationCalculation, LockZRotationCalculation;
    public List<TrackableObject> CurrentlyTrackingObjects = new();
    public static readonly Dictionary<string, MiniMap> AllMaps = new(StringComparer.Ordinal);
    /// <summary>
    /// A helper child that takes on the reference's position and unlocked angles, so the locks can
    /// apply without turning ForwardRef itself.
    /// </summary>
    public SceneObject? CalculationObj;
    /// <summary>
    /// When set, Awake skips registration, and OnEnable can still add the map if its name is free.
    /// </summary>
    public bool disabledBefore;

    protected override void Awake()
    {
        if (disabledBefore) return;
        if (AllMaps.ContainsKey(MapName))
            Debug.LogWarning("Mini map name already exists! Please choose another name. Resetting map in slot to avoid errors");
        else Debug.Log("Adding map: " + MapName);
        // The latest map to wake takes over a name already in use; the earlier one stays alive but
        // can no longer be found by that name.
        AllMaps[MapName] = this;
        EnsureCalculationObject();
    }

    private void EnsureCalculationObject()
    {
        if (CalculationObj.IsAlive()) return;
        CalculationObj = new SceneObject("CalculationObj", Transform);
    }

    /// <summary>
    /// Registers the map again if its name has become free, but leaves the slot alone when another
    /// map holds it.
    /// </summary>
    protected override void OnEnable()
    {
        if (!AllMaps.TryGetValue(MapName, out var held) || !ReferenceEquals(held, this))
        {
            if (!AllMaps.ContainsKey(MapName))
            {
                Debug.Log("Adding map: " + MapName);
                AllMaps[MapName] = this;
                EnsureCalculationObject();
            }
        }
        Debug.Log("Map enabled " + MapName);
    }

    // only this map leaves the registry: the other maps stay reachable
    protected override void OnDestroy()
    {
        if (AllMaps.TryGetValue(MapName, out var held) && ReferenceEquals(held, this)) AllMaps.Remove(MapName);
    }

    /// <summary>
    /// With InstantiateIcon the given image serves as a template and a copy under MapSpace is
    /// tracked; otherwise, or without a MapSpace, the image itself is tracked. A null icon still
    /// gives an entry, which LateUpdate passes over.
    /// </summary>
    public TrackableObject TrackObject(MiniMapNode g, Image? icon, bool OrientIconToMoveDirection, float StartAngle, bool InstantiateIcon)
    {
        var used = icon;
        if (icon is not null && InstantiateIcon && MapSpace is not null)
        {
            var copy = EngineObject.Instantiate(icon.SceneObject, MapSpace, false);
            copy.Transform.Position = MapSpace.Position;
            copy.Transform.Rotation = Quaternion.Identity;
            used = copy.GetComponent<Image>();
        }
        if (used is not null && MapSpace is not null)
        {
            used.Transform.SetParent(MapSpace, false);
            // Here icon cannot be null, since used is either icon or a copy of it. The template's
            // scale is taken over while its rotation is dropped.
            used.Transform.LocalScale = icon!.Transform.LocalScale;
            used.Transform.LocalRotation = Quaternion.Identity;
        }
        var t = new TrackableObject
        {
            lastPosition = Vector3.Zero,
            StartAngle = StartAngle,
            Target = g,
            Icon = used,
            OrientToMovementDirection = OrientIconToMoveDirection,
        };
        CurrentlyTrackingObjects.Add(t);
        return t;
    }

    /// <summary>
    /// Destroys the icon's object first, whether it was a copy or the caller's own image, then
    /// removes at most one entry, searching from the newest.
    /// </summary>
    public void RemoveObject(TrackableObject trackable)
    {
        if (trackable.Icon.IsAlive()) Destroy(trackable.Icon!.SceneObject);
        // the entry's last position moves with its target: find it by target and icon
        for (int i = CurrentlyTrackingObjects.Count - 1; i >= 0; i--)
        {
            var t = CurrentlyTrackingObjects[i];
            if (ReferenceEquals(t.Target, trackable.Target) && ReferenceEquals(t.Icon, trackable.Icon))
            {
                CurrentlyTrackingObjects.RemoveAt(i);
                return;
            }
        }
    }

    protected override void LateUpdate()
    {
        if (ForwardRef is null || CalculationObj is null || MapSpace is null) return;
        var calc = CalculationObj.Transform;
        for (int i = CurrentlyTrackingObjects.Count - 1; i >= 0; i--)
        {
            var entry = CurrentlyTrackingObjects[i];
            if (!entry.Target.IsAlive() || entry.Target!.CurrentlyPooled || !entry.Icon.IsAlive()) continue;
            calc.Position = ForwardRef.Position;
            var e = ForwardRef.EulerAngles;
            // A locked axis counts as 0, so icons do not swing round when the reference turns
            // about it.
            calc.Rotation = EngineMath.Euler(LockXRotationCalculation ? 0f : e.X, LockYRotationCalculation ? 0f : e.Y, LockZRotationCalculation ? 0f : e.Z);
            var targetPos = entry.Target.Transform.Position;
            var v = calc.InverseTransformPoint(targetPos) - (MapOrigin?.Position ?? Vector3.Zero);
            var icon = entry.Icon!;
            // Compares squares to avoid a root: at 50 the limit is 2500, and a target exactly at
            // the limit is shown. All three components count, also the one Project drops, so on XZ
            // a target 60 units straight above is hidden.
            if (v.LengthSquared() > MaxTrackDistance * MaxTrackDistance)
            {
                if (icon.SceneObject.ActiveSelf) icon.SceneObject.SetActive(false);
            }
            else
            {
                if (!icon.SceneObject.ActiveSelf)
                {
                    // Fires when an icon goes from hidden to shown, not on each frame in range,
                    // and listeners run while the icon is still inactive.
                    TargetFoundEvent.Invoke();
                    icon.SceneObject.SetActive(true);
                }
                var p = Project(v, ReferenceAxis) / MaxTrackDistance;
                var rect = MapSpace.Rect;
                // The range maps onto half the rectangle. For v = (25, 0, 10) on XZ with a range
                // of 50, p is (0.5, 0.2), and a 200 by 200 map puts the icon at (50, 20).
                icon.Transform.LocalPosition = new Vector3(p.X * rect.Width * 0.5f, p.Y * rect.Height * 0.5f, 0f);
            }
            // Runs for hidden icons too, so the heading is already current when a target comes
            // back into range.
            if (entry.OrientToMovementDirection)
            {
                var d = targetPos - entry.lastPosition;
                // the icon turns with the target's own movement: an unmoved target keeps its heading
                if (d.LengthSquared() > 1e-10f)
                {
                    // The angle is in degrees until the final conversion: movement along +z gives
                    // 90 plus StartAngle. Moves below the threshold leave lastPosition alone, so
                    // slow motion adds up until it counts.
                    icon.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (entry.StartAngle + MathF.Atan2(d.Z, d.X) * 57.29578f) * EngineMath.Deg2Rad);
                    entry.lastPosition = targetPos;
                    // entry is a copy of the struct; without writing it back the new lastPosition
                    // would be lost.
                    CurrentlyTrackingObjects[i] = entry;
                }
            }
        }
    }

    /// <summary>
    /// The first axis named runs across the map and the second up it: (1, 2, 3) gives (2, 3) for
    /// YZ. Values outside the enum are treated as XZ.
    /// </summary>
    public static Vector2 Project(Vector3 v, AxisType axis) => axis switch
    {
        AxisType.XY => new Vector2(v.X, v.Y),
        AxisType.YZ => new Vector2(v.Y, v.Z),
        _ => new Vector2(v.X, v.Z),
    };
}
