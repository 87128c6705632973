using Morva.Foundation;

namespace Morva.Data;

/// <summary>The persistent cache of whole models (profiles, POPs, threads) that belong to the signed-in user.</summary>
public interface IContentCacheProvider
{
    /// <summary>Writes the model's entry when its exact type is cached and it belongs to the signed-in user; otherwise nothing.</summary>
    void TryCacheContent(IContentModel content);

    bool HasCachedContent<T>(string id) where T : class, IContentModel;

    Option<T> GetCachedContent<T>(string id) where T : class, IContentModel;

    /// <summary>Every readable entry named in T's key list, in list order; never a none element.</summary>
    List<Option<T>> GetAllCachedContent<T>() where T : class, IContentModel;

    /// <summary>Deletes every entry of T and T's key list.</summary>
    void Clear<T>() where T : class, IContentModel;

    /// <summary>Deletes one entry and takes its key out of the key list.</summary>
    void DeleteKey<T>(string id) where T : class, IContentModel;
}
