/*
 * Reads a profile by creating a ProfileModel and letting the serializer fill it, so absent JSON
 * members keep their constructor defaults; a JSON null gives null.
 */
using Newtonsoft.Json;

namespace Morva.Data;

/// <summary>Reads a profile by filling a new ProfileModel; writes nothing of its own. Registered nowhere.</summary>
public class ProfileConverter : JsonConverter
{
    public override bool CanWrite => false;

    public override bool CanConvert(Type objectType) => objectType == typeof(ProfileModel);

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        if (reader.TokenType == JsonToken.Null) return null;
        var profile = new ProfileModel();
        // Populate fills the given object directly. Deserializing a ProfileModel here with this
        // converter registered would call ReadJson again without end.
        serializer.Populate(reader, profile);
        return profile;
    }

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer) =>
        throw new NotSupportedException("written by the default writer");
}
