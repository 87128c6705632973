using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Morva.Backend.Security;

/// <summary>
/// Signed custom tokens for the file store: a compact JWT (HS256) carrying the store identity ("uid") and an
/// expiry. The key is made per data folder on first start and never leaves it.
/// </summary>
internal sealed class CustomTokenSigner
{
    private static readonly string _header = Base64Url.EncodeToString("""{"alg":"HS256","typ":"JWT"}"""u8);
    private readonly byte[] _key;
    private readonly TimeSpan _lifetime;

    public CustomTokenSigner(byte[] key, TimeSpan lifetime)
    {
        _key = key;
        _lifetime = lifetime;
    }

    public string Issue(string uid)
    {
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var payload = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object>
        {
            ["uid"] = uid,
            ["iat"] = now,
            ["exp"] = now + (long)_lifetime.TotalSeconds,
        });
        var signedPart = _header + "." + Base64Url.EncodeToString(payload);
        return signedPart + "." + Base64Url.EncodeToString(Sign(signedPart));
    }

    /// <summary>The token's uid when its signature is ours and it has not expired; otherwise null.</summary>
    public string? Validate(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 4096)
            return null;
        var parts = token.Split('.');
        if (parts.Length != 3 || parts[0] != _header)
            return null;
        try
        {
            var signature = Base64Url.DecodeFromChars(parts[2]);
            if (!CryptographicOperations.FixedTimeEquals(signature, Sign(parts[0] + "." + parts[1])))
                return null;
            using var payload = JsonDocument.Parse(Base64Url.DecodeFromChars(parts[1]));
            var root = payload.RootElement;
            if (!root.TryGetProperty("uid", out var uid) || uid.ValueKind != JsonValueKind.String
                || !root.TryGetProperty("exp", out var exp) || exp.ValueKind != JsonValueKind.Number)
                return null;
            return exp.GetInt64() < DateTimeOffset.UtcNow.ToUnixTimeSeconds() ? null : uid.GetString();
        }
        catch (Exception error) when (error is FormatException or JsonException)
        {
            return null;
        }
    }

    private byte[] Sign(string signedPart) => HMACSHA256.HashData(_key, Encoding.ASCII.GetBytes(signedPart));
}
