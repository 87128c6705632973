/*
 * Lets Json.NET store a Vector2 or Vector2? as one string, with VectorText doing the formatting
 * and parsing in both directions.
 */
using System.Numerics;
using Newtonsoft.Json;

namespace Morva.Data;

/// <summary>2D vectors as the text "(x, y)".</summary>
public class GISVector2Converter : JsonConverter
{
    public override bool CanConvert(Type objectType) => objectType == typeof(Vector2) || objectType == typeof(Vector2?);

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        if (reader.TokenType == JsonToken.Null || reader.Value == null)
        {
            // A plain Vector2 cannot hold null, so it becomes (0, 0); a Vector2? stays null.
            return objectType == typeof(Vector2) ? default(Vector2) : null;
        }
        var values = VectorText.Parse(Convert.ToString(reader.Value, System.Globalization.CultureInfo.InvariantCulture)!);
        return new Vector2(values[0], values[1]);
    }

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        // A Vector2? with a value is boxed as a plain Vector2, so one cast serves both types.
        var v = (Vector2)value!;
        writer.WriteValue(VectorText.Format(v.X, v.Y));
    }
}
