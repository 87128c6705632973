/*
 * Stores the points, widths and colours of a line and works out the box that encloses it. The
 * points live in one array, empty at first, which PositionCount resizes, SetPosition edits and
 * SetPositions replaces, so the count has to be set before single points are. UseWorldSpace
 * decides how that array is read, which is why WorldPosition and Bounds both branch on it.
 */
using System.Numerics;
using Morva.Engine.Scenes;

namespace Morva.Engine.Rendering;

/// <summary>A strip through a list of points, drawn facing the camera, with widths and colours blended from start to end.</summary>
public sealed class LineRenderer : Renderer
{
    [Serialized] private Vector3[] _positions = [];
    [Serialized] private bool _useWorldSpace = true;
    [Serialized] private bool _loop;
    [Serialized] private float _startWidth = 0.1f;
    [Serialized] private float _endWidth = 0.1f;
    [Serialized] private float _widthMultiplier = 1f;
    [Serialized] private Color _startColor = Color.White;
    [Serialized] private Color _endColor = Color.White;

    public int PositionCount
    {
        get => _positions.Length;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), "a line cannot have a negative number of points");
            // Points that still fit are kept and added ones are zero: going from 2 to 4 leaves
            // points 2 and 3 at the origin.
            Array.Resize(ref _positions, value);
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        // The cast turns a negative index into a huge number, so one comparison rejects both ends.
        if ((uint)index >= (uint)_positions.Length) throw new ArgumentOutOfRangeException(nameof(index), $"point {index} of {_positions.Length}");
        _positions[index] = position;
    }

    public Vector3 GetPosition(int index) => _positions[index];

    /// <summary>
    /// Copies the span, so later writes by the caller do not reach the line; the point count
    /// changes with it.
    /// </summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions) => _positions = positions.ToArray();

    internal Vector3[] RawPositions => _positions;

    /// <summary>Whether the points are in world space (else in the object's own space).</summary>
    public bool UseWorldSpace { get => _useWorldSpace; set => _useWorldSpace = value; }
    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get => _loop; set => _loop = value; }
    public float StartWidth { get => _startWidth; set => _startWidth = MathF.Max(0f, value); }
    public float EndWidth { get => _endWidth; set => _endWidth = MathF.Max(0f, value); }
    public float WidthMultiplier { get => _widthMultiplier; set => _widthMultiplier = MathF.Max(0f, value); }
    public Color StartColor { get => _startColor; set => _startColor = value; }
    public Color EndColor { get => _endColor; set => _endColor = value; }

    /// <summary>Point <paramref name="index"/> in world space.</summary>
    public Vector3 WorldPosition(int index) => _useWorldSpace ? _positions[index] : Transform.TransformPoint(_positions[index]);

    public override Bounds LocalBounds
    {
        get
        {
            if (_positions.Length == 0) return default;
            Vector3 min = _positions[0], max = _positions[0];
            foreach (var p in _positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
            // The strip turns to face the camera, so the padding goes on all three axes. Widths
            // 0.1 and 0.3 with multiplier 2 give 0.6 on each side.
            float w = MathF.Max(_startWidth, _endWidth) * _widthMultiplier;
            return Bounds.FromMinMax(min - new Vector3(w), max + new Vector3(w));
        }
    }

    /// <summary>
    /// World-space points must not go through the object's transform a second time.
    /// </summary>
    public override Bounds Bounds => _useWorldSpace ? LocalBounds : base.Bounds;
}
