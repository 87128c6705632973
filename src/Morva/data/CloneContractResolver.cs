using Morva.Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;

namespace Morva.Data;

/// <summary>
/// Lists members like the default resolver, but skips members named "guid" or "id" on the types of
/// <see cref="BackEnd.CloneContractExcludedTypes"/> (exact type), so that copies get identities of their own.
/// </summary>
public class CloneContractResolver : DefaultContractResolver
{
    public static readonly CloneContractResolver Instance = new();

    protected override IList<JsonProperty> CreateProperties(Type type, MemberSerialization memberSerialization)
    {
        var properties = base.CreateProperties(type, memberSerialization);
        bool excluded = BackEnd.CloneContractExcludedTypes.Contains(type);
        var kept = new List<JsonProperty>(properties.Count);
        foreach (var property in properties)
        {
            string name = property.UnderlyingName ?? property.PropertyName ?? "";
            if (name == "source") Debug.Log("found a source member");
            if (excluded && (name == "guid" || name == "id")) continue;
            kept.Add(property);
        }
        return kept;
    }
}
