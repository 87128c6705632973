using Morva.Backend.Domain;

namespace Morva.Backend.Api;

/// <summary>
/// The outside services the app signs in with, as local stand-ins: the Facebook log-in and graph query, and the
/// custom-token sign-in of the cloud store.
/// </summary>
internal static class StandInApi
{
    public static void Map(ApiRouter api, BackendCore core)
    {
        // The Facebook log-in dialog: an identity's id and password give a short-lived access token.
        api.MapOpen("POST", "facebook/login/", async request =>
        {
            using var document = await request.ReadJsonBodyAsync("The Facebook log-in body");
            var root = JsonInput.RequireObject(document.RootElement, "The Facebook log-in body");
            var id = JsonInput.OptionalString(root, "user_id", 64, "user_id");
            var password = JsonInput.OptionalString(root, "password", 1024, "password");
            var accessToken = core.Accounts.FacebookLogin(id, password);
            return Reply.Json(w =>
            {
                w.WriteStartObject();
                w.WriteString("access_token", accessToken);
                w.WriteString("user_id", id);
                w.WriteEndObject();
            });
        });

        // The graph query "/me?fields=...": the asked fields of the token's identity, and always its id.
        api.MapOpen("GET", "facebook/me", request =>
        {
            var identity = core.Accounts.FacebookIdentityOf(request.Query("access_token"))
                           ?? throw new BackendException("Invalid or expired Facebook access token.");
            var fields = (request.Query("fields") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            return Task.FromResult(Reply.Json(w =>
            {
                w.WriteStartObject();
                w.WriteString("id", identity.Id);
                if (fields.Contains("first_name"))
                    w.WriteString("first_name", identity.FirstName);
                if (fields.Contains("email"))
                    w.WriteString("email", identity.Email);
                w.WriteEndObject();
            }));
        });

        // Sign-in with a custom token of "users/get_firebase_token/": answers the store identity it stands for.
        api.MapOpen("POST", "auth/sign_in_with_custom_token/", async request =>
        {
            using var document = await request.ReadJsonBodyAsync("The sign-in body");
            var root = JsonInput.RequireObject(document.RootElement, "The sign-in body");
            var token = JsonInput.OptionalString(root, "token", 4096, "token");
            var uid = core.Accounts.StoreTokenUid(token) ?? throw new BackendException("Invalid or expired custom token.");
            return Reply.Json(w =>
            {
                w.WriteStartObject();
                w.WriteString("uid", uid);
                w.WriteEndObject();
            });
        });
    }
}
