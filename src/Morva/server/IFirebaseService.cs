using System.Collections;
using Morva.Foundation;

namespace Morva.Server;

/// <summary>The cloud sign-in: a custom token from the backend, and the sign-in with it that cloud-store access needs.</summary>
public interface IFirebaseService
{
    void GetFirebaseToken(string userId, FailableRequest<string> request);

    /// <summary>Signs the app in to the cloud for the user; answers at once when it already is.</summary>
    void AuthenticateFirebase(string userId, FailableRequest request);

    /// <summary>The frame-stepped sign-in with a custom token; the caller runs the routine.</summary>
    IEnumerator AuthenticateFirebaseRoutine(string token, FailableRequest request);
}
