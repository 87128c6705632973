using System.Security.Cryptography;

namespace Morva.Backend.Model;

/// <summary>BSON-style object ids: 4-byte seconds, 5 random process bytes, 3-byte counter, as 24 lower-case hex digits.</summary>
internal static class ObjectIds
{
    private static readonly byte[] _processBytes = RandomNumberGenerator.GetBytes(5);
    private static int _counter = RandomNumberGenerator.GetInt32(0, 0xFFFFFF);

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

    public static string NewId()
    {
        Span<byte> bytes = stackalloc byte[12];
        var seconds = (uint)DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        bytes[0] = (byte)(seconds >> 24);
        bytes[1] = (byte)(seconds >> 16);
        bytes[2] = (byte)(seconds >> 8);
        bytes[3] = (byte)seconds;
        _processBytes.CopyTo(bytes[4..9]);
        var count = Interlocked.Increment(ref _counter) & 0xFFFFFF;
        bytes[9] = (byte)(count >> 16);
        bytes[10] = (byte)(count >> 8);
        bytes[11] = (byte)count;
        return Convert.ToHexStringLower(bytes);
    }
}
