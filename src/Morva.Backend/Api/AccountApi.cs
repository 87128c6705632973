/*
 * Registers the account routes on the router: sign-in, registration, password changes, reading
 * one's own account, store tokens, logout and invites. Handlers take their input from the body or
 * the query string, mostly hand the work to core.Accounts, and wrap the outcome in a Reply. Those
 * added with Map rely on request.Caller, while those added with MapOpen do not. Refusals are
 * raised as BackendException. The Null and List helpers at the end build common JSON replies.
 */
using System.Text.Json;
using Morva.Backend.Domain;
using Morva.Backend.Model;

namespace Morva.Backend.Api;

internal static class AccountApi
{
    public static void Map(ApiRouter api, BackendCore core)
    {
        // Sign-in is a GET with a body.
        api.MapOpen("GET", "users/login", async request =>
        {
            var body = await SensitiveBody.ReadAsync(request);
            var (token, userId) = await core.Accounts.LoginAsync(body.Username, body.Password);
            return SensitiveBody.Session(token, userId);
        });

        api.MapOpen("POST", "users/registration/", async request =>
        {
            var body = await SensitiveBody.ReadAsync(request);
            // The credentials and e-mail come from the body, the display name and picture address
            // from the query string.
            var (token, userId) = await core.Accounts.RegisterAsync(body.Username, body.Password, body.Email,
                request.Query("display_name"), request.Query("mugshot_url"));
            return SensitiveBody.Session(token, userId);
        });

        api.MapOpen("POST", "users/sign_in_with_facebook/", async request =>
        {
            var body = await SensitiveBody.ReadAsync(request);
            var (token, userId) = await core.Accounts.FacebookSignInAsync(body.Username, body.Password, body.Email, request.Query("mugshot_url"),
                request.Query("access_token"));
            return SensitiveBody.Session(token, userId);
        });

        api.MapOpen("POST", "users/send_password_reset_email/", async request =>
        {
            var body = await SensitiveBody.ReadAsync(request);
            // The mail's link comes from the configured address, never from the request's Host header.
            await core.Accounts.SendPasswordResetAsync(body.Email);
            return Reply.Ok;
        });

        // The step the reset e-mail describes: a new password for a reset token.
        api.MapOpen("POST", "users/reset_password/", async request =>
        {
            // The document must stay open until the reset has been awaited, because root only
            // points into its memory.
            using var document = await request.ReadJsonBodyAsync("The reset body");
            var root = document.RootElement;
            await core.Accounts.ResetPasswordAsync(JsonInput.OptionalString(root, "token", 256, "token"),
                JsonInput.OptionalString(root, "password", 4096, "password"));
            return Reply.Ok;
        });

        api.Map("POST", "users/update_password/", async request =>
        {
            var body = await SensitiveBody.ReadAsync(request);
            await core.Accounts.UpdatePasswordAsync(request.Caller, body.Username, body.Password);
            return Reply.Ok;
        });

        // A signed-in caller may only read its own account (it carries the e-mail address).
        api.Map("GET", "users/user_by_id/", request =>
        {
            var userId = request.QueryId("userid");
            // Compared before the lookup, so asking for someone else's id gives the same answer
            // whether or not that account exists.
            if (userId != request.Caller.UserId)
                throw new BackendException("You can only read your own account.");
            var user = core.Accounts.GetUser(userId) ?? throw new BackendException("User not found.");
            return Task.FromResult(Reply.Json(w => ModelWriter.WriteUser(w, user)));
        });

        // The caller may be null here, so IssueStoreToken receives both the caller and the
        // requested id and the decision is made there.
        api.MapOpen("GET", "users/get_firebase_token/", request =>
            Task.FromResult(Reply.Text(core.Accounts.IssueStoreToken(request.CallerOrNull, request.Query("user_id")))));

        api.Map("POST", "profiles/logout/", async request =>
        {
            await core.Accounts.LogoutAsync(request.Caller, request.Query("fcm_token"));
            return Reply.Ok;
        });

        api.Map("POST", "profiles/send_app_invite/", async request =>
        {
            var body = await SensitiveBody.ReadAsync(request);
            // The blank check comes first so that the later tests never touch a null address.
            // Length is measured before trimming, so surrounding spaces count towards the limit.
            if (string.IsNullOrWhiteSpace(body.Email) || !body.Email.Contains('@') || body.Email.Length > Accounts.MaxEmailLength)
                throw new BackendException("The contact's e-mail address is invalid.");
            string? sender;
            // The block ends the database read before the file is written; only the name is
            // carried out of it.
            using (var sql = core.Db.Read())
                sender = Profiles.DisplayName(sql, request.Caller.ProfileId);
            var text = $"To: {body.Email.Trim()}\nSubject: {sender} invites you to Morva\n\nHello {body.FirstName} {body.LastName},\n\n"
                       + $"{sender} would like you to join Morva.\n";
            // The invite is written to a file under the log folder. The name starts with the UTC
            // time to the millisecond, so files sort by age, and the profile id keeps apart
            // invites sent by different callers in the same millisecond.
            var file = Path.Combine(core.LogFolder, "emails",
                DateTime.UtcNow.ToString("yyyyMMdd-HHmmssfff", System.Globalization.CultureInfo.InvariantCulture) + "-invite-" + request.Caller.ProfileId + ".txt");
            Security.Secrets.WritePrivateFile(file, text);
            return Reply.Ok;
        });
    }

    /// <summary>
    /// Sends a JSON null as the body, which a client can parse, unlike an empty body.
    /// </summary>
    public static Reply Null => Reply.Json(w => w.WriteNullValue());

    /// <summary>
    /// The items are enumerated inside the callback, so a lazy sequence must still be readable when
    /// it runs. An empty sequence gives [].
    /// </summary>
    public static Reply List<T>(IEnumerable<T> items, Action<Utf8JsonWriter, T> write) => Reply.Json(w =>
    {
        w.WriteStartArray();
        foreach (var item in items)
            write(w, item);
        w.WriteEndArray();
    });
}
