/*
 * Wraps one HTTP call so that handlers read their input through checks and get a BackendException,
 * not a parser error, when something is wrong. The readers of query items build on Query, and
 * those for JSON items go on through JsonInput. The body is read once as a stream with a byte
 * limit, then parsed. ApiRouter creates one instance per call, and its catch blocks turn the
 * exceptions thrown here into replies.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Morva.Backend.Model;

namespace Morva.Backend.Api;

/// <summary>One REST call: its caller and validated access to its query items and body.</summary>
internal sealed class ApiRequest
{
    private readonly int _maxBodyBytes;

    public ApiRequest(HttpContext http, Caller? caller, int maxBodyBytes)
    {
        Http = http;
        CallerOrNull = caller;
        _maxBodyBytes = maxBodyBytes;
    }

    public HttpContext Http { get; }

    public Caller? CallerOrNull { get; }

    /// <summary>
    /// Throws when there is no session, so a handler mapped with MapOpen has to look at
    /// CallerOrNull instead.
    /// </summary>
    public Caller Caller => CallerOrNull ?? throw new BackendException("Not signed in.");

    public string? Query(string name)
    {
        var values = Http.Request.Query[name];
        // A repeated item takes its last value: "?a=1&a=2" gives "2". An item sent without a value
        // gives an empty string, not null.
        return values.Count == 0 ? null : values[^1];
    }

    public string RequiredQuery(string name, int maxLength)
    {
        var value = Query(name);
        if (string.IsNullOrWhiteSpace(value))
            throw new BackendException($"{name} is missing.");
        if (value.Length > maxLength)
            throw new BackendException($"{name} is too long (at most {maxLength} characters).");
        return value;
    }

    public string QueryId(string name)
    {
        var value = Query(name);
        if (string.IsNullOrEmpty(value))
            throw new BackendException($"{name} is missing.");
        if (!ObjectIds.IsValid(value))
            throw new BackendException($"Invalid {name}.");
        return value;
    }

    public int QueryInt(string name, int fallback, int min, int max)
    {
        var value = Query(name);
        if (string.IsNullOrEmpty(value))
            return fallback;
        // Only digits and a leading sign pass, so "1.5", " 7" or a number beyond the int range is
        // refused.
        if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number))
            throw new BackendException($"{name} must be a whole number.");
        // A number outside the limits is moved to the nearest one, not refused: 500 with a maximum
        // of 100 gives 100. The fallback above skips this step.
        return Math.Clamp(number, min, max);
    }

    /// <summary>
    /// The caller owns the returned document and must dispose it.
    /// </summary>
    public JsonDocument QueryJson(string name)
    {
        var value = Query(name);
        if (string.IsNullOrEmpty(value))
            throw new BackendException($"{name} is missing.");
        return JsonInput.Parse(value, name);
    }

    /// <summary>A date sent as JSON text (a quoted ISO 8601 string); a missing item gives the fallback.</summary>
    public Stamp QueryDate(string name, Stamp fallback)
    {
        var value = Query(name);
        if (string.IsNullOrEmpty(value))
            return fallback;
        using var document = JsonInput.Parse(value, name);
        if (document.RootElement.ValueKind != JsonValueKind.String || !ServerDates.TryParse(document.RootElement.GetString(), out var stamp))
            throw new BackendException($"{name} is not a valid date.");
        return stamp;
    }

    public List<string> QueryIdList(string name, int maxItems)
    {
        using var document = QueryJson(name);
        return JsonInput.IdList(document.RootElement, maxItems, name);
    }

    /// <summary>A JSON object of id to date ("content_local_time_stamps").</summary>
    public List<(string Id, long Ticks)> QueryTimeStamps(string name, int maxItems)
    {
        using var document = QueryJson(name);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new BackendException($"{name} must be a JSON object.");
        var result = new List<(string, long)>();
        foreach (var member in root.EnumerateObject())
        {
            // Checked before adding, so exactly maxItems entries pass and the next one is refused.
            // A repeated id is kept as a second entry.
            if (result.Count >= maxItems)
                throw new BackendException($"{name} has too many entries (at most {maxItems}).");
            if (!ObjectIds.IsValid(member.Name))
                throw new BackendException($"Invalid id in {name}.");
            if (member.Value.ValueKind != JsonValueKind.String || !ServerDates.TryParse(member.Value.GetString(), out var stamp))
                throw new BackendException($"Invalid date in {name}.");
            result.Add((member.Name, stamp.Ticks));
        }
        return result;
    }

    public async Task<byte[]> ReadBodyAsync()
    {
        var declared = Http.Request.ContentLength;
        // A chunked request declares no length; comparing null gives false, and the count in the
        // loop below then enforces the limit.
        if (declared > _maxBodyBytes)
            throw new BackendException($"The request body is too large (at most {_maxBodyBytes} bytes).");
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await Http.Request.Body.ReadAsync(chunk)) > 0)
        {
            // Tested before the chunk is stored, so the buffer never holds more than the limit,
            // whatever length was declared.
            if (buffer.Length + read > _maxBodyBytes)
                throw new BackendException($"The request body is too large (at most {_maxBodyBytes} bytes).");
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    public async Task<JsonDocument> ReadJsonBodyAsync(string what)
    {
        var bytes = await ReadBodyAsync();
        var document = JsonInput.Parse(bytes, what);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            // On success the document passes to the caller, who disposes it; on this path nobody
            // else would.
            document.Dispose();
            throw new BackendException($"{what} must be a JSON object.");
        }
        return document;
    }
}
