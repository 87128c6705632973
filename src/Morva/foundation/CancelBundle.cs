namespace Morva.Foundation;

/// <summary>An ordered collection of tokens released together.</summary>
public sealed class CancelBundle
{
    private readonly List<CancelToken> _tokens;

    public CancelBundle()
    {
        _tokens = new List<CancelToken>();
    }

    public CancelBundle(CancelToken[] tokens)
    {
        ArgumentNullException.ThrowIfNull(tokens);
        _tokens = new List<CancelToken>(tokens);
    }

    public int Count => _tokens.Count;

    /// <summary>Appends the token; an absent bundle is made first, so owners can start from null.</summary>
    public static CancelBundle operator +(CancelBundle? bundle, CancelToken token)
    {
        ArgumentNullException.ThrowIfNull(token);
        bundle ??= new CancelBundle();
        bundle._tokens.Add(token);
        return bundle;
    }

    /// <summary>
    /// Cancels every token in insertion order, then empties the list. A failing action stops the walk
    /// and leaves the list as it is (spent tokens pass over on the next Clear). Tokens that actions add
    /// to this bundle while it is cleared stay in it, still armed.
    /// </summary>
    public void Clear()
    {
        int count = _tokens.Count;
        for (int i = 0; i < count; i++)
        {
            _tokens[i].Cancel();
        }
        _tokens.RemoveRange(0, count);
    }

    public override string ToString() => string.Format("{0}({1})", nameof(CancelBundle), _tokens.Count);
}
