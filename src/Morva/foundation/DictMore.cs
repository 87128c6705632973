/*
 * Extends dictionaries with lookups and updates that decide by whether a key is present. The
 * adding helpers leave an existing entry alone, the set helpers overwrite it, and the typed
 * readers fall back to a default. Nothing is locked here, and each check and the write after it
 * are separate steps, so callers sharing a dictionary between threads must do their own locking.
 */
namespace Morva.Foundation;

/// <summary>Get-or-create and related helpers on dictionaries.</summary>
public static class DictMore
{
    public static TValue GetOrCreate<TKey, TValue>(this IDictionary<TKey, TValue> input, TKey key, Func<TValue> create)
    {
        // Presence decides, not the value: a stored null counts as found, and create does not run.
        if (!input.TryGetValue(key, out var value))
        {
            value = create();
            // Add throws if create itself has already stored something under this key.
            input.Add(key, value);
        }
        return value;
    }

    public static void AddIfNew<TKey, TValue>(this IDictionary<TKey, TValue> input, TKey key, TValue val)
    {
        if (!input.ContainsKey(key)) input.Add(key, val);
    }

    /// <summary>Adds each value under getId(value) unless the key is present; earlier values win.</summary>
    public static void AddNewFromRange<TKey, TValue>(this IDictionary<TKey, TValue> input, IEnumerable<TValue> vals, Func<TValue, TKey> getId)
    {
        foreach (var val in vals)
        {
            var key = getId(val);
            if (!input.ContainsKey(key)) input.Add(key, val);
        }
    }

    public static void SetOrReplace<TKey, TValue>(this IDictionary<TKey, TValue> input, TKey key, TValue val)
    {
        input[key] = val;
    }

    public static void SetOrDo<TKey, TValue>(this IDictionary<TKey, TValue> input, TKey key, TValue val, Func<TValue, TValue, TValue> doFunc)
    {
        // With a doFunc that sums, setting 1 twice on a new key stores 1, then 2; the first call
        // never reaches doFunc.
        input[key] = input.TryGetValue(key, out var old) ? doFunc(old, val) : val;
    }

    public static void DoOrCreate<TKey, TValue>(this IDictionary<TKey, TValue> input, TKey key, Func<TValue> create, Func<TValue, TValue> doFunc)
    {
        input[key] = input.TryGetValue(key, out var old) ? doFunc(old) : create();
    }

    /// <summary>The value when present and of the wanted type, else def.</summary>
    public static TResult GetOrDefault<TKey, TValue, TResult>(this IDictionary<TKey, TValue> input, TKey key, TResult def)
    {
        // A stored null fails the type test too, so def comes back although the key exists.
        return input.TryGetValue(key, out var value) && value is TResult result ? result : def;
    }

    /// <summary>As GetOrDefault, removing the entry when its value is returned.</summary>
    public static TResult GetAndRemove<TKey, TValue, TResult>(this IDictionary<TKey, TValue> input, TKey key, TResult def)
    {
        // An entry of another type stays in the dictionary.
        if (input.TryGetValue(key, out var value) && value is TResult result)
        {
            input.Remove(key);
            return result;
        }
        return def;
    }
}
