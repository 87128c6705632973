using System.Text.Json;
using Morva.Engine;

namespace Morva.Data.Config;

/// <summary>
/// Developer settings. The test-account names and passwords are never compiled in: a development build reads
/// them from environment variables named like the members, or else from an uncommitted
/// <see cref="DevelopmentSettingsFileName"/> (a JSON object with the same member names) in the working folder,
/// the program's folder or a folder above it. Without either they are absent (null).
/// </summary>
public static class SettingsLocal
{
    public const string DevelopmentSettingsFileName = "SettingsLocal.json";

    public const bool __DEBUG = true;
    public const float FriendNotificationTimer = 15.0f;
    public const float InboxRefreshTimer = 15.0f;
    public const float MessageRefreshTimer = 10.0f;
    public const float MessageTimeOut = 10.0f;

    /// <summary>Content bundles come from the production folder only when this is production.</summary>
    public const ServerType serverType = ServerType.personal;

    public const string Personal = "http://127.0.0.1:5000/";
    public const string StagingURL = "https://staging.morva.example/";
    public const string ProductionURL = "https://morva.example/";

    public const bool autoFriendsEnabled = true;

    /// <summary>The social network's application id handed to the social-login SDK (a public id, not a secret).</summary>
    public const string FACEBOOKID = "000000000000000";

    public const string pullingPageSize = "10";

    public static readonly string? TestUser1Name;
    public static readonly string? TestUser1Password;
    public static readonly string? TestUserId;
    public static readonly string? TestUser2Name;
    public static readonly string? TestUser2Password;
    public static readonly string? AutoUserName;
    public static readonly string? AutoPassword;

    /// <summary>The members that come from the development settings; the environment variables have these names.</summary>
    public static readonly IReadOnlyList<string> DevelopmentSettingNames = new[]
    {
        nameof(TestUser1Name), nameof(TestUser1Password), nameof(TestUserId), nameof(TestUser2Name),
        nameof(TestUser2Password), nameof(AutoUserName), nameof(AutoPassword),
    };

    static SettingsLocal()
    {
        var values = LoadDevelopmentSettings(Environment.GetEnvironmentVariable, CandidateFiles());
        TestUser1Name = values.GetValueOrDefault(nameof(TestUser1Name));
        TestUser1Password = values.GetValueOrDefault(nameof(TestUser1Password));
        TestUserId = values.GetValueOrDefault(nameof(TestUserId));
        TestUser2Name = values.GetValueOrDefault(nameof(TestUser2Name));
        TestUser2Password = values.GetValueOrDefault(nameof(TestUser2Password));
        AutoUserName = values.GetValueOrDefault(nameof(AutoUserName));
        AutoPassword = values.GetValueOrDefault(nameof(AutoPassword));
    }

    /// <summary>
    /// The development settings: the first existing file of the candidates, then the environment, which wins.
    /// Empty values count as absent. Values are never logged.
    /// </summary>
    internal static Dictionary<string, string> LoadDevelopmentSettings(Func<string, string?> environment, IEnumerable<string> candidateFiles)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var file = candidateFiles.FirstOrDefault(File.Exists);
        if (file is not null) ReadFile(file, values);
        foreach (var name in DevelopmentSettingNames)
        {
            var value = environment(name);
            if (!string.IsNullOrEmpty(value)) values[name] = value;
        }
        return values;
    }

    private static void ReadFile(string file, Dictionary<string, string> values)
    {
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(file));
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                Debug.LogWarning("development settings: " + file + " is not a JSON object; ignored");
                return;
            }
            foreach (var name in DevelopmentSettingNames)
            {
                if (document.RootElement.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String
                    && value.GetString() is { Length: > 0 } text)
                    values[name] = text;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("development settings: could not read " + file + " (" + e.GetType().Name + "); ignored");
        }
    }

    // The working folder first, then the program's folder and every folder above it (a checkout's root).
    private static IEnumerable<string> CandidateFiles()
    {
        yield return Path.Combine(Environment.CurrentDirectory, DevelopmentSettingsFileName);
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
            yield return Path.Combine(folder.FullName, DevelopmentSettingsFileName);
    }
}
