using Morva.Data;

namespace Morva.Server;

/// <summary>
/// Which server the app talks to, a setting: the environment variable "MORVA_SERVER_TARGET" ("Personal",
/// "Staging" or "Production") when set, else <see cref="ServerTarget.Personal"/>, the backend on this machine.
/// The composition may set the target and the addresses before the installer is made.
/// </summary>
public static class AppServerSettings
{
    public const string ServerTargetSetting = "MORVA_SERVER_TARGET";
    public const ServerTarget DefaultTarget = ServerTarget.Personal;

    private static ServerTarget? _target;

    /// <summary>The target the installer's session starts with.</summary>
    public static ServerTarget Target
    {
        get => _target ??= FromEnvironment();
        set => _target = value;
    }

    /// <summary>Addresses per target that replace the built-in ones (see <see cref="AppServerDirectory"/>); none by default.</summary>
    public static IReadOnlyDictionary<ServerTarget, string>? Urls { get; set; }

    /// <summary>Back to the defaults (the environment's target, no addresses).</summary>
    public static void Reset()
    {
        _target = null;
        Urls = null;
    }

    /// <summary>The target named exactly (case ignored); anything else names none.</summary>
    public static ServerTarget? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        foreach (var target in Enum.GetValues<ServerTarget>())
            if (string.Equals(target.ToString(), text.Trim(), StringComparison.OrdinalIgnoreCase)) return target;
        return null;
    }

    private static ServerTarget FromEnvironment()
    {
        var text = Environment.GetEnvironmentVariable(ServerTargetSetting);
        var parsed = Parse(text);
        if (parsed is null && !string.IsNullOrWhiteSpace(text))
            Morva.Engine.Debug.LogWarning(ServerTargetSetting + " names no server target: '" + text + "'; using " + DefaultTarget);
        return parsed ?? DefaultTarget;
    }
}
