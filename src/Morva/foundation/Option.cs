/*
 * Pairs a value with a flag that says whether it is there, so absence can be tested without null
 * checks. The constructor sets the flag and both fields are readonly, so an option never changes
 * state. Callers read through HasValOut, which reports absence, or Val, which throws on it.
 * Equality and hashing look at the flag first and only then at the value.
 */
using System.Diagnostics.CodeAnalysis;

namespace Morva.Foundation;

/// <summary>
/// A T or none. Built from a reference it is none when the reference is null; built from a value type it
/// always holds the value. The default value is none.
/// </summary>
public readonly struct Option<T> : IEquatable<Option<T>>
{
    private readonly T _value;
    private readonly bool _hasVal;

    public Option(T? value)
    {
        _value = value!;
        _hasVal = value is not null;
    }

    public static Option<T> None => default;

    public bool HasVal => _hasVal;

    public bool IsNone => !_hasVal;

    public T Val
    {
        get
        {
            if (!_hasVal) throw new InvalidOperationException(typeof(Option<>).Name + " does not have a value");
            return _value;
        }
    }

    public bool HasValOut([MaybeNullWhen(false)] out T val)
    {
        if (_hasVal)
        {
            val = _value;
            return true;
        }
        val = default;
        return false;
    }

    public bool HasValAs<TChild>() where TChild : T => _hasVal && _value is TChild;

    public Option<TChild> Cast<TChild>() where TChild : T =>
        _hasVal && _value is TChild child ? new Option<TChild>(child) : Option<TChild>.None;

    /// <summary>
    /// TTo need not derive from T, so this can also reach an interface that T does not mention; a
    /// mismatch gives none instead of throwing.
    /// </summary>
    public Option<TTo> CastFree<TTo>() where TTo : class =>
        _hasVal && _value is TTo to ? new Option<TTo>(to) : Option<TTo>.None;

    public static implicit operator bool(Option<T> id) => id._hasVal;

    public static bool operator ==(Option<T> a, Option<T> b)
    {
        // Two empty options are equal; an empty and a filled one are not.
        if (!a._hasVal) return !b._hasVal;
        return b._hasVal && ValuesEqual(a._value, b._value);
    }

    public static bool operator !=(Option<T> a, Option<T> b) => !(a == b);

    /// <summary>An empty option equals no plain value, not even an absent one.</summary>
    public static bool operator ==(Option<T> a, T? b)
    {
        if (!a._hasVal || b is null) return false;
        return ValuesEqual(a._value, b!);
    }

    public static bool operator !=(Option<T> a, T? b) => !(a == b);

    private static bool ValuesEqual(T x, T y)
    {
        // The same instance counts as equal without asking its Equals method.
        if (!typeof(T).IsValueType && ReferenceEquals(x, y)) return true;
        return EqualityComparer<T>.Default.Equals(x, y);
    }

    public bool Equals(Option<T> other) => this == other;

    public override bool Equals(object? obj) => obj is Option<T> other && this == other;

    /// <summary>
    /// Empty options compare equal, so they must share one hash.
    /// </summary>
    public override int GetHashCode() => _hasVal ? EqualityComparer<T>.Default.GetHashCode(_value!) : -1;

    public override string ToString() => _hasVal ? _value?.ToString() ?? string.Empty : "none";
}
