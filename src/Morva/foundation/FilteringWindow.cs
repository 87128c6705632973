using System.Numerics;
using Morva.Engine;

namespace Morva.Foundation;

/// <summary>A sliding window over pairs of rotation samples.</summary>
public sealed class FilteringWindow
{
    /// <summary>One sample: the rotation now and the rotation aimed at.</summary>
    public struct DataPoint
    {
        public Quaternion currentRotation;
        public Quaternion finalRotation;

        public DataPoint(Quaternion currentRotation, Quaternion finalRotation)
        {
            this.currentRotation = currentRotation;
            this.finalRotation = finalRotation;
        }
    }

    public List<DataPoint> window = new();
    public int windowIndex;
    public int windowSize = 10;
    public int maxAverage = 4;

    public FilteringWindow(int windowSize)
    {
        if (windowSize <= 0) throw new ArgumentOutOfRangeException(nameof(windowSize), "a window holds at least one sample");
        this.windowSize = windowSize;
    }

    /// <summary>Stores the pair in the next slot (replacing the oldest once full); always true.</summary>
    public bool checkWindow(Quaternion currentRotation, Quaternion finalRotation)
    {
        var point = new DataPoint(currentRotation, finalRotation);
        if (windowIndex < window.Count) window[windowIndex] = point;
        else window.Add(point);
        windowIndex++;
        if (windowIndex >= windowSize) windowIndex = 0;
        return true;
    }

    /// <summary>
    /// True while the window is not full; once full, true (with "SWEEP!" logged) when the angles of the aimed
    /// rotations to the reference sample never shrink in list order.
    /// </summary>
    public bool sweepFilter()
    {
        if (window.Count < windowSize) return true;
        int referenceSlot = windowIndex >= windowSize - 1 ? 0 : windowIndex + 1;
        var reference = window[referenceSlot].currentRotation;
        float previous = float.NegativeInfinity;
        foreach (var p in window)
        {
            float angle = EngineMath.Angle(p.finalRotation, reference);
            if (angle < previous) return false;
            previous = angle;
        }
        Debug.Log("SWEEP!");
        return true;
    }

    public bool filterAverageWindow(Quaternion currentRotation) => true;

    public static bool AreQuaternionsClose(Quaternion q1, Quaternion q2) => Quaternion.Dot(q1, q2) >= 0f;

    public static Quaternion InverseSignQuaternion(Quaternion q) => new(-q.X, -q.Y, -q.Z, -q.W);

    /// <summary>The quaternion scaled to unit length (the zero quaternion stays zero).</summary>
    public static Quaternion NormalizeQuaternion(float x, float y, float z, float w)
    {
        float lengthSquared = x * x + y * y + z * z + w * w;
        if (lengthSquared <= 0f) return default;
        float inverse = 1f / MathF.Sqrt(lengthSquared);
        return new Quaternion(x * inverse, y * inverse, z * inverse, w * inverse);
    }

    /// <summary>Adds the sample (sign-aligned to the first one) to the caller's running sum and returns the normalised mean.</summary>
    public static Quaternion AverageQuaternion(ref Vector4 cumulative, Quaternion newRotation, Quaternion firstRotation, int addAmount)
    {
        if (!AreQuaternionsClose(newRotation, firstRotation)) newRotation = InverseSignQuaternion(newRotation);
        cumulative += new Vector4(newRotation.X, newRotation.Y, newRotation.Z, newRotation.W);
        float factor = 1f / addAmount;
        return NormalizeQuaternion(cumulative.X * factor, cumulative.Y * factor, cumulative.Z * factor, cumulative.W * factor);
    }
}
