using Morva.Engine.Media;

namespace Morva.Ui.Social.Models;

/// <summary>A picture chosen as a new avatar, and whether it came from the gallery.</summary>
public class AvatarInfoModel
{
    /// <summary>No avatar chosen yet.</summary>
    public static readonly AvatarInfoModel Empty = new(null, false);

    private readonly bool isFromLibrary;
    private readonly Texture2D? picture;

    public AvatarInfoModel(Texture2D? picture, bool isFromLibrary)
    {
        this.picture = picture;
        this.isFromLibrary = isFromLibrary;
    }

    public bool GetIsFromLibrary() => isFromLibrary;

    public Texture2D? getPicture() => picture;
}
