using System.IO.Compression;

namespace Morva.Backend.Api;

/// <summary>
/// A piece of a JSON answer and, made on first need and kept with it, the same piece as raw deflate blocks that
/// end on a byte boundary with no final block: such pieces, made apart, join into one deflate stream, so a
/// compressed answer is put together from kept pieces instead of compressing it whole for every request. The
/// deflated form starts with a stored block holding a comma, for the piece as a later item of a JSON array.
/// </summary>
internal sealed class JsonChunk
{
    // Below this a stored block is smaller and cheaper than running the compressor.
    private const int StoreBelow = 64;

    private static readonly byte[] _storedComma = StoredBlock(","u8);
    private static readonly uint _commaCrc = Crc32.Of(","u8);

    private readonly CompressionLevel _level;
    private Deflated? _deflated;

    /// <param name="kept">
    /// A piece kept between answers is deflated thoroughly, once; one made for a single answer, quickly (the
    /// quick level's fixed codes barely shrink the hex ids that fill the clusters).
    /// </param>
    public JsonChunk(ReadOnlyMemory<byte> raw, bool kept)
    {
        Raw = raw;
        _level = kept ? CompressionLevel.Optimal : CompressionLevel.Fastest;
    }

    public ReadOnlyMemory<byte> Raw { get; }

    /// <summary>The deflated piece with what joining its CRC needs; readers may race to make it, with the same result.</summary>
    public Deflated Packed => _deflated ??= Pack(Raw.Span, _level);

    private static Deflated Pack(ReadOnlySpan<byte> raw, CompressionLevel level)
    {
        var crc = Crc32.Of(raw);
        byte[] bytes;
        if (raw.Length < StoreBelow)
        {
            bytes = new byte[_storedComma.Length + 5 + raw.Length];
            _storedComma.CopyTo(bytes, 0);
            StoredBlock(raw).CopyTo(bytes, _storedComma.Length);
        }
        else
        {
            var output = new MemoryStream(raw.Length / 2 + 64);
            output.Write(_storedComma);
            var deflate = new DeflateStream(output, level, leaveOpen: true);
            deflate.Write(raw);
            // A flush ends the blocks on a byte boundary (an empty stored block); what closing adds is the final block, left out.
            deflate.Flush();
            bytes = output.GetBuffer().AsSpan(0, (int)output.Length).ToArray();
            deflate.Dispose();
        }
        var shift = Crc32.ShiftOf(raw.Length);
        return new Deflated(bytes, crc, shift, Crc32.Join(_commaCrc, crc, shift), Crc32.ShiftOf(raw.Length + 1L));
    }

    /// <summary>A non-final stored block (a byte-aligned start is assumed, as after every piece).</summary>
    private static byte[] StoredBlock(ReadOnlySpan<byte> raw)
    {
        var block = new byte[5 + raw.Length];
        block[0] = 0; // BFINAL 0, BTYPE 00, padding
        block[1] = (byte)raw.Length;
        block[2] = (byte)(raw.Length >> 8);
        block[3] = (byte)~raw.Length;
        block[4] = (byte)(~raw.Length >> 8);
        raw.CopyTo(block.AsSpan(5));
        return block;
    }

    /// <summary>
    /// The deflated piece (after a stored comma block of <see cref="CommaBytes"/> bytes), the CRC-32 of the raw
    /// piece, and the CRC shift of its length (<see cref="Crc32.Join"/>); the same two for comma and piece.
    /// </summary>
    public sealed record Deflated(byte[] BytesAfterComma, uint Crc, uint Shift, uint CrcAfterComma, uint ShiftAfterComma)
    {
        public static int CommaBytes => _storedComma.Length;

        public ReadOnlyMemory<byte> Bytes => BytesAfterComma.AsMemory(CommaBytes);
    }
}
