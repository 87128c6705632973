using Morva.Ui.Framework.Transitions;

namespace Morva.Ui.Framework;

/// <summary>
/// A handle on one or more pages on screen. Ending it slides them out and returns them to their pools; a token
/// whose pages already went back, or were reused for a new session since, ends nothing.
/// </summary>
public sealed class UiSessionToken
{
    private readonly Guid[] _subjects;
    private readonly Action<Transition?, Guid[]>? _cancel;

    /// <summary>The empty token: no pages, and ending it does nothing.</summary>
    public static readonly UiSessionToken Unused = new([], null);

    public UiSessionToken(Guid[] subjects, Action<Transition?, Guid[]>? cancel)
    {
        _subjects = subjects ?? throw new ArgumentNullException(nameof(subjects));
        _cancel = cancel;
    }

    /// <summary>The session ids of the pages this token ends.</summary>
    public IReadOnlyList<Guid> Subjects => _subjects;

    public bool IsEmpty => _cancel is null;

    public void EndSession() => EndSession(null);

    /// <summary>Ends every page of the token, sliding with the transition (none: at once).</summary>
    public void EndSession(Transition? transition) => _cancel?.Invoke(transition, _subjects);

    /// <summary>Ends the pages and answers the empty token: write token = token.Consume(...).</summary>
    public UiSessionToken Consume() => Consume(null);

    public UiSessionToken Consume(Transition? transition)
    {
        EndSession(transition);
        return Unused;
    }

    /// <summary>A token over both operands' pages (a's first, each once); an absent or empty operand adds nothing.</summary>
    public static UiSessionToken operator +(UiSessionToken? a, UiSessionToken? b)
    {
        if (a is null || a.IsEmpty && a._subjects.Length == 0) return b ?? Unused;
        if (b is null || b.IsEmpty && b._subjects.Length == 0) return a;
        var ids = new List<Guid>(a._subjects.Length + b._subjects.Length);
        foreach (var id in a._subjects) if (!ids.Contains(id)) ids.Add(id);
        foreach (var id in b._subjects) if (!ids.Contains(id)) ids.Add(id);
        var first = a._cancel;
        var second = b._cancel;
        return new UiSessionToken(ids.ToArray(), (t, all) =>
        {
            first?.Invoke(t, all);
            second?.Invoke(t, all);
        });
    }
}
