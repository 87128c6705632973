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
