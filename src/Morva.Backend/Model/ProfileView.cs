/*
 * Bundles a profile row with its relations, vertices, threads and online state.
 */
namespace Morva.Backend.Model;

internal sealed record ProfileView(
    ProfileRow Row, List<RelationshipRow> Friends, List<RelationshipRow> Followers, List<string> Vertices,
    List<string> MessageThreads, bool IsOnline);
