/*
 * Ties a session's token text to its user, direct connection and server as one immutable value.
 * Equality, the operators and the hash code all work over the same four properties, so a new
 * property must be added to both Equals and GetHashCode.
 */
using Newtonsoft.Json;

namespace Morva.Data;

/// <summary>
/// The session token of one server target. Compared by value; its text form and any JSON writing of it
/// leave the token out.
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public readonly struct SessionToken : IEquatable<SessionToken>
{
    /// <summary>
    /// Opt-in serialization writes only members marked JsonProperty; none here is, so the struct
    /// serializes as {}.
    /// </summary>
    public string Text { get; }
    public string UserId { get; }
    public string DirectConnection { get; }
    public ServerTarget Server { get; }

    public SessionToken(string text, string userId, string directConnection, ServerTarget server)
    {
        Text = text;
        UserId = userId;
        DirectConnection = directConnection;
        Server = server;
    }

    /// <summary>
    /// The static string.Equals accepts nulls, so default values, whose strings are null, can be
    /// compared.
    /// </summary>
    public bool Equals(SessionToken other) =>
        string.Equals(Text, other.Text, StringComparison.Ordinal)
        && string.Equals(UserId, other.UserId, StringComparison.Ordinal)
        && string.Equals(DirectConnection, other.DirectConnection, StringComparison.Ordinal)
        && Server == other.Server;

    public override bool Equals(object? obj) => obj is SessionToken other && Equals(other);

    /// <summary>
    /// HashCode.Combine is seeded per process, so the result must not be stored or compared across
    /// runs.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(Text, UserId, DirectConnection, Server);

    public static bool operator ==(SessionToken a, SessionToken b) => a.Equals(b);

    public static bool operator !=(SessionToken a, SessionToken b) => !a.Equals(b);

    public override string ToString() => "SessionToken(user: " + UserId + ", server: " + Server + ", token: ***)";
}
