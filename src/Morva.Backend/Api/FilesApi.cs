/*
 * Serves uploads and downloads of stored objects, asset bundles from a folder on disk, and
 * generated profile pictures. These routes are mapped on the application directly, not through
 * ApiRouter, so they answer with real HTTP status codes and use no session token. Store calls run
 * inside RunStoreAsync, which turns refusals and transfer failures into plain text errors; the
 * path and bearer token they need come from StorePath and Bearer. Bundle and picture calls check
 * their route values against SafeSegment and answer 404 when one does not fit.
 */
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;
using Morva.Backend.Domain;

namespace Morva.Backend.Api;

/// <summary>The file store (PUT/GET "storage/o/&lt;path&gt;"), content bundles and the Facebook stand-in's pictures.</summary>
internal static partial class FilesApi
{
    /// <summary>
    /// Has the leading slash that the route templates lack, because StorePath compares it with the
    /// raw request target.
    /// </summary>
    private const string StorePrefix = "/storage/o/";

    public static void Map(WebApplication app, BackendCore core)
    {
        // The catch-all lets the path hold slashes, but its route value is not used: StorePath
        // reads the path again from the raw target.
        app.MapMethods("storage/o/{**path}", new[] { "PUT", "POST" }, async context =>
        {
            await RunStoreAsync(context, core, async () =>
            {
                var path = StorePath(context);
                // The body is handed over as a stream, not read into memory here. The response is
                // touched only after this completes, so a refusal can still set its status.
                var stored = await core.Store.PutAsync(Bearer(context.Request), path, context.Request.ContentType, context.Request.Body);
                context.Response.StatusCode = 200;
                await context.Response.WriteAsJsonAsync(new Dictionary<string, object>
                {
                    ["name"] = stored.Path,
                    ["size"] = stored.Size,
                    ["contentType"] = stored.ContentType,
                });
            });
        });

        app.MapGet("storage/o/{**path}", async context =>
        {
            await RunStoreAsync(context, core, async () =>
            {
                var stored = core.Store.Get(Bearer(context.Request), StorePath(context));
                context.Response.StatusCode = 200;
                context.Response.ContentType = stored.ContentType;
                // Headers must be set before the body starts, and the size has to match the file's
                // length exactly.
                context.Response.ContentLength = stored.Size;
                await context.Response.SendFileAsync(stored.File);
            });
        });

        app.MapGet("AssetBundles/{platform}/{name}", context => ServeBundleAsync(context, core, null));
        // The same bundles one folder deeper; the route above passes null for the folder.
        app.MapGet("{folder}/AssetBundles/{platform}/{name}", context => ServeBundleAsync(context, core, (string?)context.Request.RouteValues["folder"]));

        // The picture address of the Facebook stand-in: <base>facebook/<user id>/picture?type=large
        app.MapGet("facebook/{id}/picture", async context =>
        {
            var id = (string?)context.Request.RouteValues["id"] ?? "";
            if (!SafeSegment().IsMatch(id))
            {
                context.Response.StatusCode = 404;
                return;
            }
            // "large" has no case of its own and gets the default 200, as does a missing or
            // unknown type.
            var size = context.Request.Query["type"].ToString() switch
            {
                "small" => 50,
                "normal" => 100,
                "album" => 200,
                _ => 200,
            };
            var png = PngPicture.ForId(id, size);
            context.Response.ContentType = "image/png";
            context.Response.ContentLength = png.Length;
            await context.Response.Body.WriteAsync(png);
        });
    }

    private static async Task RunStoreAsync(HttpContext context, BackendCore core, Func<Task> work)
    {
        try
        {
            await work();
        }
        catch (BackendException refused)
        {
            // 200 is the exception's default status and fits only the REST calls, so it becomes
            // 400 here; a status set on purpose, such as 403, is kept.
            context.Response.StatusCode = refused.Status == 200 ? 400 : refused.Status;
            context.Response.ContentType = "text/plain; charset=utf-8";
            await context.Response.WriteAsync("ERROR: " + refused.Message);
        }
        catch (Exception error) when (error is IOException or BadHttpRequestException)
        {
            core.Logger.LogWarning(error, "store request failed");
            // Once the headers are sent the status can no longer change, so a failure in
            // mid-download is only logged.
            if (!context.Response.HasStarted)
            {
                context.Response.StatusCode = error is BadHttpRequestException bad ? bad.StatusCode : 500;
                await context.Response.WriteAsync("ERROR: The transfer failed.");
            }
        }
    }

    /// <summary>The object path from the raw request target, so that an encoded '/' ("%2F") is read as part of the path.</summary>
    private static string StorePath(HttpContext context)
    {
        var raw = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? context.Request.Path.Value ?? "";
        // The query is cut off before decoding, so an encoded "%3F" stays in the path. For
        // example, "/storage/o/a%2Fb.png?x=1" becomes "a%2Fb.png" and then "a/b.png".
        var query = raw.IndexOf('?');
        if (query >= 0)
            raw = raw[..query];
        // Routing ignores case but this comparison does not, so "/Storage/o/x" gets here and is
        // read from the parsed path instead.
        if (!raw.StartsWith(StorePrefix, StringComparison.Ordinal))
            return Uri.UnescapeDataString(context.Request.Path.Value?[StorePrefix.Length..] ?? "");
        return Uri.UnescapeDataString(raw[StorePrefix.Length..]);
    }

    private static string? Bearer(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        // Null means that no bearer token was sent; the store receives that null and decides.
        return header.StartsWith("Bearer ", StringComparison.Ordinal) ? header[7..].Trim() : null;
    }

    private static async Task ServeBundleAsync(HttpContext context, BackendCore core, string? folder)
    {
        var platform = (string?)context.Request.RouteValues["platform"] ?? "";
        var name = (string?)context.Request.RouteValues["name"] ?? "";
        // The parts are checked one by one before any path is built, since they come from the
        // address. A null folder is the shorter route, not an error.
        if ((folder is not null && !SafeSegment().IsMatch(folder)) || !SafeSegment().IsMatch(platform) || !SafeSegment().IsMatch(name))
        {
            context.Response.StatusCode = 404;
            return;
        }
        var parts = folder is null ? new[] { core.BundleFolder, "AssetBundles", platform, name } : new[] { core.BundleFolder, folder, "AssetBundles", platform, name };
        var file = Path.GetFullPath(Path.Combine(parts));
        // The separator in the prefix keeps a sibling such as "bundles2" from passing as
        // "bundles". This needs BundleFolder to be a full path without a trailing separator, or no
        // file would match. An absent file gets the same 404.
        if (!file.StartsWith(core.BundleFolder + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(file))
        {
            context.Response.StatusCode = 404;
            return;
        }
        context.Response.ContentType = "application/octet-stream";
        context.Response.ContentLength = new FileInfo(file).Length;
        await context.Response.SendFileAsync(file);
    }

    // One path segment of letters, digits, '.', '_' and '-', not starting with a dot (so never "..").
    [GeneratedRegex("^[A-Za-z0-9_-][A-Za-z0-9._-]{0,127}$")]
    private static partial Regex SafeSegment();
}
