
namespace Morva.Platforms;

/// <summary>The app's default cloud sign-in, set once by the platform layer at start-up.</summary>
public static class FirebaseAuth
{
    public static IFirebaseAuth? DefaultInstance { get; set; }
}
