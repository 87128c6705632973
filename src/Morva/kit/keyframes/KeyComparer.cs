namespace Morva.Kit;

/// <summary>Orders the frames of a key store ascending.</summary>
public sealed class KeyComparer : IComparer<int>
{
    public static readonly KeyComparer Instance = new();

    // frames are 0..10000, so the difference cannot overflow
    public int Compare(int l, int r) => l - r;
}
