/*
 * Bundles an API client with the credentials and ids of its account.
 */
namespace Morva.Backend.Tests.Support;

public sealed record TestUser(ApiClient Api, string Username, string Password, string UserId, string ProfileId);
