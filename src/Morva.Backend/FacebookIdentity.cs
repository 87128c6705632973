namespace Morva.Backend;

/// <summary>
/// An account of the Facebook stand-in: the only social identities the backend accepts. Its password is what the
/// stand-in's log-in asks for; an identity without one cannot log in.
/// </summary>
public sealed record FacebookIdentity(string Id, string FirstName, string Email, string? Password = null);
