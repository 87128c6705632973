/*
 * Builds a PNG in memory whose colours depend only on the id, so the same id and size give the
 * same picture. ForId fills the raw pixel rows, then writes the signature and the IHDR, IDAT and
 * IEND chunks in the order PNG requires. WriteChunk frames each chunk and adds its checksum from
 * the table made once by MakeCrcTable.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Morva.Backend.Api;

/// <summary>Small generated PNG pictures (the Facebook stand-in's profile pictures): a colour from the id and a lighter disc.</summary>
internal static class PngPicture
{
    private static readonly uint[] _crcTable = MakeCrcTable();

    public static byte[] ForId(string id, int size)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(id));
        var (r, g, b) = (hash[0], hash[1], hash[2]);
        // A row is one filter byte plus three bytes per pixel: size 2 gives 2 * (1 + 6) = 14
        // bytes. PNG allows no zero width, so size must be positive.
        var rows = new byte[size * (1 + size * 3)];
        var centre = size / 2.0;
        var radius = size * 0.3;
        for (var y = 0; y < size; y++)
        {
            var row = y * (1 + size * 3);
            rows[row] = 0; // no filter
            for (var x = 0; x < size; x++)
            {
                // Squared distances avoid a square root. At size 100 the radius is 30: on the
                // middle row x = 79 is inside (841 < 900) and x = 80 is not.
                var inside = (x - centre) * (x - centre) + (y - centre) * (y - centre) < radius * radius;
                var i = row + 1 + x * 3;
                // Averaging with 255 lightens the colour and still fits a byte: 100 becomes 177.
                rows[i] = inside ? (byte)((r + 255) / 2) : r;
                rows[i + 1] = inside ? (byte)((g + 255) / 2) : g;
                rows[i + 2] = inside ? (byte)((b + 255) / 2) : b;
            }
        }
        using var output = new MemoryStream();
        output.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        // The last three bytes stay zero: deflate compression, the standard filter method and no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), size);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), size);
        header[8] = 8; // bit depth
        header[9] = 2; // truecolour
        WriteChunk(output, "IHDR", header);
        using (var compressed = new MemoryStream())
        {
            // The zlib stream must be disposed before ToArray, since disposing writes its last
            // block and checksum.
            using (var zlib = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
                zlib.Write(rows);
            WriteChunk(output, "IDAT", compressed.ToArray());
        }
        WriteChunk(output, "IEND", Array.Empty<byte>());
        return output.ToArray();
    }

    private static void WriteChunk(Stream output, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        // The length counts the data alone, while the checksum below covers type and data.
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        var crc = 0xFFFFFFFFu;
        foreach (var b in typeBytes.Concat(data))
            crc = _crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        BinaryPrimitives.WriteUInt32BigEndian(word, crc ^ 0xFFFFFFFFu);
        output.Write(word);
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            // Eight shifts give the entry for one byte value: 128 moves down to 1 in seven steps,
            // and the eighth gives 0xEDB88320.
            var c = n;
            for (var k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
