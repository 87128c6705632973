namespace Morva.Engine.Tests;

/// <summary>What the test components did, in order (tests using it run in the non-parallel engine collection).</summary>
internal static class Trace
{
    private static readonly List<string> Items = new();

    public static void Add(string item) => Items.Add(item);
    public static void Clear() => Items.Clear();
    public static string[] All => Items.ToArray();

    /// <summary>The lines recorded since the last clear, then clears.</summary>
    public static string[] Take()
    {
        var all = Items.ToArray();
        Items.Clear();
        return all;
    }
}
