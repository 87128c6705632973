namespace Morva.Platforms;

/// <summary>The app's social-login SDK, set once by the platform layer at start-up.</summary>
public static class FacebookSdk
{
    public static IFacebookSdk? Instance { get; set; }
}
