using Morva.Data;

namespace Morva.Server;

/// <summary>
/// Base URLs per server target: the built-in addresses of <see cref="NetworkConfig"/>, replaced by the
/// environment settings when those are set, or by the addresses given to the constructor.
/// </summary>
public sealed class AppServerDirectory : IAppServerDirectory
{
    private readonly string _personal;
    private readonly string _staging;
    private readonly string _production;

    public AppServerDirectory()
        : this(null)
    {
    }

    /// <summary>Addresses given here win over the environment settings, which win over the built-in ones.</summary>
    public AppServerDirectory(IReadOnlyDictionary<ServerTarget, string>? urls)
    {
        _personal = Pick(urls, ServerTarget.Personal, NetworkConfig.PersonalUrlSetting, NetworkConfig.PersonalUrl);
        _staging = Pick(urls, ServerTarget.Staging, NetworkConfig.StagingUrlSetting, NetworkConfig.StagingUrl);
        _production = Pick(urls, ServerTarget.Production, NetworkConfig.ProductionUrlSetting, NetworkConfig.ProductionUrl);
    }

    public string GetAppUrl(ServerTarget server) => server switch
    {
        ServerTarget.Personal => _personal,
        ServerTarget.Staging => _staging,
        ServerTarget.Production => _production,
        _ => throw new ArgumentOutOfRangeException(nameof(server), "unhandled " + nameof(ServerTarget) + " " + server),
    };

    private static string Pick(IReadOnlyDictionary<ServerTarget, string>? urls, ServerTarget target, string setting, string builtIn)
    {
        if (urls is not null && urls.TryGetValue(target, out var given)) return Normalize(given, target.ToString());
        var fromEnvironment = Environment.GetEnvironmentVariable(setting);
        if (!string.IsNullOrWhiteSpace(fromEnvironment)) return Normalize(fromEnvironment, setting);
        return builtIn;
    }

    /// <summary>An absolute http or https address; a missing final "/" is added so that paths append directly.</summary>
    internal static string Normalize(string url, string name)
    {
        var trimmed = url.Trim();
        if (!Uri.TryCreate(trimmed, UriKind.Absolute, out var parsed)
            || (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
            || !string.IsNullOrEmpty(parsed.Query) || !string.IsNullOrEmpty(parsed.Fragment))
        {
            throw new ArgumentException("the server address of " + name + " is not an http or https base address: '" + url + "'");
        }
        return trimmed.EndsWith('/') ? trimmed : trimmed + "/";
    }
}
