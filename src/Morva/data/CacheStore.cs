using Morva.Engine;
using Morva.Engine.Storage;
using Morva.Foundation;

namespace Morva.Data;

/// <summary>
/// The content caches' use of the key-value store: one text entry per object plus, per kind, a key list
/// that names the entry keys joined by ";" in the order they were first cached.
/// </summary>
internal sealed class CacheStore
{
    private const char Separator = ';';

    private readonly Func<KeyValueStore> _store;

    public CacheStore(Func<KeyValueStore>? store)
    {
        _store = store ?? EngineStore;
    }

    /// <summary>The running engine's store, asked for on every use so a restarted engine is picked up.</summary>
    public static KeyValueStore EngineStore() =>
        EngineContext.Current?.Storage ?? throw new InvalidOperationException("the content cache needs a running engine (its key-value store)");

    public bool Has(string key) => _store().HasKey(key);

    public string Get(string key) => _store().GetString(key);

    /// <summary>Writes or replaces one entry, names it once in the key list and saves the store.</summary>
    public void Write(string entryKey, string json, string listKey)
    {
        if (entryKey.Contains(Separator))
        {
            // The key list could not name it, so it could never be read back or cleared.
            Debug.LogWarning("content cache: not caching '" + entryKey + "': a cache key cannot contain ';'");
            return;
        }
        var store = _store();
        string list = entryKey;
        if (store.HasKey(listKey))
        {
            var text = store.GetString(listKey);
            if (text.Length > 0) list = Names(text, entryKey) ? text : text + Separator + entryKey;
        }
        store.SetString(listKey, list);
        store.SetString(entryKey, json);
        store.Save();
    }

    /// <summary>
    /// Every entry named in the key list that reads as a usable T, in list order. Keys without an entry give
    /// nothing; an entry that cannot be read is deleted (with its key) and logged, so it cannot break the next
    /// sign-in again.
    /// </summary>
    public List<Option<T>> ReadAll<T>(string listKey, Func<T, bool> isUsable) where T : class
    {
        var store = _store();
        if (listKey.Length == 0 || !store.HasKey(listKey)) return new List<Option<T>>();
        var parts = store.GetString(listKey).Split(Separator);
        var result = new List<Option<T>>(parts.Length);
        List<string>? unreadable = null;
        foreach (var key in parts)
        {
            if (key.Length == 0) continue;
            var text = store.GetString(key);
            if (text.Length == 0) continue;
            string? problem = null;
            T? value = null;
            try
            {
                value = BackEnd.FromJson<T>(text);
                if (value is null) problem = "it reads as nothing";
                else if (!isUsable(value)) problem = "it names no key of its own";
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                problem = e.GetType().Name + ": " + e.Message;
            }
            if (problem is not null)
            {
                (unreadable ??= new List<string>()).Add(key);
                Debug.LogWarning("content cache: dropped the unreadable entry '" + key + "' (" + problem + ")");
                continue;
            }
            result.Add(new Option<T>(value));
        }
        if (unreadable is not null)
        {
            foreach (var key in unreadable) store.DeleteKey(key);
            store.SetString(listKey, string.Join(Separator, parts.Where(p => !unreadable.Contains(p))));
            store.Save();
        }
        return result;
    }

    /// <summary>Deletes every entry named in the key list and the list itself.</summary>
    public void ClearList(string listKey)
    {
        var store = _store();
        if (listKey.Length == 0 || !store.HasKey(listKey)) return;
        foreach (var key in store.GetString(listKey).Split(Separator))
            if (key.Length > 0) store.DeleteKey(key);
        store.DeleteKey(listKey);
        store.Save();
    }

    /// <summary>Deletes one entry and takes its key out of the key list.</summary>
    public void Delete(string entryKey, string listKey)
    {
        var store = _store();
        if (!store.HasKey(entryKey)) return;
        if (store.HasKey(listKey))
        {
            var parts = store.GetString(listKey).Split(Separator).ToList();
            parts.Remove(entryKey);
            store.SetString(listKey, string.Join(Separator, parts));
        }
        store.DeleteKey(entryKey);
        store.Save();
    }

    // Whether the ";"-joined list names the key, without splitting it.
    private static bool Names(string list, string key)
    {
        var rest = list.AsSpan();
        while (true)
        {
            int end = rest.IndexOf(Separator);
            var part = end < 0 ? rest : rest[..end];
            if (part.SequenceEqual(key)) return true;
            if (end < 0) return false;
            rest = rest[(end + 1)..];
        }
    }
}
