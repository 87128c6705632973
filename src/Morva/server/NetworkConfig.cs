using Morva.Data;

namespace Morva.Server;

/// <summary>
/// The built-in endpoint addresses behind the server directory. Each can be replaced by a setting: the
/// environment variables "MORVA_PERSONAL_URL", "MORVA_STAGING_URL" and "MORVA_PRODUCTION_URL", or the
/// addresses handed to <see cref="AppServerDirectory"/>.
/// </summary>
public static class NetworkConfig
{
    public const string PersonalRoute = "http://127.0.0.1";
    public const string PersonalPort = ":5000";
    public const string PersonalUrl = PersonalRoute + PersonalPort + "/";

    // Placeholders on a reserved domain: nothing outside this machine is reached until a real address is set.
    public const string StagingUrl = "https://staging.morva.invalid/";
    public const string ProductionUrl = "https://production.morva.invalid/";

    /// <summary>The target of the automated flows; nothing reads it.</summary>
    public const ServerTarget TestRunnerServerTarget = ServerTarget.Staging;

    public const string PersonalUrlSetting = "MORVA_PERSONAL_URL";
    public const string StagingUrlSetting = "MORVA_STAGING_URL";
    public const string ProductionUrlSetting = "MORVA_PRODUCTION_URL";
}
