/*
 * Holds the answers an endpoint can return and writes them to the HTTP response. Callers use the
 * static factories, and the response is touched only when WriteAsync runs on the chosen subclass.
 * JsonReply and TextReply build the whole body first, so its length is known before it is sent.
 * PartsReply sends existing chunks one by one, either raw or joined into a single gzip stream
 * without compressing them again.
 */
using System.Buffers;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Morva.Backend.Api;

/// <summary>What an endpoint answers. Everything goes out with status 200: the client reads bodies, not codes.</summary>
internal abstract class Reply
{
    /// <summary>
    /// One instance can serve many requests because a TextReply holds nothing but its text; a
    /// PartsReply counts bytes while writing and belongs to one response.
    /// </summary>
    public static readonly Reply Ok = new TextReply("OK");

    /// <summary>
    /// The callback runs later, inside WriteAsync, so what it captures must still be usable then.
    /// </summary>
    public static Reply Json(Action<Utf8JsonWriter> write) => new JsonReply(write);

    public static Reply Text(string text) => new TextReply(text);

    /// <summary>
    /// A JSON answer already made of parts (written one after the other, not joined first); gzip-compressed from
    /// the parts' kept deflated forms when the client accepts gzip.
    /// </summary>
    public static Reply JsonParts(IReadOnlyList<JsonPart> parts) => new PartsReply(parts);

    public static Reply Error(string message) => new TextReply("ERROR: " + message);

    public abstract Task WriteAsync(HttpContext context);

    private sealed class JsonReply(Action<Utf8JsonWriter> write) : Reply
    {
        public override async Task WriteAsync(HttpContext context)
        {
            // Writing to a buffer first means a callback that throws leaves the status, headers
            // and body unset. The writer has to be disposed before WrittenCount is read, as that
            // flushes its last bytes.
            var buffer = new ArrayBufferWriter<byte>(4096);
            using (var writer = new Utf8JsonWriter(buffer, JsonOutput.WriterOptions))
                write(writer);
            context.Response.StatusCode = 200;
            context.Response.ContentType = "application/json; charset=utf-8";
            context.Response.ContentLength = buffer.WrittenCount;
            await context.Response.Body.WriteAsync(buffer.WrittenMemory);
        }
    }

    private sealed class PartsReply(IReadOnlyList<JsonPart> parts) : Reply
    {
        // gzip header: deflate, no flags, no time, no extra flags, unknown system
        private static readonly byte[] _gzipHead = [0x1F, 0x8B, 8, 0, 0, 0, 0, 0, 0, 0xFF];

        // the final, empty block (fixed Huffman codes) closing the joined deflate stream
        private static readonly byte[] _finalBlock = [0x03, 0x00];

        /// <summary>
        /// An array and not a span, because the helper takes ReadOnlyMemory, which may live across
        /// an await.
        /// </summary>
        private static readonly byte[] _comma = ","u8.ToArray();

