namespace Morva.Platforms;

/// <summary>The identity the stand-in's log-in dialog signs in as: a test identity of the local backend.</summary>
public sealed record FacebookTestAccount(string UserId, string Password)
{
    // The password stays out of logs.
    public override string ToString() => "FacebookTestAccount(" + UserId + ")";
}
