/*
 * Maps a model type to the two names its persistent entries need: a prefix, which
 * ContentCacheProvider joins with the model's id to form the entry key, and the list that records
 * those keys. The generic overloads pass typeof(T) on to the Type overloads, while the static pair
 * answers for MugshotModel alone.
 */
using Morva.Ui.Social.Models;
using Morva.Ui.Social;

namespace Morva.Data;

/// <summary>Key prefixes and key-list names of the persistent content cache, per model type (exact types only).</summary>
public static class ContentCacheKeys
{
    public const string ProfileCacheKeyPrefix = "profile_cache/";
    public const string ProfileCacheKeyList = "profile_keys";
    public const string VertexCacheKeyPrefix = "vertex_cache/";
    public const string VertexCacheKeyList = "vertex_keys";
    public const string MessageThreadCacheKeyPrefix = "message_thread_cache/";
    public const string MessageThreadCacheKeyList = "message_thread_keys";
    public const string MugshotCacheKeyPrefix = "mugshot_cache/";
    public const string MugshotCacheKeyList = "mugshot_keys";

    public static string GetCacheKeyPrefix<T>() => GetCacheKeyPrefix(typeof(T));

    public static string GetCacheKeyList<T>() => GetCacheKeyList(typeof(T));

    /// <summary>
    /// MugshotModel is answered here and not by GetCacheKeyPrefix, so ContentCacheProvider, which
    /// asks only the latter, does not store mugshots.
    /// </summary>
    public static string GetStaticCacheKeyPrefix<T>() => typeof(T) == typeof(MugshotModel) ? MugshotCacheKeyPrefix : "";

    public static string GetStaticCacheKeyList<T>() => typeof(T) == typeof(MugshotModel) ? MugshotCacheKeyList : "";

    /// <summary>The entry prefix of a model type; the empty text for a type that is never cached.</summary>
    public static string GetCacheKeyPrefix(Type type)
    {
        // Types are compared exactly: a class derived from ProfileModel matches no case and is not
        // cached.
        if (type == typeof(ProfileModel)) return ProfileCacheKeyPrefix;
        if (type == typeof(VertexModel)) return VertexCacheKeyPrefix;
        if (type == typeof(MessageThreadModel)) return MessageThreadCacheKeyPrefix;
        return "";
    }

    /// <summary>
    /// Must cover the same types as GetCacheKeyPrefix, since a write takes its key from one and its
    /// list from the other.
    /// </summary>
    public static string GetCacheKeyList(Type type)
    {
        if (type == typeof(ProfileModel)) return ProfileCacheKeyList;
        if (type == typeof(VertexModel)) return VertexCacheKeyList;
        if (type == typeof(MessageThreadModel)) return MessageThreadCacheKeyList;
        return "";
    }
}
