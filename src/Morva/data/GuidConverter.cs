/*
 * Converts Guid values, but not Guid?, to and from JSON strings; an empty GUID does not survive a
 * round trip.
 */
using Newtonsoft.Json;

namespace Morva.Data;

/// <summary>GUIDs as lower-case hyphenated text; the empty GUID as the empty text (read back as a new GUID).</summary>
public class GuidConverter : JsonConverter
{
    public override bool CanConvert(Type objectType) => objectType == typeof(Guid);

    public override object ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        switch (reader.TokenType)
        {
            case JsonToken.Null:
                // Null yields a fresh GUID, so reading the same JSON twice gives two different
                // ids.
                return Guid.NewGuid();
            case JsonToken.String:
                string text = (string)reader.Value!;
                // Text that is neither empty nor a valid GUID makes Guid.Parse throw.
                return text.Length == 0 ? Guid.NewGuid() : Guid.Parse(text);
            default:
                throw new ArgumentException("Invalid token type");
        }
    }

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        var guid = (Guid)value!;
        // Guid.Empty is written as "", which ReadJson turns into a new random GUID.
        writer.WriteValue(guid == Guid.Empty ? string.Empty : guid.ToString("D"));
    }
}
