namespace Morva.Engine.Media;

/// <summary>Local files given as a path or as a "file://" address (with %20-style escapes).</summary>
public static class MediaPath
{
    /// <summary>The local path of a "file://" address or of a plain path; null for any other scheme.</summary>
    public static string? ToLocalPath(string? pathOrUrl)
    {
        if (string.IsNullOrWhiteSpace(pathOrUrl)) return null;
        if (pathOrUrl.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            var rest = pathOrUrl.Substring("file://".Length);
            // "file://localhost/x" and "file:///x" both name /x
            if (rest.StartsWith("localhost/", StringComparison.OrdinalIgnoreCase)) rest = rest.Substring("localhost".Length);
            return Uri.UnescapeDataString(rest);
        }
        return IsRemote(pathOrUrl) || HasOtherScheme(pathOrUrl) ? null : pathOrUrl;
    }

    /// <summary>An http or https address.</summary>
    public static bool IsRemote(string? url) =>
        url is not null && (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase));

    private static bool HasOtherScheme(string s)
    {
        int colon = s.IndexOf("://", StringComparison.Ordinal);
        return colon > 1 && s.AsSpan(0, colon).IndexOfAny('/', '\\') < 0;
    }
}
