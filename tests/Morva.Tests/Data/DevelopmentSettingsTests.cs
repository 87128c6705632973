/*
 * Checks how SettingsLocal.LoadDevelopmentSettings merges a JSON settings file and environment
 * variables into one dictionary. Each test writes its file to a new temporary folder, passes a
 * lookup delegate in place of the real environment, and compares the values that come back. xUnit
 * builds a new instance for each test, so no folder is shared, and Dispose deletes it with its
 * content.
 */
using Morva.Data.Config;
using Morva.Engine.Hosting;

namespace Morva.Tests.Data;

[Collection("Engine")]
public sealed class DevelopmentSettingsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("morva-settings-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    private string File(string json)
    {
        var path = Path.Combine(_folder, SettingsLocal.DevelopmentSettingsFileName);
        System.IO.File.WriteAllText(path, json);
        return path;
    }

    /// <summary>
    /// A name that is not listed yields null, because FirstOrDefault falls back to the default
    /// tuple.
    /// </summary>
    private static Func<string, string?> Environment(params (string name, string value)[] variables) =>
        name => variables.FirstOrDefault(v => v.name == name).value;

    [Fact]
    public void Test_accounts_come_from_the_settings_file_and_the_environment_wins()
    {
        var file = File("""{ "TestUser1Name": "ann", "TestUser1Password": "from-file", "TestUserId": "", "Other": "x" }""");

        // The missing path stands first, so an absent file must not keep the next one from being
        // read.
        var values = SettingsLocal.LoadDevelopmentSettings(Environment(("TestUser1Password", "from-env"), ("AutoUserName", "auto")), [Path.Combine(_folder, "missing.json"), file]);

        Assert.Equal(new Dictionary<string, string>
        {
            ["TestUser1Name"] = "ann",
            ["TestUser1Password"] = "from-env",
            ["AutoUserName"] = "auto",
        }, values);
    }

    [Fact]
    public void Without_settings_no_account_is_known()
    {
        Assert.Empty(SettingsLocal.LoadDevelopmentSettings(Environment(), [Path.Combine(_folder, "missing.json")]));
    }

    [Fact]
    public void A_broken_settings_file_is_ignored_without_showing_its_content()
    {
        using var host = new HeadlessHost();
        // The closing brace is left out, so parsing fails only after the password has been read.
        var file = File("""{ "TestUser1Password": "secret-pw" """);

        var values = SettingsLocal.LoadDevelopmentSettings(Environment(("TestUser2Name", "ben")), [file]);

        Assert.Equal(["TestUser2Name"], values.Keys);
        Assert.True(host.Log.Contains("could not read " + file));
        Assert.False(host.Log.Contains("secret-pw"));
    }
}
