/*
 * Gathers account credentials for one request and encodes them as its JSON body. The constructors
 * chain from the shortest to the longest, each adding its own fields. The fields are private, and
 * Json.NET writes them only because each carries JsonProperty.
 */
using System.Text;
using Newtonsoft.Json;

namespace Morva.Data;

/// <summary>The credentials body of the account requests. Its text form never shows the password.</summary>
public class SensitiveData
{
    [JsonProperty("username")]
    private string? username;

    [JsonProperty("password")]
    private string? password;

    [JsonProperty("email")]
    private string? email;

    [JsonProperty("first_name")]
    private string? firstName;

    [JsonProperty("last_name")]
    private string? lastName;

    public SensitiveData(string? username, string? password)
    {
        this.username = username;
        this.password = password;
    }

    /// <summary>
    /// Names are left null here and, under the library's defaults, still appear in the JSON as
    /// null.
    /// </summary>
    public SensitiveData(string? username, string? password, string? email)
        : this(username, password)
    {
        this.email = email;
    }

    public SensitiveData(string? username, string? password, string? email, string? firstName, string? lastName)
        : this(username, password, email)
    {
        this.firstName = firstName;
        this.lastName = lastName;
    }

    /// <summary>Compact JSON with the library's defaults, as UTF-8 bytes.</summary>
    public byte[] GetEncoded() => Encoding.UTF8.GetBytes(JsonConvert.SerializeObject(this));

    /// <summary>
    /// Lists its fields by hand, so email and names stay out of the text as well as the password.
    /// </summary>
    public override string ToString() => "SensitiveData(username: " + username + ", password: ***)";
}
