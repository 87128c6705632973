namespace Morva.Backend.Api;

/// <summary>The CRC-32 of gzip (reflected polynomial 0xEDB88320), and the CRC of two pieces joined from theirs.</summary>
internal static class Crc32
{
    private const uint Polynomial = 0xEDB88320;
    private static readonly uint[][] _tables = MakeTables();

    // x^(2^k) modulo the polynomial, for joining CRCs.
    private static readonly uint[] _powers = MakePowers();

    public static uint Of(ReadOnlySpan<byte> data) => Append(0, data);

    public static uint Append(uint crc, ReadOnlySpan<byte> data)
    {
        var t0 = _tables[0];
        var t1 = _tables[1];
        var t2 = _tables[2];
        var t3 = _tables[3];
        crc = ~crc;
        var i = 0;
        for (; i + 4 <= data.Length; i += 4)
        {
            crc ^= (uint)(data[i] | data[i + 1] << 8 | data[i + 2] << 16 | data[i + 3] << 24);
            crc = t3[crc & 0xFF] ^ t2[(crc >> 8) & 0xFF] ^ t1[(crc >> 16) & 0xFF] ^ t0[crc >> 24];
        }
        for (; i < data.Length; i++)
            crc = t0[(crc ^ data[i]) & 0xFF] ^ (crc >> 8);
        return ~crc;
    }

    /// <summary>The CRC of A followed by B, from the CRC of A, the CRC of B and B's length.</summary>
    public static uint Combine(uint crcA, uint crcB, long lengthB) => lengthB == 0 ? crcA : Join(crcA, crcB, ShiftOf(lengthB));

    /// <summary>
    /// x^(8·length) modulo the polynomial: with it, joining a CRC to that of a piece of this length is one
    /// multiplication (<see cref="Join"/>), so pieces keep it with their CRC.
    /// </summary>
    public static uint ShiftOf(long length)
    {
        var power = 1u << 31; // x^0
        var k = 3; // 8 = 2^3
        for (var n = length; n != 0; n >>= 1, k++)
        {
            if ((n & 1) != 0)
                power = Multiply(_powers[k & 31], power);
        }
        return power;
    }

    /// <summary>The CRC of A followed by B, given the shift of B's length: crcA · x^(8·lengthB) + crcB.</summary>
    public static uint Join(uint crcA, uint crcB, uint shiftB) => Multiply(shiftB, crcA) ^ crcB;

    private static uint Multiply(uint a, uint b)
    {
        var m = 1u << 31;
        var product = 0u;
        while (true)
        {
            if ((a & m) != 0)
            {
                product ^= b;
                if ((a & (m - 1)) == 0)
                    return product;
            }
            m >>= 1;
            b = (b & 1) != 0 ? (b >> 1) ^ Polynomial : b >> 1;
        }
    }

    private static uint[] MakePowers()
    {
        var powers = new uint[32];
        var p = 1u << 30; // x^1
        powers[0] = p;
        for (var n = 1; n < 32; n++)
            powers[n] = p = Multiply(p, p);
        return powers;
    }

    private static uint[][] MakeTables()
    {
        var tables = new uint[4][];
        for (var t = 0; t < 4; t++)
            tables[t] = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
                c = (c & 1) != 0 ? Polynomial ^ (c >> 1) : c >> 1;
            tables[0][n] = c;
        }
        for (var n = 0; n < 256; n++)
        {
            for (var t = 1; t < 4; t++)
                tables[t][n] = (tables[t - 1][n] >> 8) ^ tables[0][tables[t - 1][n] & 0xFF];
        }
        return tables;
    }
}
