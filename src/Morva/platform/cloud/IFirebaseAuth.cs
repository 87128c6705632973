namespace Morva.Platforms;

/// <summary>The cloud sign-in handle: who, if anyone, is signed in to the cloud services.</summary>
public interface IFirebaseAuth
{
    /// <summary>The cloud user's id; null when nobody is signed in.</summary>
    string? CurrentUserId { get; }

    /// <summary>The credential the cloud store takes for the signed-in user; null when nobody is signed in.</summary>
    string? CurrentIdToken { get; }

    /// <summary>Signs in with a custom token of the backend; the task's result is the signed-in user's id.</summary>
    Task<string> SignInWithCustomTokenAsync(string customToken);

    void SignOut();
}
