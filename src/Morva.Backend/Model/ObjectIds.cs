using System.Security.Cryptography;

namespace Morva.Backend.Model;

/// <summary>Object ids in the BSON form the app uses: 12 bytes as 24 lower-case hex digits.</summary>
internal static class ObjectIds
{
    public static bool IsValid(string? text)
    {
        if (text is null || text.Length != 24)
            return false;
        foreach (var c in text)
        {
            if (!((c >= '0' && c <= '9') || (c >= 'a' && c <= 'f')))
                return false;
        }
        return true;
    }

    /// <summary>A new id: 4 bytes of seconds (ids still sort by creation time) and 8 random bytes, so ids the server makes cannot be guessed.</summary>
    public static string NewId()
    {
        Span<byte> bytes = stackalloc byte[12];
        var seconds = (uint)DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        bytes[0] = (byte)(seconds >> 24);
        bytes[1] = (byte)(seconds >> 16);
        bytes[2] = (byte)(seconds >> 8);
        bytes[3] = (byte)seconds;
        RandomNumberGenerator.Fill(bytes[4..]);
        return Convert.ToHexStringLower(bytes);
    }
}