        public override async Task WriteAsync(HttpContext context)
        {
            context.Response.StatusCode = 200;
            context.Response.ContentType = "application/json; charset=utf-8";
            // The body depends on this request header, so a cache must keep the two forms apart.
            context.Response.Headers.Vary = "Accept-Encoding";
            var body = context.Response.BodyWriter;
            if (!AcceptsGzip(context.Request.Headers.AcceptEncoding))
            {
                // The sum includes the commas and must match the bytes sent below.
                context.Response.ContentLength = parts.Sum(p => p.Length);
                foreach (var part in parts)
                {
                    if ((part.AfterComma && !await WriteAsync(body, _comma)) || !await WriteAsync(body, part.Chunk.Raw))
                        return;
                }
                // Sends what remains below the helper's flush threshold.
                await body.FlushAsync();
                return;
            }

            var packed = new ReadOnlyMemory<byte>[parts.Count];
            // Starts with the framing: 10 header bytes, 2 for the final block and 8 for checksum
            // and size. No parts at all give a valid 20-byte gzip of nothing.
            long length = _gzipHead.Length + _finalBlock.Length + 8;
            long rawLength = 0;
            var crc = 0u;
            // This pass sends nothing, because Content-Length must be set before the first body
            // byte.
            for (var i = 0; i < parts.Count; i++)
            {
                var part = parts[i];
                var deflated = part.Chunk.Packed;
                // In the after-comma form the comma is part of the deflated bytes, so bytes,
                // checksum and shift must come from the same form. Plain joining works only if a
                // packed form ends on a byte boundary and holds no final block.
                packed[i] = part.AfterComma ? deflated.BytesAfterComma : deflated.Bytes;
                // Joins the checksums without reading the raw bytes again; the order of the parts
                // matters.
                crc = part.AfterComma ? Crc32.Join(crc, deflated.CrcAfterComma, deflated.ShiftAfterComma) : Crc32.Join(crc, deflated.Crc, deflated.Shift);
                length += packed[i].Length;
                rawLength += part.Length;
            }
            context.Response.Headers.ContentEncoding = "gzip";
            context.Response.ContentLength = length;
            body.Write(_gzipHead);
            foreach (var part in packed)
            {
                if (!await WriteAsync(body, part))
                    return;
            }
            // The gzip trailer is little-endian: the checksum of the uncompressed data, then its
            // size modulo 2^32, which is why the cast may drop the upper bits.
            var trailer = new byte[_finalBlock.Length + 8];
            _finalBlock.CopyTo(trailer, 0);
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(trailer.AsSpan(2), crc);
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(trailer.AsSpan(6), (uint)rawLength);
            body.Write(trailer);
            await body.FlushAsync();
        }

        /// <summary>
        /// Bytes written since the last flush, kept across the helper's calls for this reply.
        /// </summary>
        private long _unflushed;

        /// <summary>
        /// Copies a part to the pipe and flushes once 256 KiB have gathered, which bounds the
        /// waiting data and lets a slow client hold back the loop. With parts of 100 KiB, the third
        /// one triggers the flush. False means the reader has finished or the flush was cancelled,
        /// so callers stop.
        /// </summary>
        private async ValueTask<bool> WriteAsync(System.IO.Pipelines.PipeWriter body, ReadOnlyMemory<byte> part)
        {
            body.Write(part.Span);
            _unflushed += part.Length;
            if (_unflushed < 256 * 1024)
                return true;
            _unflushed = 0;
            var result = await body.FlushAsync();
            return !(result.IsCanceled || result.IsCompleted);
        }

        /// <summary>True when the Accept-Encoding header names gzip (or any coding) without a zero weight.</summary>
        internal static bool AcceptsGzip(Microsoft.Extensions.Primitives.StringValues header)
        {
            // Null means the coding was not named, which differs from being refused: "gzip;q=0, *"
            // gives false, and "br, *;q=0.5" gives true.
            bool? gzip = null, any = null;
            foreach (var value in header)
            {
                foreach (var item in (value ?? "").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
                {
                    var fields = item.Split(';', StringSplitOptions.TrimEntries);
                    // Only a weight that parses and is zero or less refuses a coding; an
                    // unreadable weight counts as accepted.
                    var accepted = !fields.Skip(1).Any(f => f.Replace(" ", "", StringComparison.Ordinal) is var q
                        && q.StartsWith("q=", StringComparison.OrdinalIgnoreCase)
                        && double.TryParse(q[2..], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var weight)
                        && weight <= 0);
                    if (fields[0].Equals("gzip", StringComparison.OrdinalIgnoreCase))
                        gzip = accepted;
                    else if (fields[0] == "*")
                        any = accepted;
                }
            }
            // a coding named on its own weighs more than "*"
            return gzip ?? any ?? false;
        }
    }

    private sealed class TextReply(string text) : Reply
    {
        public override async Task WriteAsync(HttpContext context)
        {
            // Content-Length counts bytes, not characters: "é" is one character but two bytes.
            var bytes = Encoding.UTF8.GetBytes(text);
            context.Response.StatusCode = 200;
            context.Response.ContentType = "text/plain; charset=utf-8";
            context.Response.ContentLength = bytes.Length;
            await context.Response.Body.WriteAsync(bytes);
        }
    }
}
