namespace Morva.Server;

/// <summary>The cloud sign-in handle: who, if anyone, is signed in to the cloud services.</summary>
public interface IFirebaseAuth
{
    /// <summary>The cloud user's id; null when nobody is signed in.</summary>
    string? CurrentUserId { get; }
}
