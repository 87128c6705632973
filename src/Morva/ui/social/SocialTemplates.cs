using Morva.Engine.Resources;

namespace Morva.Ui.Social;

/// <summary>Registers every template of the chat, thread, friends and friend-search screens and of the mugshot widget.</summary>
public static class SocialTemplates
{
    public static void Register(ResourceTree resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        MugshotTemplates.Register(resources);
        ChatTemplates.Register(resources);
        MessageThreadsTemplates.Register(resources);
        ProfileFriendsTemplates.Register(resources);
        FindFriendsTemplates.Register(resources);
    }
}
