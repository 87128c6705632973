using System.Text;

namespace Morva.Foundation;

/// <summary>Text helpers; <see cref="ToSnakeCase"/> is the default-name rule of the resolver.</summary>
public static class StringMore
{
    /// <summary>
    /// A blank before every ASCII capital and digit, blanks and underscores trimmed from both ends,
    /// blanks turned into underscores, lower-cased: "_userPresence" gives "user_presence".
    /// </summary>
    public static string ToSnakeCase(string input)
    {
        if (string.IsNullOrEmpty(input)) return input ?? "";
        var sb = new StringBuilder(input.Length + 8);
        foreach (var c in input)
        {
            if (c is >= 'A' and <= 'Z' or >= '0' and <= '9') sb.Append(' ');
            sb.Append(c);
        }
        int start = 0, end = sb.Length;
        while (start < end && sb[start] is ' ' or '_') start++;
        while (end > start && sb[end - 1] is ' ' or '_') end--;
        var result = new StringBuilder(end - start);
        for (int i = start; i < end; i++)
        {
            var c = sb[i];
            result.Append(c == ' ' ? '_' : char.ToLowerInvariant(c));
        }
        return result.ToString();
    }

    /// <summary>"profile_pop_cell" gives "Profile Pop Cell": underscores become blanks, each word starts upper-case.</summary>
    public static string ToFormalString(string input)
    {
        if (string.IsNullOrEmpty(input)) return input ?? "";
        var chars = input.Replace('_', ' ').ToCharArray();
        for (int i = 0; i < chars.Length; i++)
            if (i == 0 || chars[i - 1] == ' ') chars[i] = char.ToUpperInvariant(chars[i]);
        return new string(chars);
    }

    /// <summary>The input without blanks and underscores, case unchanged.</summary>
    public static string ToCamelCase(string input)
    {
        if (string.IsNullOrEmpty(input)) return input ?? "";
        return input.Replace(" ", "").Replace("_", "");
    }

    /// <summary>
    /// The part after the last occurrence of <paramref name="target"/>; the input itself when it is empty,
    /// lacks the character, or has its last occurrence at its first or last position.
    /// </summary>
    public static string GetAfterLast(string input, char target)
    {
        if (string.IsNullOrEmpty(input)) return input ?? "";
        int at = input.LastIndexOf(target);
        if (at <= 0 || at == input.Length - 1) return input;
        return input[(at + 1)..];
    }

    /// <summary>Every position where <paramref name="value"/> occurs, left to right, without overlaps.</summary>
    public static IEnumerable<int> AllIndexesOf(string str, string value)
    {
        if (string.IsNullOrEmpty(value)) throw new ArgumentException("the string to find may not be empty", nameof(value));
        for (int index = 0; ; index += value.Length)
        {
            index = str.IndexOf(value, index, StringComparison.Ordinal);
            if (index == -1) yield break;
            yield return index;
        }
    }

    /// <summary>True when <paramref name="str"/> ends with the last occurrence of <paramref name="target"/>.</summary>
    public static bool HasAtEnd(string str, string target)
    {
        if (str is null || string.IsNullOrEmpty(target)) return false;
        int at = str.LastIndexOf(target, StringComparison.Ordinal);
        // a target that does not occur is not at the end, whatever its length
        return at >= 0 && at + target.Length == str.Length;
    }

    /// <summary>The text with the last occurrence of <paramref name="target"/> taken out; unchanged when it does not occur.</summary>
    public static string Remove(string str, string target)
    {
        if (string.IsNullOrEmpty(str) || string.IsNullOrEmpty(target)) return str ?? "";
        int at = str.LastIndexOf(target, StringComparison.Ordinal);
        return at < 0 ? str : str.Remove(at, target.Length);
    }
}
