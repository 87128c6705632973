/*
 * Signs the app in to the cloud under a given user id, in two steps. GetFirebaseToken asks the
 * backend for a custom token, and AuthenticateFirebaseRoutine then uses it to sign in on the
 * shared AppSession.auth. AuthenticateFirebase chains the two and skips both when that user is
 * already signed in. The failure text tells the caller which step went wrong. AwakeInit has to run
 * before any request, since it resolves the HTTP service and the logger.
 */
using System.Collections;
using Morva.Data;
using Morva.Data.Config;
using Morva.Engine;
using Morva.Foundation;
using Morva.Platforms;

namespace Morva.Server;

/// <summary>
/// The cloud sign-in: a custom token from the backend, then the sign-in with it that cloud-store access needs.
/// The sign-in is kept while it belongs to the user asked for; for another user the app signs in again.
/// </summary>
public sealed class FirebaseService : IFirebaseService, IHasAwakeInit
{
    public const string PullFirebaseToken = "users/get_firebase_token/";
    public const string TokenErrorText = "firebase_token_error";
    public const string CloudErrorText = "google_cloud_error";

    [ResolveStatic] private IHttpService? _httpService = null;
    [ResolveStatic] private IHttpResponseLogger? _httpResponseLogger = null;

    public void AwakeInit() => Resolve.Auto(this);

    private IHttpService Http => FactoryDependency.Required(_httpService);
    private IHttpResponseLogger Logger => FactoryDependency.Required(_httpResponseLogger);

    public void GetFirebaseToken(string userId, FailableRequest<string> request)
    {
        ArgumentNullException.ThrowIfNull(userId);
        ArgumentNullException.ThrowIfNull(request);
        var url = Http.BuildUri(PullFirebaseToken, "user_id=" + userId);
        Http.Get(url, (_, reply) => BackendReplies.AnswerText(this, url, reply, Logger, request));
    }

    public void AuthenticateFirebase(string userId, FailableRequest request)
    {
        ArgumentNullException.ThrowIfNull(userId);
        ArgumentNullException.ThrowIfNull(request);
        // Null when there is no auth object or nobody is signed in, and then the sign-in goes
        // ahead. The comparison is ordinal, so ids that differ only in case count as different
        // users.
        var current = AppSession.auth?.CurrentUserId;
        if (current is not null && string.Equals(current, userId, StringComparison.Ordinal))
        {
            request.Respond();
            return;
        }
        // Keeps the auth already held when there is no default instance. The field may still be
        // null after this; the routine turns that into a failed sign-in.
        AppSession.auth = FirebaseAuth.DefaultInstance ?? AppSession.auth;
        GetFirebaseToken(userId, new FailableRequest<string>(
            token =>
            {
                try
                {
                    // The catch below covers only starting the routine; errors of the sign-in
                    // itself are answered inside it.
                    StaticRoutineHost.Fire(AuthenticateFirebaseRoutine(token, request));
                }
                catch (InvalidOperationException e)
                {
                    Debug.LogError("the cloud sign-in could not start: " + e.Message);
                    request.Respond(new RequestFailure(CloudErrorText));
                }
            },
            _ => request.Respond(new RequestFailure(TokenErrorText))));
    }

    public IEnumerator AuthenticateFirebaseRoutine(string token, FailableRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var auth = AppSession.auth;
        Task<string> signIn;
        // A missing auth and a call that throws at once both become a faulted task, so the single
        // check after the wait handles them like a sign-in that fails later.
        if (auth is null)
            signIn = Task.FromException<string>(new InvalidOperationException("no cloud sign-in is installed"));
        else
        {
            try
            {
                signIn = auth.SignInWithCustomTokenAsync(token);
            }
            catch (Exception e)
            {
                signIn = Task.FromException<string>(e);
            }
        }
        while (!signIn.IsCompleted) yield return null;
        // True for cancelled as well as faulted tasks. A cancelled task has no Exception, so the
        // message checks IsCanceled first.
        if (!signIn.IsCompletedSuccessfully)
        {
            Debug.Log("the cloud sign-in " + (signIn.IsCanceled ? "was cancelled" : "failed: " + signIn.Exception?.GetBaseException().Message));
            request.Respond(new RequestFailure(CloudErrorText));
            yield break;
        }
        Debug.Log("firebase token set?!");
        request.Respond();
    }
}
