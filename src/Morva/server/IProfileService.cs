using Morva.Foundation;

namespace Morva.Server;

/// <summary>Profile operations of the signed-in user (only the invitation the contact picker needs so far).</summary>
public interface IProfileService
{
    /// <summary>Sends an invitation e-mail to a contact.</summary>
    void InviteContact(string firstName, string lastName, string emailAddress, FailableRequest request);
}
