/*
 * Lists the tutorials by name, and the names are data: TutorialCodeMore builds both the text key
 * and the template name from them in snake case, so renaming a value changes which text and
 * template are looked up.
 */
namespace Morva.Ui.Framework.Tutorials;

/// <summary>One value per tutorial bubble of the app.</summary>
public enum TutorialCode
{
    CreateObjectOptions = 0,
    CreateObjectContent = 1,
    CreateObjectMedia = 2,
    CreateObjectAudio = 3,
    CreateObjectText = 4,
    CreateObjectFinished = 5,
    ContentSelection0 = 6,
    Media0 = 7,
    Audio0 = 8,
    EditObjectPinch = 9,
    EditObjectProperties = 10,
    SceneAuthoringUpperUndo = 11,
    SceneAuthoringUpperMap = 12,
    SceneAuthoringLowerShare = 13,
    SceneAuthoringLowerPublish = 14,
    ProfilePops = 15,
    ProfileFriends = 16,
    ProfileThreads = 17,
    ProfileChatAttachments = 18,
    MapVertexInfo = 19,
}
