using Morva.Ar.Records;
using Morva.Ar;
using Morva.Foundation;

namespace Morva.Data;

/// <summary>The persistent cache of downloaded file records (profile pictures), keyed by download URL.</summary>
public interface IStaticContentCacheProvider
{
    /// <summary>Writes the record's entry under its download URL, without condition.</summary>
    void TryCacheContent<T>(T content) where T : FileResource;

    bool HasCachedContent<T>(string id) where T : FileResource;

    /// <summary>Every readable entry named in T's key list, in list order; never a none element.</summary>
    List<Option<T>> GetAllCachedContent<T>() where T : FileResource;

    void Clear<T>() where T : FileResource;
}
