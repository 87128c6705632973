using Morva.Ui.Social.Models;
using Morva.Ui.Social;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Morva.Ar.Records;

/// <summary>
/// Reads authored-object records as their concrete kinds. With "download_url" present (null included)
/// the kind goes by "resource_type" among the file kinds; otherwise "text" and "photosphere" have their
/// own kinds and anything else is the declared type. Records are written member by member.
/// </summary>
public class ResourceConverter : JsonConverter
{
    public override bool CanRead => true;
    public override bool CanWrite => false;

    public override bool CanConvert(Type objectType) => typeof(ARResource).IsAssignableFrom(objectType);

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        if (reader.TokenType == JsonToken.Null) return null;
        if (reader.TokenType != JsonToken.StartObject)
        {
            throw new JsonSerializationException("an authored-object record must be a JSON object, not " + reader.TokenType + " at " + reader.Path);
        }
        // records hold no dates: load date-like texts (a text object's words) as the texts they are
        var dateHandling = reader.DateParseHandling;
        reader.DateParseHandling = DateParseHandling.None;
        JObject json;
        try
        {
            json = JObject.Load(reader);
        }
        finally
        {
            reader.DateParseHandling = dateHandling;
        }
        if (!json.TryGetValue("resource_type", out var kindToken))
        {
            throw new JsonSerializationException("authored-object record without \"resource_type\" at " + reader.Path);
        }
        string? kind = kindToken.Type == JTokenType.Null ? null : kindToken.ToString();
        var record = Create(kind, json.ContainsKey("download_url"), objectType);
        if (!objectType.IsInstanceOfType(record))
        {
            throw new JsonSerializationException("a \"" + kind + "\" record cannot be read as " + objectType.Name + " at " + reader.Path);
        }
        using (var fill = json.CreateReader())
        {
            serializer.Populate(fill, record);
        }
        return record;
    }

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer) =>
        throw new NotSupportedException("records are written member by member");

    /// <summary>The kind table.</summary>
    public static ARResource Create(string? resourceType, bool hasDownloadUrl, Type declaredType)
    {
        if (hasDownloadUrl)
        {
            return resourceType switch
            {
                ImageResource.ResourceType => new ImageResource(),
                VideoResource.ResourceType => new VideoResource(),
                AudioResource.ResourceType => new AudioResource(),
                MugshotModel.ResourceType => new MugshotModel(),
                _ => new FileResource(),
            };
        }
        if (resourceType == TextARResource.ResourceType) return new TextARResource();
        if (resourceType == PhotosphereResource.resouceType) return new PhotosphereResource();
        if (declaredType.IsAbstract || declaredType.GetConstructor(Type.EmptyTypes) == null)
        {
            throw new JsonSerializationException("cannot make a record of type " + declaredType.Name);
        }
        return (ARResource)Activator.CreateInstance(declaredType)!;
    }
}
