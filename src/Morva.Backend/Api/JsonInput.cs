/*
 * Parses client JSON and reads typed values from it, turning what does not fit into a
 * BackendException that names the item by the "what" argument. Parse comes first and gives a
 * document that the caller must dispose. The member readers then take a parent element that must
 * be a JSON object, which RequireObject can ensure. Optional readers treat an absent member and
 * JSON null alike, while required ones build on them and refuse both. Lists and ids share the same
 * length and count checks.
 */
using System.Text.Json;
using Morva.Backend.Model;

namespace Morva.Backend.Api;

/// <summary>Reading client JSON with clear refusals instead of exceptions from deep inside the parser.</summary>
internal static class JsonInput
{
    /// <summary>
    /// Nesting deeper than 64 levels makes the parser throw, so it is refused as invalid JSON.
    /// </summary>
    private static readonly JsonDocumentOptions _options = new() { MaxDepth = 64 };

    /// <summary>
    /// Serves query items. Empty text has no message of its own here and fails as invalid JSON.
    /// </summary>
    public static JsonDocument Parse(string text, string what)
    {
        try
        {
            return JsonDocument.Parse(text, _options);
        }
        catch (JsonException)
        {
            throw new BackendException($"{what} is not valid JSON.");
        }
    }

    public static JsonDocument Parse(ReadOnlyMemory<byte> bytes, string what)
    {
        // A UTF-8 byte order mark in front of the JSON is allowed.
        if (bytes.Span.StartsWith("\uFEFF"u8))
            bytes = bytes[3..];
        // Tested after the mark is cut off, so a body of just those three bytes counts as missing.
        if (bytes.Length == 0)
            throw new BackendException($"{what} is missing.");
        // The parser leaves bad UTF-8 inside strings for the reads to trip over; it is refused here instead.
        if (!System.Text.Unicode.Utf8.IsValid(bytes.Span))
            throw new BackendException($"{what} is not valid JSON (it is not UTF-8 text).");
        try
        {
            // The document reads from these bytes without copying them, so they must not change
            // until it is disposed.
            return JsonDocument.Parse(bytes, _options);
        }
        catch (Exception error) when (error is JsonException or ArgumentException or InvalidOperationException)
        {
            // Invalid UTF-8 is refused like any other text that is not JSON.
            throw new BackendException($"{what} is not valid JSON.");
        }
    }

    /// <summary>
    /// Returns the element itself so that calls can be chained. Calling TryGetProperty on anything
    /// but an object would throw an InvalidOperationException.
    /// </summary>
    public static JsonElement RequireObject(JsonElement element, string what)
    {
        if (element.ValueKind != JsonValueKind.Object)
            throw new BackendException($"{what} must be a JSON object.");
        return element;
    }

