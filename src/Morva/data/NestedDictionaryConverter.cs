/*
 * Turns JSON of no fixed shape into plain dictionaries, lists and scalars. ReadJson passes the
 * reader to ReadValue, which recurses through ReadObject and ReadArray for nested data. Each of
 * them returns with the reader on the last token of its value, as Json.NET expects of a converter.
 */
using Newtonsoft.Json;

namespace Morva.Data;

/// <summary>
/// Reads members declared as plain objects (or text-keyed maps of them): objects become nested maps,
/// arrays lists, everything else its plain value. Writing is left to the default writer.
/// </summary>
public class NestedDictionaryConverter : JsonConverter
{
    public override bool CanRead => true;
    public override bool CanWrite => false;

    public override bool CanConvert(Type objectType)
    {
        if (objectType == typeof(object)) return true;
        if (objectType.IsValueType || objectType == typeof(string)) return false;
        // Accepts the types a Dictionary<string, object?> can be assigned to: IDictionary<string,
        // object> passes, List<string> does not.
        return objectType.IsAssignableFrom(typeof(Dictionary<string, object?>));
    }

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        var value = ReadValue(reader);
        // Only a member declared as object can hold a list, so an array meant for a map member
        // fails here with its JSON path.
        if (value is List<object?> && objectType != typeof(object))
        {
            throw new JsonSerializationException("a JSON array cannot be read into a map member at " + reader.Path);
        }
        return value;
    }

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer) =>
        throw new NotSupportedException("written by the default writer");

    private static object? ReadValue(JsonReader reader)
    {
        while (reader.TokenType == JsonToken.Comment) reader.Read();
        switch (reader.TokenType)
        {
            case JsonToken.StartObject:
                return ReadObject(reader);
            case JsonToken.StartArray:
                return ReadArray(reader);
            case JsonToken.Null:
            case JsonToken.Undefined:
                return null;
            default:
                // Scalars keep the type the reader gave them; with Json.NET's defaults 5 is a long
                // and 5.5 a double.
                return reader.Value;
        }
    }

    /// <summary>
    /// Starts on the StartObject token and returns on the matching EndObject.
    /// </summary>
    private static Dictionary<string, object?> ReadObject(JsonReader reader)
    {
        var map = new Dictionary<string, object?>();
        while (reader.Read())
        {
            switch (reader.TokenType)
            {
                case JsonToken.PropertyName:
                    string key = (string)reader.Value!;
                    // Steps from the property name to its value, where ReadValue has to start.
                    if (!reader.Read()) throw new JsonSerializationException("unexpected end of JSON after " + key);
                    // The indexer lets the last of several equal names win, where Add would throw.
                    map[key] = ReadValue(reader);
                    break;
                case JsonToken.Comment:
                    break;
                case JsonToken.EndObject:
                    return map;
            }
        }
        // Reached only when the input ends before the closing brace.
        throw new JsonSerializationException("unexpected end of JSON in an object");
    }

    private static List<object?> ReadArray(JsonReader reader)
    {
        var list = new List<object?>();
        while (reader.Read())
        {
            switch (reader.TokenType)
            {
                case JsonToken.Comment:
                    break;
                // Must be caught before the default case, which treats the token as the start of
                // an element. In [1,[2]] the inner call consumes the first closing bracket, so the
                // one seen here is the list's own.
                case JsonToken.EndArray:
                    return list;
                default:
                    list.Add(ReadValue(reader));
                    break;
            }
        }
        throw new JsonSerializationException("unexpected end of JSON in an array");
    }
}
