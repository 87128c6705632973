using Morva.Data;

namespace Morva.Flow.Map;

/// <summary>Which map filters a POP passes: only "newest", a last update within the past 7 days.</summary>
public class VertexFilterStrategy
{
    public const double NewestDays = 7;

    public VertexModel vertex;

    public VertexFilterStrategy(VertexModel vertex)
    {
        this.vertex = vertex ?? throw new ArgumentNullException(nameof(vertex));
    }

    public bool HasFilter(MapFilter filter) => filter == MapFilter.Newest && NewestFilterStrategy();

    public bool HasFilters(IEnumerable<MapFilter> filters) => filters.Contains(MapFilter.Newest) && NewestFilterStrategy();

    public List<MapFilter> GetFilters() => NewestFilterStrategy() ? new List<MapFilter> { MapFilter.Newest } : new List<MapFilter>();

    public static bool FriendFilterStrategy() => false;

    public static bool FeaturedFilterStrategy() => false;

    /// <summary>Updated within the past 7 days, as the backend's newest filter counts it (a future date is not newest).</summary>
    public bool NewestFilterStrategy()
    {
        double days = (DateTime.Now - vertex.LastUpdate).TotalDays;
        return days >= 0 && days < NewestDays;
    }
}