    /// <summary>The member as an object, or null when absent or JSON null.</summary>
    public static JsonElement? OptionalObject(JsonElement parent, string name, string what)
    {
        if (!parent.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
            return null;
        return RequireObject(value, what);
    }

    public static string? OptionalString(JsonElement parent, string name, int maxLength, string what)
    {
        if (!parent.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
            return null;
        if (value.ValueKind != JsonValueKind.String)
            throw new BackendException($"{what} must be a text.");
        var text = value.GetString()!;
        // Length counts UTF-16 units, so an emoji outside the basic plane counts as two. A text of
        // exactly maxLength passes, and an empty one is returned as it is.
        if (text.Length > maxLength)
            throw new BackendException($"{what} is too long (at most {maxLength} characters).");
        return text;
    }

    public static string RequiredString(JsonElement parent, string name, int maxLength, string what)
    {
        var text = OptionalString(parent, name, maxLength, what);
        // Blank text counts as missing, but other text is returned untrimmed: " a " keeps its
        // spaces.
        if (string.IsNullOrWhiteSpace(text))
            throw new BackendException($"{what} is missing.");
        return text;
    }

    public static string RequiredId(JsonElement parent, string name, string what)
    {
        var id = OptionalString(parent, name, 64, what);
        // Only an absent or null member is reported as missing; an empty text goes on to the id
        // check, whereas OptionalId takes it as no id.
        if (id is null)
            throw new BackendException($"{what} is missing.");
        if (!ObjectIds.IsValid(id))
            throw new BackendException($"Invalid {what}.");
        return id;
    }

    public static string? OptionalId(JsonElement parent, string name, string what)
    {
        var id = OptionalString(parent, name, 64, what);
        // An empty text means no id, just like null, so callers have one case to handle.
        if (string.IsNullOrEmpty(id))
            return null;
        if (!ObjectIds.IsValid(id))
            throw new BackendException($"Invalid {what}.");
        return id;
    }

    public static bool OptionalBool(JsonElement parent, string name, bool fallback, string what)
    {
        if (!parent.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
            return fallback;
        // Only the JSON literals count: the text "true" and the number 1 are refused.
        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new BackendException($"{what} must be true or false."),
        };
    }

    public static int OptionalInt(JsonElement parent, string name, int fallback, int min, int max, string what)
    {
        if (!parent.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
            return fallback;
        // The kind is tested first because TryGetInt32 throws on anything but a number; it returns
        // false for 3.5 or a value beyond the int range. Out-of-range numbers are refused here,
        // whereas ApiRequest.QueryInt moves them to the limit. The fallback is not checked against
        // the range.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var number) || number < min || number > max)
            throw new BackendException($"{what} must be a whole number from {min} to {max}.");
        return number;
    }

    public static Stamp DateOr(JsonElement parent, string name, Stamp fallback, string what)
    {
        if (!parent.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
            return fallback;
        // A date that is present but unreadable is refused; it does not quietly become the
        // fallback.
        if (value.ValueKind != JsonValueKind.String || !ServerDates.TryParse(value.GetString(), out var stamp))
            throw new BackendException($"{what} is not a valid date.");
        return stamp;
    }

    public static List<string> StringList(JsonElement parent, string name, int maxItems, int maxLength, string what)
    {
        // An absent list and an empty one look the same to the caller, who gets a new list either
        // way.
        if (!parent.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
            return new List<string>();
        return StringList(value, maxItems, maxLength, what);
    }

    public static List<string> StringList(JsonElement array, int maxItems, int maxLength, string what)
    {
        if (array.ValueKind != JsonValueKind.Array)
            throw new BackendException($"{what} must be a JSON array.");
        // The count is checked before any entry is copied. Order and duplicates are kept, and
        // empty texts pass.
        if (array.GetArrayLength() > maxItems)
            throw new BackendException($"{what} has too many entries (at most {maxItems}).");
        var result = new List<string>();
        foreach (var item in array.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String)
                throw new BackendException($"{what} must hold texts.");
            var text = item.GetString()!;
            if (text.Length > maxLength)
                throw new BackendException($"An entry of {what} is too long (at most {maxLength} characters).");
            result.Add(text);
        }
        return result;
    }

    public static List<string> IdList(JsonElement array, int maxItems, string what)
    {
        // The strings are copies, so the list stays usable after the document is disposed.
        var ids = StringList(array, maxItems, 64, what);
        foreach (var id in ids)
        {
            if (!ObjectIds.IsValid(id))
                throw new BackendException($"Invalid id in {what}.");
        }
        return ids;
    }

    /// <summary>A GeoJSON point {"type":"Point","coordinates":[lon,lat]} with coordinates in range.</summary>
    public static (double Lon, double Lat) Point(JsonElement element, string what)
    {
        // The kind is tested before TryGetProperty, which would throw on a non-object. Numbers
        // after the first two, such as an altitude, are ignored.
        if (element.ValueKind != JsonValueKind.Object
            || !element.TryGetProperty("coordinates", out var coordinates) || coordinates.ValueKind != JsonValueKind.Array
            || coordinates.GetArrayLength() < 2)
            throw new BackendException($"{what} must be a point with coordinates [longitude, latitude].");
        // A missing type is accepted, but a different one such as "Polygon" is refused even if its
        // coordinates would fit.
        if (element.TryGetProperty("type", out var type) && type.ValueKind == JsonValueKind.String && type.GetString() != "Point")
            throw new BackendException($"{what} must be a point.");
        // GeoJSON puts longitude first, the reverse of the usual spoken order.
        var lon = coordinates[0];
        var lat = coordinates[1];
        if (lon.ValueKind != JsonValueKind.Number || lat.ValueKind != JsonValueKind.Number)
            throw new BackendException($"{what} coordinates must be numbers.");
        var x = lon.GetDouble();
        var y = lat.GetDouble();
        // A huge literal such as 1e999 reads as infinity and is refused. The limits themselves
        // pass, so [180, 90] is valid, while [10, 120] fails because its latitude is above 90.
        if (!double.IsFinite(x) || !double.IsFinite(y) || x < -180 || x > 180 || y < -90 || y > 90)
            throw new BackendException($"{what} coordinates are out of range.");
        return (x, y);
    }
}
