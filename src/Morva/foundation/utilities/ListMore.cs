namespace Morva.Foundation.Utilities;

/// <summary>The smaller group of list helpers (random pick by the shared random source, pick by ratio).</summary>
public static class ListMore
{
    public static T GetRandom<T>(this IList<T> subject)
    {
        if (subject.Count == 0) throw new InvalidOperationException("GetRandom called with an empty list");
        return subject[System.Random.Shared.Next(0, subject.Count)];
    }

    /// <summary>The element at value / max of the way through the list (clamped to its ends).</summary>
    public static T GetAtRatio<T>(this IList<T> subject, float value, float max)
    {
        if (subject.Count == 0) throw new InvalidOperationException("GetAtRatio called with an empty list");
        float ratio = max == 0 ? 0 : Math.Clamp(value / max, 0f, 1f);
        if (float.IsNaN(ratio)) ratio = 0;
        int index = (int)MathF.Round(ratio * (subject.Count - 1));
        return subject[index];
    }
}
