using System.Buffers;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Morva.Backend.Api;

/// <summary>What an endpoint answers. Everything goes out with status 200: the client reads bodies, not codes.</summary>
internal abstract class Reply
{
    public static readonly Reply Ok = new TextReply("OK");

    public static Reply Json(Action<Utf8JsonWriter> write) => new JsonReply(write);

    public static Reply Text(string text) => new TextReply(text);

    /// <summary>A JSON answer already made of parts (written one after the other, not joined first).</summary>
    public static Reply JsonParts(IReadOnlyList<ReadOnlyMemory<byte>> parts) => new PartsReply(parts);

    public static Reply Error(string message) => new TextReply("ERROR: " + message);

    public abstract Task WriteAsync(HttpContext context);

    private sealed class JsonReply(Action<Utf8JsonWriter> write) : Reply
    {
        public override async Task WriteAsync(HttpContext context)
        {
            var buffer = new ArrayBufferWriter<byte>(4096);
            using (var writer = new Utf8JsonWriter(buffer, JsonOutput.WriterOptions))
                write(writer);
            context.Response.StatusCode = 200;
            context.Response.ContentType = "application/json; charset=utf-8";
            context.Response.ContentLength = buffer.WrittenCount;
            await context.Response.Body.WriteAsync(buffer.WrittenMemory);
        }
    }

    private sealed class PartsReply(IReadOnlyList<ReadOnlyMemory<byte>> parts) : Reply
    {
        public override async Task WriteAsync(HttpContext context)
        {
            context.Response.StatusCode = 200;
            context.Response.ContentType = "application/json; charset=utf-8";
            context.Response.ContentLength = parts.Sum(p => (long)p.Length);
            var body = context.Response.BodyWriter;
            long unflushed = 0;
            foreach (var part in parts)
            {
                body.Write(part.Span);
                unflushed += part.Length;
                if (unflushed < 256 * 1024)
                    continue;
                unflushed = 0;
                var result = await body.FlushAsync();
                if (result.IsCanceled || result.IsCompleted)
                    return;
            }
            await body.FlushAsync();
        }
    }

    private sealed class TextReply(string text) : Reply
    {
        public override async Task WriteAsync(HttpContext context)
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            context.Response.StatusCode = 200;
            context.Response.ContentType = "text/plain; charset=utf-8";
            context.Response.ContentLength = bytes.Length;
            await context.Response.Body.WriteAsync(bytes);
        }
    }
}
