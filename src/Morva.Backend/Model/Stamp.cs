namespace Morva.Backend.Model;

/// <summary>A date as written in the JSON (kept verbatim) and its instant in UTC ticks for comparisons.</summary>
internal readonly record struct Stamp(string Text, long Ticks);
