namespace Morva.Server;

/// <summary>The sign-up input. The password is kept as typed; the text form never shows it.</summary>
public sealed class AccountCredentials
{
    public AccountCredentials(string username, string email, string password)
    {
        Username = username;
        Email = email;
        Password = password;
    }

    /// <summary>The user name; also sent as the display name.</summary>
    public string Username { get; }

    public string Email { get; }

    public string Password { get; }

    public override string ToString() => "AccountCredentials(" + Username + ", " + Email + ", password: ***)";
}
