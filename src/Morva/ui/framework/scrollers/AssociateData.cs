using Morva.Data;

namespace Morva.Ui.Framework.Scrollers;

/// <summary>A profile as a list item, with whether it is a friend.</summary>
public class AssociateData : Data
{
    public ProfileModel? associate;
    public bool isFriend;
}
