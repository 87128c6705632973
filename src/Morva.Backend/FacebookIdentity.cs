namespace Morva.Backend;

/// <summary>An account of the Facebook stand-in: the only social identities the backend accepts.</summary>
public sealed record FacebookIdentity(string Id, string FirstName, string Email);
