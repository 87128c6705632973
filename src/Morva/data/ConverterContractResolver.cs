using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;

namespace Morva.Data;

/// <summary>
/// Gives every contract the first converter of a list that accepts its type, once per type. A serializer
/// with this resolver and no converter list of its own behaves exactly as one that asks the list for every
/// value, without asking it for every value.
/// </summary>
internal sealed class ConverterContractResolver : DefaultContractResolver
{
    private readonly IList<JsonConverter> _converters;

    public ConverterContractResolver(IList<JsonConverter> converters)
    {
        _converters = converters;
    }

    protected override JsonContract CreateContract(Type objectType)
    {
        var contract = base.CreateContract(objectType);
        if (contract.Converter == null)
        {
            foreach (var converter in _converters)
            {
                if (!converter.CanConvert(objectType)) continue;
                contract.Converter = converter;
                break;
            }
        }
        return contract;
    }
}
