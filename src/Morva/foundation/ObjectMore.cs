using Morva.Ar.Records;
using Morva.Ar;
using Morva.Data;
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;

namespace Morva.Foundation;

/// <summary>Copies of objects through their JSON form.</summary>
public static class ObjectMore
{
    // Vectors as text, records as their concrete kinds, dates in ISO form.
    private static readonly JsonSerializerSettings ReaderSettings = new()
    {
        Converters = { new GISVector3Converter(), new ResourceConverter(), new IsoDateTimeConverter() },
    };

    /// <summary>
    /// An independent copy: the subject written with the app's JSON settings and read back as the same type.
    /// Only what the JSON form carries is copied; a form that cannot be read back fails with the reader's error.
    /// </summary>
    public static T DeepClone<T>(this T subject)
    {
        var json = JsonConvert.SerializeObject(subject, Formatting.Indented, BackEnd.jsonSettings);
        return JsonConvert.DeserializeObject<T>(json, ReaderSettings)!;
    }
}
