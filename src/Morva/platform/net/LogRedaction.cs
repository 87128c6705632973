using System.Text.RegularExpressions;

namespace Morva.Platforms;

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

    public static string RedactText(string? text) => RedactText(text, null);

    /// <summary>Also masks every occurrence of the given secret values (an error text may quote them).</summary>
    public static string RedactText(string? text, IReadOnlyList<string>? secrets)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        var result = text;
        if (secrets is not null)
            foreach (var secret in secrets) result = result.Replace(secret, Mask, StringComparison.Ordinal);
        result = JsonMember().Replace(result, "$1\"" + Mask + "\"");
        result = Credential().Replace(result, "$1" + Mask);
        return QueryItem().Replace(result, "$1" + Mask);
    }

    /// <summary>The values of secret JSON members in the text (at least four characters, so masking stays meaningful).</summary>
    public static List<string> SecretValuesIn(string? text)
    {
        var found = new List<string>();
        if (string.IsNullOrEmpty(text)) return found;
        foreach (Match match in JsonMember().Matches(text))
        {
            var quoted = match.Value[match.Groups[1].Length..];
            var value = quoted.Length >= 2 ? quoted[1..^1] : "";
            if (value.Length >= 4 && !found.Contains(value)) found.Add(value);
        }
        return found;
    }

    [GeneratedRegex(@"((?:[?&]|^)[^=&?\s]*(?:token|password|secret)[^=&?\s]*=)[^&\s]*", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex QueryItem();

    [GeneratedRegex(@"(""[^""\\]*(?:token|password|secret)[^""\\]*""\s*:\s*)""(?:[^""\\]|\\.)*""", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex JsonMember();

    [GeneratedRegex(@"(\b(?:Token|Bearer)\s+)[A-Za-z0-9\-._~+/=]+", RegexOptions.CultureInvariant)]
    private static partial Regex Credential();
}
