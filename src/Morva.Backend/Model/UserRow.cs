/*
 * Holds one account's values; ProfileId names its profile, and dates stay plain text.
 */
namespace Morva.Backend.Model;

internal sealed record UserRow(
    string Id, string Username, string? Email, string? FirstName, string? LastName, string ProfileId,
    string? FacebookId, int AccountType, string? PasswordHash, string Created, string LastUpdate);
