/*
 * Builds the title in thread order from the ids other than the local user's, looking up each id
 * among the loaded participants.
 */
using System.Text;
using Morva.Data;
using Morva.Foundation;

namespace Morva.Ui.Social.Models;

/// <summary>Turns a thread's other participants into its title: "Ann", "Ann & Bob", "Ann, Bob, & Cy".</summary>
public static class MessageThreadNameGenerator
{
    /// <summary>
    /// Completes synchronously. With nobody else in the thread the title is an empty string.
    /// </summary>
    public static Task<string> GetNameFor(MessageThreadModel thread, IReadOnlyList<Option<ProfileModel>> participants, string localId)
    {
        var others = thread.ParticipantIds.Where(id => !string.Equals(id, localId, StringComparison.Ordinal)).ToList();
        int n = others.Count;
        var name = new StringBuilder();
        for (int k = 0; k < n; k++)
        {
            name.Append(DisplayNameOf(others[k], participants));
            // With three names, k = 0 adds ", ", k = 1 adds ", & " and k = 2 adds nothing; with
            // two, k = 0 adds " & ".
            if (k + 2 < n) name.Append(", ");
            else if (k + 1 < n) name.Append(n == 2 ? " & " : ", & ");
        }
        return Task.FromResult(name.ToString());
    }

    private static string? DisplayNameOf(string id, IReadOnlyList<Option<ProfileModel>> participants)
    {
        foreach (var participant in participants)
        {
            if (participant.HasValOut(out var profile) && string.Equals(profile.Id, id, StringComparison.Ordinal))
            {
                return profile.DisplayName;
            }
        }
        // Reached when no loaded profile has this id, so the title still counts that person.
        return "???";
    }
}
