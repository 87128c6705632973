/*
 * Reads the sign-up and log-in values from a JSON body and writes the session answer. ReadAsync
 * leaves judging missing values to its caller, since each one may be null.
 */
using System.Text.Json;

namespace Morva.Backend.Api;

/// <summary>The credentials body: {"username","password","email","first_name","last_name"}, absent members as null.</summary>
internal sealed record SensitiveBody(string? Username, string? Password, string? Email, string? FirstName, string? LastName)
{
    public static async Task<SensitiveBody> ReadAsync(ApiRequest request)
    {
        // Disposed on return; the record keeps only strings and does not need the document.
        using var document = await request.ReadJsonBodyAsync("The credentials body");
        var root = document.RootElement;
        // The numbers are the length limits, and the last argument names the member in errors.
        return new SensitiveBody(
            JsonInput.OptionalString(root, "username", 256, "username"),
            JsonInput.OptionalString(root, "password", 4096, "password"),
            JsonInput.OptionalString(root, "email", 1024, "email"),
            JsonInput.OptionalString(root, "first_name", 256, "first_name"),
            JsonInput.OptionalString(root, "last_name", 256, "last_name"));
    }

    /// <summary>
    /// The client gets "userid" as one lowercase word, unlike the underscored names read above.
    /// </summary>
    public static Reply Session(string token, string userId) => Reply.Json(w =>
    {
        w.WriteStartObject();
        w.WriteString("token", token);
        w.WriteString("userid", userId);
        w.WriteEndObject();
    });

}
