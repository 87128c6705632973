namespace Morva.Backend.Model;

/// <summary>A message thread; <see cref="ViewedBy"/> holds every participant, in participant order.</summary>
internal sealed record ThreadView(string Id, List<string> Participants, List<(string ProfileId, Stamp Viewed)> ViewedBy, string Created, Stamp LastUpdate);
