using Newtonsoft.Json;

namespace Morva.Data;

/// <summary>Another user's profile with the relation a friend event is about.</summary>
public class ProfileInfoPacket
{
    [JsonProperty("profile")]
    public ProfileModel? profile;

    [JsonProperty("relationship")]
    public RelationshipModel? relationship;
}
