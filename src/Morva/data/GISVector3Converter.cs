/*
 * Lets Json.NET store a Vector3 or Vector3? as one string through VectorText, and also reads
 * two-part texts.
 */
using System.Numerics;
using Newtonsoft.Json;

namespace Morva.Data;

/// <summary>3D vectors as the text "(x, y, z)"; a text of two parts keeps the member's current z.</summary>
public class GISVector3Converter : JsonConverter
{
    public override bool CanConvert(Type objectType) => objectType == typeof(Vector3) || objectType == typeof(Vector3?);

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        if (reader.TokenType == JsonToken.Null || reader.Value == null)
        {
            // Null becomes the zero vector for a plain Vector3 and stays null for a Vector3?.
            return objectType == typeof(Vector3) ? default(Vector3) : null;
        }
        var values = VectorText.Parse(Convert.ToString(reader.Value, System.Globalization.CultureInfo.InvariantCulture)!);
        // With a current value of (5, 6, 7), "(1, 2)" reads as (1, 2, 7); without a current value
        // z is 0.
        float z = values.Length == 3 ? values[2] : existingValue is Vector3 existing ? existing.Z : 0f;
        return new Vector3(values[0], values[1], z);
    }

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        var v = (Vector3)value!;
        writer.WriteValue(VectorText.Format(v.X, v.Y, v.Z));
    }
}
