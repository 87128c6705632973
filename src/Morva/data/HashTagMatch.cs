namespace Morva.Data;

/// <summary>
/// How a searched hashtag finds a stored one: without one leading "#" on either side and regardless of case,
/// so "#Art" finds "art". An empty search finds everything.
/// </summary>
public static class HashTagMatch
{
    public static bool Any(IReadOnlyCollection<string?>? searched, IReadOnlyCollection<string>? held)
    {
        if (searched is null || searched.Count == 0) return true;
        if (held is null || held.Count == 0) return false;
        foreach (var s in searched)
            foreach (var h in held)
                if (Same(s, h)) return true;
        return false;
    }

    public static bool Same(string? a, string? b) => Bare(a).Equals(Bare(b), StringComparison.OrdinalIgnoreCase);

    private static ReadOnlySpan<char> Bare(string? tag) => tag is { Length: > 0 } && tag[0] == '#' ? tag.AsSpan(1) : tag.AsSpan();
}
