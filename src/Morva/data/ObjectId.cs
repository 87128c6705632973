using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Morva.Data;

/// <summary>
/// New ObjectIds made on the device: 4 bytes of Unix seconds (big-endian), 5 bytes fixed per process,
/// a 3-byte counter from a random start; written as 24 lower-case hex digits.
/// </summary>
public static class ObjectId
{
    private static readonly byte[] _processBytes = RandomNumberGenerator.GetBytes(5);
    private static int _counter = RandomNumberGenerator.GetInt32(0, 0x1000000);

    public static string NewId() => NewId(DateTimeOffset.UtcNow);

    public static string NewId(DateTimeOffset time)
    {
        Span<byte> bytes = stackalloc byte[12];
        BinaryPrimitives.WriteUInt32BigEndian(bytes, (uint)time.ToUnixTimeSeconds());
        _processBytes.CopyTo(bytes.Slice(4));
        int counter = Interlocked.Increment(ref _counter) & 0xFFFFFF;
        bytes[9] = (byte)(counter >> 16);
        bytes[10] = (byte)(counter >> 8);
        bytes[11] = (byte)counter;
        return Convert.ToHexStringLower(bytes);
    }

    /// <summary>True for 24 lower-case hexadecimal digits.</summary>
    public static bool IsValid(string? text)
    {
        if (text is null || text.Length != 24) return false;
        foreach (char c in text)
        {
            if (!(c is >= '0' and <= '9' or >= 'a' and <= 'f')) return false;
        }
        return true;
    }
}
