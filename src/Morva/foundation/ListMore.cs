using System.Text;
using Morva.Engine;

namespace Morva.Foundation;

/// <summary>Random picks, removal helpers and a readable enumeration text over lists.</summary>
public static class ListMore
{
    private static readonly Random _random = new();

    public static T Random<T>(this IList<T> input)
    {
        if (input.Count == 0)
        {
            Debug.LogError("ListMore::GetRandomItem called with an empty list!");
            throw new InvalidOperationException("ListMore::GetRandomItem called with an empty list!");
        }
        return input[RandomIndex(input.Count)];
    }

    public static T GetAndRemove<T>(this IList<T> subject, int index)
    {
        var item = subject[index];
        subject.RemoveAt(index);
        return item;
    }

    public static string ToGroceryList<T>(this IEnumerable<T> subject) => ToGroceryList(subject, item => item?.ToString() ?? string.Empty);

    /// <summary>Item texts joined by ", "; empty for no items.</summary>
    public static string ToGroceryList<T>(this IEnumerable<T> subject, Func<T, string> toString)
    {
        var builder = new StringBuilder();
        bool first = true;
        foreach (var item in subject)
        {
            if (!first) builder.Append(", ");
            builder.Append(toString(item));
            first = false;
        }
        return builder.ToString();
    }

    /// <summary>In-place Fisher-Yates shuffle.</summary>
    public static void Shuffle<T>(this IList<T> list)
    {
        for (int n = list.Count; n > 1; n--)
        {
            int j = _random.Next(0, n);
            (list[j], list[n - 1]) = (list[n - 1], list[j]);
        }
    }

    public static T Pop<T>(this IList<T> subject) => subject.GetAndRemove(subject.Count - 1);

    public static T GetAndRemoveRandom<T>(this IList<T> subject)
    {
        if (subject.Count == 0)
        {
            Debug.LogError("ListMore::GetRandomItem called with an empty list!");
            throw new InvalidOperationException("ListMore::GetRandomItem called with an empty list!");
        }
        return subject.GetAndRemove(RandomIndex(subject.Count));
    }

    public static bool HasIndex<T>(this IList<T> subject, int i) => i >= 0 && i < subject.Count;

    public static bool Contains<T>(this IList<T> subject, int i) => i >= 0 && i < subject.Count;

    /// <summary>Replaces matches from index 0 on; only the first unless replaceAllThatMatchPredicate.</summary>
    public static bool ReplaceItem<T>(this IList<T> subject, Func<T, bool> predicate, T replacementItem, bool replaceAllThatMatchPredicate)
    {
        bool replaced = false;
        for (int i = 0; i < subject.Count; i++)
        {
            if (!predicate(subject[i])) continue;
            subject[i] = replacementItem;
            replaced = true;
            if (!replaceAllThatMatchPredicate) break;
        }
        return replaced;
    }

    /// <summary>Removes the element at oldIndex and inserts it at newIndex of the shortened list.</summary>
    public static void Move<T>(this IList<T> subject, int oldIndex, int newIndex)
    {
        var item = subject.GetAndRemove(oldIndex);
        subject.Insert(newIndex, item);
    }

    /// <summary>Moves the element one place towards the end; the last one wraps to the front.</summary>
    public static void MoveUp<T>(this IList<T> subject, int i)
    {
        subject.Move(i, MathMore.Wrap(i + 1, 0, subject.Count - 1));
    }

    /// <summary>Moves the element one place towards the front; the first one wraps to the end.</summary>
    public static void MoveDown<T>(this IList<T> subject, int i)
    {
        subject.Move(i, MathMore.Wrap(i - 1, 0, subject.Count - 1));
    }

    /// <summary>Index of the last element; −1 for an empty list.</summary>
    public static int LastIndex<T>(this IList<T> subject) => subject.Count - 1;

    // whole part of a fraction in [0, 1) times the count, never past the last index
    private static int RandomIndex(int count) => Math.Min((int)(_random.NextDouble() * count), count - 1);
}
