using System.Collections;

namespace Morva.Platforms;

/// <summary>A bundle operation to wait for: yield it from a routine; it ends when <see cref="IsDone"/> is true.</summary>
public abstract class AssetBundleLoadOperation : IEnumerator
{
    public object? Current => null;

    public bool MoveNext() => !IsDone();

    public void Reset()
    {
    }

    public abstract bool IsDone();
}
