/*
 * Stores the local pose and derives world values from it on demand. Setters write a local field
 * and call MarkWorldDirty, which flags the whole subtree; LocalToWorldMatrix rebuilds when next
 * read, pulling in the parent's matrix first. World setters convert their value through the parent
 * and end in the local setters. Changes of parent go through SceneObject.Reparent, which refuses
 * cycles, moves the tree between scenes and raises the callbacks, and relies on RawSetParent for
 * the links themselves.
 */
using System.Numerics;

namespace Morva.Engine.Scenes;

/// <summary>Position, rotation and scale of a scene object, and its place in the hierarchy.</summary>
public class Transform : Component
{
    /// <summary>
    /// This link and the entry in the parent's _children must agree; code that changes one has to
    /// change the other.
    /// </summary>
    internal Transform? _parent;
    internal readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    /// <summary>
    /// Cleared by reading the matrix, whereas HasChanged is cleared by an outside reader, so
    /// neither can stand in for the other.
    /// </summary>
    private bool _worldDirty = true;

    /// <summary>Set whenever the pose changes; the reader clears it.</summary>
    public bool HasChanged { get; set; } = true;

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> Children => _children;

    public void SetParent(Transform? parent, bool worldPositionStays = true) => SceneObject.Reparent(parent, worldPositionStays);

    /// <summary>
    /// Changes only the links and keeps the local pose, so the world pose may jump. It checks for
    /// no cycle, leaves the scene alone and raises no parent or children callback; the caller
    /// handles those.
    /// </summary>
    internal void RawSetParent(Transform? parent)
    {
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        MarkWorldDirty();
    }

    /// <summary>The descendant at a "a/b/c" path of child names, inactive ones included; null when absent.</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var t = this;
        foreach (var range in path.AsSpan().Split('/'))
        {
            var segment = path.AsSpan()[range];
            // Empty segments are skipped, so "a//b" equals "a/b", and "/" returns this transform.
            if (segment.IsEmpty) continue;
            Transform? next = null;
            // The first child with the name is taken without backtracking: if two children are
            // called "a" and only the second has a "b", "a/b" gives null.
            foreach (var c in t._children)
                if (segment.SequenceEqual(c.SceneObject.Name)) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>
    /// Counts a transform as its own child, which Reparent relies on to refuse making an object its
    /// own parent.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    public int SiblingIndex
    {
        get => _parent is not null ? _parent._children.IndexOf(this) : SceneObject.Scene?.RootIndex(SceneObject) ?? 0;
        set
        {
            if (_parent is null) { SceneObject.Scene?.SetRootIndex(SceneObject, value); return; }
            var list = _parent._children;
            // Removing first makes the value the final index and list.Count the last slot: with 4
            // children, int.MaxValue is clamped to 3.
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
            _parent.OnChildrenChanged();
        }
    }

    public int GetSiblingIndex() => SiblingIndex;
    public void SetSiblingIndex(int index) => SiblingIndex = index;
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;
    public void SetAsFirstSibling() => SiblingIndex = 0;

    // ---- local pose ----

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkWorldDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkWorldDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkWorldDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => EngineMath.ToEuler(_localRotation);
        set => LocalRotation = EngineMath.Euler(value);
    }

    // ---- world pose ----

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                // unrotated (all of the UI, most of a scene): the same numbers without the two products
                var local = _localRotation.IsIdentity
                    ? new Matrix4x4(_localScale.X, 0, 0, 0, 0, _localScale.Y, 0, 0, 0, 0, _localScale.Z, 0, _localPosition.X, _localPosition.Y, _localPosition.Z, 1)
                    : Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
                // Vectors are multiplied from the left, so the local matrix applies before the
                // parent's. With scale 2 at x = 10 under an unscaled, unrotated parent at x = 5,
                // local x = 1 becomes 12, then 17.
                _localToWorld = _parent is null ? local : local * _parent.LocalToWorldMatrix;
                _worldDirty = false;
            }
            return _localToWorld;
        }
    }

    /// <summary>
    /// A matrix with no inverse, such as one with a zero scale axis, gives identity, so inverse
    /// transforms then return their input unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        // Under an unrotated root parent at x = 5 with scale 2, setting world x = 9 stores local x
        // = 2.
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        // The right-hand factor applies first: local, then parent. The setter solves the same
        // product for the local part. Nothing is cached, so each read walks up to the root.
        get => _parent is null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => EngineMath.ToEuler(Rotation);
        set => Rotation = EngineMath.Euler(value);
    }

    /// <summary>
    /// Multiplies axis by axis and ignores rotation, so it is only approximate when a rotated child
    /// sits under an unevenly scaled parent.
    /// </summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(EngineMath.Forward, Rotation);
        set => Rotation = EngineMath.LookRotation(value);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(EngineMath.Up, Rotation);
        set => Rotation = EngineMath.LookRotation(Forward, value);
    }

    public Vector3 Right => Vector3.Transform(EngineMath.Right, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// Points take scale, rotation and translation, directions only rotation, vectors scale and
    /// rotation. For an unrotated root at x = 10 with scale 2, (1,0,0) becomes x = 12 as a point, 1
    /// as a direction and 2 as a vector.
    /// </summary>
    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocalMatrix);

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, EngineMath.Up);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - Position;
        // Closer than about 1e-6 units there is no usable direction, so the rotation is kept.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = EngineMath.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    /// <summary>
    /// A local delta is rotated but not scaled, so its length is in world units either way.
    /// </summary>
    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = EngineMath.Euler(eulerDegrees);
        // Multiplying on the left turns about the world axes after the present rotation; on the
        // right, about the transform's own axes.
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    public void Rotate(Vector3 axis, float degrees, bool worldSpace = false)
    {
        var q = EngineMath.AngleAxis(degrees, axis);
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = EngineMath.AngleAxis(degrees, axis);
        // The offset from the point is turned, then the rotation by the same amount, so the same
        // side keeps facing the point. Turning x = 3 by 180 degrees about Y around x = 2 gives x =
        // 1.
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    /// <summary>
    /// Copies local values, so the world poses match only under matching parents. Writing the
    /// fields directly marks the subtree once instead of three times.
    /// </summary>
    internal void CopyPoseFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        MarkWorldDirty();
    }

    /// <summary>
    /// Does not stop at nodes that are already dirty, since their HasChanged may have been cleared
    /// meanwhile. The flag is set before descending and the hook runs last, so an override reading
    /// a world matrix here or below gets a rebuilt one. The cost grows with the size of the
    /// subtree.
    /// </summary>
    internal void MarkWorldDirty()
    {
        HasChanged = true;
        _worldDirty = true;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkWorldDirty();
        OnPoseChanged();
    }

    /// <summary>The pose of this transform or of an ancestor changed.</summary>
    protected internal virtual void OnPoseChanged() { }

    /// <summary>The parent of this transform changed.</summary>
    protected internal virtual void OnParentChanged() { }

    /// <summary>A child was added, removed or reordered.</summary>
    protected internal virtual void OnChildrenChanged() { }
}
