using Morva.Engine.Media;
using Morva.Foundation;

namespace Morva.Server;

/// <summary>A new profile picture for the signed-in user; an invitation e-mail to a contact.</summary>
public interface IProfileService
{
    void UpdateMugshot(Texture2D texture, FailableRequest request);

    void InviteContact(string firstName, string lastName, string email, FailableRequest request);
}
