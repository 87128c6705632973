/*
 * Holds one profile's values; LastUpdate pairs its text with comparable ticks.
 */
namespace Morva.Backend.Model;

internal sealed record ProfileRow(
    string Id, string UserId, string DisplayName, string? MugshotUrl, string? MugshotLastUpdate, long MugshotTicks,
    string? Tagline, string Created, Stamp LastUpdate);
