/*
 * Decides whether a button may act by the length of its permission list alone: an empty list sets
 * errorMessage and refuses. The callback logs the answer it is handed and changes no state that
 * checkCondition reads.
 */
using Morva.Engine;

namespace Morva.Device;

/// <summary>A button condition over a list of permissions.</summary>
public sealed class ValidPermissionsCondition : ButtonCondition
{
#pragma warning disable CS8981 // the name the scene's condition data uses
    /// <summary>
    /// The numbers differ from PermissionType: 1 is storage here but Location there, and location
    /// is 3 here, so a cast between the two would change the meaning.
    /// </summary>
    public enum permission
#pragma warning restore CS8981
    {
        Camera = 0,
        Write_External_Storage = 1,
        Record_Audio = 2,
        Access_Fine_Location = 3,
    }

    public permission[] permissionsToCheck = [];
    public string delayedErrorMessage = "";

    /// <summary>False for a button set up without permissions; otherwise true (the permissions are not examined).</summary>
    public override bool checkCondition()
    {
        if (permissionsToCheck.Length == 0)
        {
            errorMessage = "You have not set up this button properly, please add permissions";
            return false;
        }
        delayedErrorMessage = "";
        return true;
    }

    public void onPermissionCallback(string arePermissionsGranted)
    {
        if (arePermissionsGranted == "permission granted")
        {
            Debug.Log("==================================");
            Debug.Log("GOT TO THE PERMISSIONS?!");
            Debug.Log("==================================");
        }
        Debug.Log("is permission granted? " + arePermissionsGranted);
    }
}
