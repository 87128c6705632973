using System.Text.RegularExpressions;

namespace Morva.Server;

/// <summary>
/// Masks secrets in text bound for the log: values of query items and JSON members whose name speaks of a
/// token or a password, and "Token ..." / "Bearer ..." credentials.
/// </summary>
internal static partial class LogRedaction
{
    private const string Mask = "***";

    public static string RedactUrl(string? url)
    {
        if (string.IsNullOrEmpty(url)) return url ?? "";
        return QueryItem().Replace(url, "$1" + Mask);
    }

    public static string RedactText(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        var result = JsonMember().Replace(text, "$1\"" + Mask + "\"");
        result = Credential().Replace(result, "$1" + Mask);
        return QueryItem().Replace(result, "$1" + Mask);
    }

    [GeneratedRegex(@"((?:[?&]|^)[^=&?\s]*(?:token|password|secret)[^=&?\s]*=)[^&\s]*", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex QueryItem();

    [GeneratedRegex(@"(""[^""\\]*(?:token|password|secret)[^""\\]*""\s*:\s*)""(?:[^""\\]|\\.)*""", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex JsonMember();

    [GeneratedRegex(@"(\b(?:Token|Bearer)\s+)[A-Za-z0-9\-._~+/=]+", RegexOptions.CultureInvariant)]
    private static partial Regex Credential();
}
