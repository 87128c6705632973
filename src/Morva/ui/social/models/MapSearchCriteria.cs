using Morva.Data;

namespace Morva.Ui.Social.Models;

/// <summary>
/// The hashtags of a map search, handed from the map to the cluster list. Tags match without one leading "#"
/// and regardless of case, so "#Art" finds a POP tagged "art"; an empty search matches everything.
/// </summary>
public readonly struct MapSearchCriteria
{
    private readonly string[]? _hashtags;

    public MapSearchCriteria(string[]? hashtags)
    {
        _hashtags = hashtags;
    }

    public string[] Hashtags => _hashtags ?? [];

    public bool Matches(IReadOnlyCollection<string>? tags) => Matches(Hashtags, tags);

    public static bool Matches(string[]? searched, IReadOnlyCollection<string>? tags) => HashTagMatch.Any(searched, tags);
}
