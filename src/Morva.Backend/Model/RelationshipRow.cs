namespace Morva.Backend.Model;

/// <summary>A relation as one profile holds it: written with "followee" = owner and "follower" = the other profile.</summary>
internal sealed record RelationshipRow(string Id, string Owner, string Other, int Kind, string Created, string LastUpdate)
{
    public const int Follower = 0;
    public const int Friend = 1;
}
