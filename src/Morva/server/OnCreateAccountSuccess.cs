namespace Morva.Server;

/// <summary>The result of account creation: the new user's id.</summary>
public sealed class OnCreateAccountSuccess
{
    public OnCreateAccountSuccess(string userId)
    {
        UserId = userId;
    }

    public string UserId { get; }
}
