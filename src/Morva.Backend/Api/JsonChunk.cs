using System.IO.Compression;

namespace Morva.Backend.Api;

/// <summary>
/// A piece of a JSON answer and, made on first need and kept with it, the same piece as raw deflate blocks that
/// end on a byte boundary with no final block: such pieces, made apart, join into one deflate stream, so a
/// compressed answer is put together from kept pieces instead of compressing it whole for every request.
/// </summary>
internal sealed class JsonChunk
{
    // Below this a stored block is smaller and cheaper than running the compressor.
    private const int StoreBelow = 64;

    private Deflated? _deflated;

    private readonly CompressionLevel _level;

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

    /// <summary>The deflated piece and the CRC-32 of <see cref="Raw"/>; readers may race to make it, with the same result.</summary>
    public Deflated Packed => _deflated ??= Pack(Raw.Span, _level);

    private static Deflated Pack(ReadOnlySpan<byte> raw, CompressionLevel level)
    {
        var crc = Crc32.Of(raw);
        if (raw.Length < StoreBelow)
            return new Deflated(StoredBlock(raw), crc);
        var output = new MemoryStream(raw.Length / 2 + 64);
        var deflate = new DeflateStream(output, level, leaveOpen: true);
        deflate.Write(raw);
        // A flush ends the blocks on a byte boundary (an empty stored block); what closing adds is the final block, left out.
        deflate.Flush();
        var bytes = output.GetBuffer().AsSpan(0, (int)output.Length).ToArray();
        deflate.Dispose();
        return new Deflated(bytes, crc);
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

    public sealed record Deflated(byte[] Bytes, uint Crc);
}
