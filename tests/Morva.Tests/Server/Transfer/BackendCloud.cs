/*
 * Connects transfer tests to the local backend's accounts and cloud tokens. BackendAccounts.SignUp
 * registers a user and stores its session in the rig; BackendFirebaseService can then fetch a
 * custom token for that user and put it in TokenCloudAuth, whose Token serves as the store
 * credential. Requests made through the rig answer by callback, so SignUp steps the rig until an
 * answer arrives.
 */
using Morva.Platforms;
using System.Collections;
using System.Text;
using Morva.Data;
using Morva.Foundation;
using Morva.Server;

namespace Morva.Tests.Server.Transfer;

/// <summary>A cloud sign-in holding the backend's custom token, which the store takes as its credential.</summary>
internal sealed class TokenCloudAuth : IFirebaseAuth
{
    public string? CurrentUserId { get; set; }
    public string? Token { get; set; }

    public string? CurrentIdToken => Token;

    public Task<string> SignInWithCustomTokenAsync(string customToken) => throw new NotSupportedException("signed in by the test");

    /// <summary>
    /// Id and token are cleared together, so a signed-out state never keeps an old credential.
    /// </summary>
    public void SignOut() => (CurrentUserId, Token) = (null, null);
}

/// <summary>
/// The cloud sign-in against the local backend: a custom token for the user from "users/get_firebase_token/",
/// kept as the store credential. Counts attempts; can be told to fail.
/// </summary>
internal sealed class BackendFirebaseService(HttpRig rig, TokenCloudAuth auth) : IFirebaseService
{
    public int Attempts { get; private set; }
    public bool Fail { get; set; }

    public void GetFirebaseToken(string userId, FailableRequest<string> request)
    {
        var url = rig.Http.BuildUri("users/get_firebase_token/", "user_id=" + userId);
        rig.Http.Get(url, (_, reply) =>
        {
            var text = reply?.DataAsText ?? "";
            // A successful status is not enough: an empty body or one starting with "ERROR" is
            // also answered as a failure, carrying that text. A missing reply gives an empty
            // failure text.
            if (reply is { IsSuccess: true } && text.Length > 0 && !text.StartsWith("ERROR", StringComparison.Ordinal)) request.Respond(text);
            else request.Respond(new RequestFailure(text));
        });
    }

    public void AuthenticateFirebase(string userId, FailableRequest request)
    {
        // Counted before the Fail check, so refused attempts are included in the number the retry
        // tests compare.
        Attempts++;
        if (Fail)
        {
            request.Respond(new RequestFailure("google_cloud_error"));
            return;
        }
        GetFirebaseToken(userId, new FailableRequest<string>(token =>
        {
            // Token and user id are both in place before the request is answered, because the
            // answer may start a transfer that needs them at once. A failed token request leaves
            // both untouched and passes its failure on.
            auth.Token = token;
            auth.CurrentUserId = userId;
            request.Respond();
        }, request.Respond));
    }

    public IEnumerator AuthenticateFirebaseRoutine(string token, FailableRequest request)
    {
        // Being an iterator, this answers only when the routine is first advanced, not when the
        // method is called.
        request.Respond();
        yield break;
    }
}

/// <summary>Accounts on the local backend, made through the transport.</summary>
internal static class BackendAccounts
{
    public const string Password = "a long enough password";

    /// <summary>Registers a new account, keeps its session in the rig and answers the user.</summary>
    public static UserModel SignUp(HttpRig rig, string displayName = "Transfer Tester")
    {
        var name = "user_" + Guid.NewGuid().ToString("N")[..10];
        var url = rig.Http.BuildUri("users/registration/", "display_name=" + displayName, "mugshot_url=Mugshots/" + ObjectId.NewId());
        var body = Encoding.UTF8.GetBytes(BackEnd.ToPlainJson(new SensitiveData(name, Password, name + "@example.com")));
        Dictionary<string, string>? session = null;
        // Shared by both requests below; either failure ends its wait and becomes the assertion
        // message.
        string? failure = null;
        rig.Http.Post(url, (_, reply) => BackendReplies.AnswerModel(null, url, reply, rig.Logger,
            new FailableRequest<Dictionary<string, string>>(s => session = s, f => failure = f.LocalizedMessage)), body);
        rig.StepUntil(() => session is not null || failure is not null);
        Assert.True(session is not null, failure);
        // The session has to be stored before the user lookup, which is sent through the same rig.
        rig.Session.SetMultiSessionData(session!["token"], session["userid"], "");

        var userUrl = rig.Http.BuildUri("users/user_by_id/", "userid=" + session["userid"]);
        UserModel? user = null;
        rig.Http.Get(userUrl, (_, reply) => BackendReplies.AnswerModel(null, userUrl, reply, rig.Logger,
            new FailableRequest<UserModel>(u => user = u, f => failure = f.LocalizedMessage)));
        rig.StepUntil(() => user is not null || failure is not null);
        Assert.True(user is not null, failure);
        return user!;
    }
}
