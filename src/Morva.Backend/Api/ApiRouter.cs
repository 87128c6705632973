/*
 * Registers handlers with the web application and runs them all through RunAsync. That method
 * looks up the caller from the session token, wraps the request in an ApiRequest, awaits the
 * handler's Reply and writes it last. Exceptions from the handler become error replies.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Morva.Backend.Domain;

namespace Morva.Backend.Api;

/// <summary>Maps REST paths to handlers with one policy: authenticate, validate, answer 200 with JSON or "ERROR: ...".</summary>
internal sealed class ApiRouter
{
    private readonly WebApplication _app;
    private readonly BackendCore _core;

    public ApiRouter(WebApplication app, BackendCore core)
    {
        _app = app;
        _core = core;
    }

    /// <summary>A call that needs a signed-in caller.</summary>
    public void Map(string method, string path, Func<ApiRequest, Task<Reply>> handler) => Add(method, path, requireCaller: true, handler);

    /// <summary>A call open without a session (sign-in, registration, reset, the store-token exchange).</summary>
    public void MapOpen(string method, string path, Func<ApiRequest, Task<Reply>> handler) => Add(method, path, requireCaller: false, handler);

    private void Add(string method, string path, bool requireCaller, Func<ApiRequest, Task<Reply>> handler) =>
        _app.MapMethods(path, new[] { method }, context => RunAsync(context, requireCaller, handler));

    private async Task RunAsync(HttpContext context, bool requireCaller, Func<ApiRequest, Task<Reply>> handler)
    {
        // Open calls are authenticated too, so their handlers can see a signed-in caller in
        // CallerOrNull.
        var caller = _core.Accounts.Authenticate(SessionToken(context.Request));
        var request = new ApiRequest(context, caller, _core.Options.MaxJsonBodyBytes);
        Reply reply;
        try
        {
            // The handler is invoked inside the try, so a refusal thrown before it returns its
            // task is caught like one from the awaited task.
            reply = requireCaller && caller is null ? Reply.Error("Not signed in.") : await handler(request);
        }
        catch (BackendException refused)
        {
            reply = Reply.Error(refused.Message);
        }
        catch (Exception error)
        {
            // The details go to the log only; the client gets a general message.
            _core.Logger.LogError(error, "{Method} {Path} failed", context.Request.Method, context.Request.Path);
            reply = Reply.Error("The server could not handle the request.");
        }
        await reply.WriteAsync(context);
    }

    private static string? SessionToken(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        // The scheme is matched with exact case: "Token abc" gives "abc", while a missing header
        // or another scheme gives null.
        return header.StartsWith("Token ", StringComparison.Ordinal) ? header[6..].Trim() : null;
    }
}
