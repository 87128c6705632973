/*
 * Maps the signed-in account to and from JSON through Json.NET attributes, which keep the stored
 * keys independent of the member names. The attached profile is left out of that mapping, so
 * loading an account from JSON does not bring its profile along.
 */
using Newtonsoft.Json;

namespace Morva.Data;

/// <summary>The signed-in account.</summary>
public class UserModel : IContentModel
{
    [JsonProperty("_id")]
    public string Id { get; internal set; } = null!;

    [JsonProperty("created")]
    public DateTime Created { get; set; } = DateTime.Now;

    [JsonProperty("last_update")]
    public DateTime LastUpdate { get; set; }

    [JsonProperty("username")]
    public string? Name { get; set; }

    [JsonProperty("first_name")]
    public string? FirstName { get; set; }

    [JsonProperty("last_name")]
    public string? LastName { get; set; }

    [JsonProperty("email")]
    public string? Email { get; set; }

    [JsonProperty("profileid")]
    public string? ProfileId { get; set; }

    [JsonProperty("facebook_id")]
    public string? FacebookId { get; set; }

    [JsonProperty("account_type")]
    public UserAccountType AccountType { get; set; } = UserAccountType.basic;

    /// <summary>The account's profile, attached after sign-in; never written.</summary>
    [JsonIgnore]
    public ProfileModel? profile;

    public UserModel()
    {
        // Property initialisers run before this body, so Created is already set. Copying it keeps
        // the two stamps identical, which two clock reads might not.
        LastUpdate = Created;
    }
}
