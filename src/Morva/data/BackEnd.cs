using Morva.Ar.Records;
using System.Globalization;
using System.Text;
using Morva.Ar;
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;

namespace Morva.Data;

/// <summary>
/// The app's JSON configuration, made once: the shared settings with the app's converters (the JSON form,
/// two-space indented), and the plain form (library defaults, compact).
/// </summary>
public static class BackEnd
{
    /// <summary>An empty component made at start; nothing uses it.</summary>
    public static readonly MBehaviourSingleton mb = new();

    /// <summary>The converters, in the order in which they are asked.</summary>
    public static readonly List<JsonConverter> converters = new()
    {
        new ResourceConverter(),
        new IsoDateTimeConverter(),
        new GuidConverter(),
        new TextureConverter(),
        new AudioClipConverter(),
        new GISVector2Converter(),
        new GISVector3Converter(),
        new NestedDictionaryConverter(),
    };

    /// <summary>Made at start; nothing reads it (requests make their own session GUIDs).</summary>
    public static readonly Guid apkSession = Guid.NewGuid();

    /// <summary>The record types whose identity members the clone resolver skips.</summary>
    public static readonly List<Type> CloneContractExcludedTypes = new() { typeof(ARResource), typeof(TextARResource) };

    public static readonly CloneContractResolver cloneContractResolver = CloneContractResolver.Instance;

    public static readonly JsonSerializerSettings jsonSettings = new()
    {
        Converters = converters,
        ObjectCreationHandling = ObjectCreationHandling.Replace,
        ReferenceLoopHandling = ReferenceLoopHandling.Ignore,
        TypeNameHandling = TypeNameHandling.None,
        Formatting = Formatting.Indented,
    };

    /// <summary>Reader of record copies: only the vector and record converters.</summary>
    internal static readonly JsonSerializerSettings CloneReaderSettings = new()
    {
        // pictures too, so that a mugshot record can be copied
        Converters = { new GISVector3Converter(), new ResourceConverter(), new TextureConverter() },
    };

    // the shared settings with their converters bound to the contracts once, instead of asked per value
    private static readonly JsonSerializer _serializer = JsonSerializer.Create(new JsonSerializerSettings
    {
        ContractResolver = new ConverterContractResolver(converters),
        ObjectCreationHandling = jsonSettings.ObjectCreationHandling,
        ReferenceLoopHandling = jsonSettings.ReferenceLoopHandling,
        TypeNameHandling = jsonSettings.TypeNameHandling,
        Formatting = jsonSettings.Formatting,
    });
    private static readonly JsonSerializer _plainSerializer = JsonSerializer.CreateDefault();

    /// <summary>The JSON form: the app's settings, one member per line, two-space indentation, line feeds.</summary>
    public static string ToJson(object? value)
    {
        var builder = new StringBuilder(256);
        using (var text = new StringWriter(builder, CultureInfo.InvariantCulture) { NewLine = "\n" })
        using (var writer = new JsonTextWriter(text) { Formatting = Formatting.Indented, Indentation = 2, IndentChar = ' ' })
        {
            _serializer.Serialize(writer, value);
        }
        return builder.ToString();
    }

    /// <summary>The plain form: the library's defaults, no white space.</summary>
    public static string ToPlainJson(object? value)
    {
        var builder = new StringBuilder(128);
        using (var text = new StringWriter(builder, CultureInfo.InvariantCulture))
        using (var writer = new JsonTextWriter(text) { Formatting = Formatting.None })
        {
            _plainSerializer.Serialize(writer, value);
        }
        return builder.ToString();
    }

    /// <summary>Reads a reply, payload or cache entry with the app's settings.</summary>
    public static T? FromJson<T>(string json)
    {
        using var text = new StringReader(json);
        using var reader = new JsonTextReader(text);
        return _serializer.Deserialize<T>(reader);
    }
}
