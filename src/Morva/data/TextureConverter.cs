using Morva.Engine;
using Morva.Engine.Media;
using Newtonsoft.Json;

namespace Morva.Data;

/// <summary>
/// Pictures as base64 PNG text. Reading decodes into the picture the member holds, or a new one; data that
/// is not a picture leaves the member as it was (unset when it held none) and logs why.
/// </summary>
public class TextureConverter : JsonConverter
{
    public override bool CanConvert(Type objectType) => typeof(Texture2D).IsAssignableFrom(objectType);

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        if (reader.TokenType == JsonToken.Null || reader.Value == null) return null;
        byte[] bytes = Convert.FromBase64String(reader.Value.ToString()!);
        var existing = existingValue as Texture2D;
        if (existing != null)
        {
            if (!existing.LoadImage(bytes)) Debug.LogError("picture in JSON at " + reader.Path + " is not an image; kept the picture as it was");
            return existing;
        }
        try
        {
            return Texture2D.Decode(bytes);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException)
        {
            Debug.LogError("picture in JSON at " + reader.Path + " is not an image; left unset: " + e.Message);
            return null;
        }
    }

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        var texture = (Texture2D)value!;
        writer.WriteValue(Convert.ToBase64String(texture.EncodeToPNG()));
    }
}
