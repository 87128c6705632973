namespace Morva.Backend.Api;

/// <summary>The signed-in user behind a request's session token.</summary>
internal sealed record Caller(string UserId, string ProfileId, string TokenHash);
