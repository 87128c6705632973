namespace Morva.Platforms;

/// <summary>One reported analytics event: its name and its entries (a key without value is kept as null).</summary>
public sealed record AnalyticsEvent(string Name, IReadOnlyDictionary<string, object?> Entries);
