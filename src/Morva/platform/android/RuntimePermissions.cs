namespace Morva.Platforms;

/// <summary>
/// The platform's runtime-permission check and request (the system dialog), over the running engine's
/// <see cref="PermissionTable"/>.
/// </summary>
public static class RuntimePermissions
{
    public static bool HasUserAuthorizedPermission(string permission) => PluginRuntime.Current.Permissions.IsGranted(permission);

    /// <summary>Asks the user; the answer arrives on a later frame through the callbacks (the permission's name).</summary>
    public static void RequestUserPermission(string permission, Action<string>? granted = null, Action<string>? denied = null) =>
        PluginRuntime.Current.Permissions.Request(permission, granted, denied);
}
