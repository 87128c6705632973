/*
 * Holds the app's sources to the folder stack in FolderRules. SourceReferences compiles the
 * sources and lists each use of a type declared in another file; Violations keeps those that
 * FolderRules forbids, and Describe turns them into readable lines. Two tests run this over the
 * real app, the theories pin the rule functions with sample values, and the last test runs the
 * same path over a small source tree written to the temp folder.
 */
namespace Morva.Tests.Composition;

/// <summary>The app's folders use only the folders below them (see <see cref="FolderRules"/>).</summary>
public sealed class FolderRuleTests
{
    [Fact]
    public void Every_reference_of_the_app_points_down_the_folder_stack_or_is_on_the_short_list()
    {
        var app = SourceReferences.App;
        // This check comes first because Violations drops a use when either end has no folder;
        // without it, a new unlisted folder would escape the rules unnoticed.
        var homeless = app.Files.Where(f => FolderRules.FolderOf(f) is null).ToList();
        Assert.True(homeless.Count == 0, "files in a folder with no place in the folder rules: " + string.Join(", ", homeless));

        // An exception excuses one exact type name, for one file or, when its From ends in '/',
        // for everything under that folder. "data/" with Morva.Server.IUserPresence thus excuses
        // no other server type.
        var broken = Violations(app.Uses).Where(v => !FolderRules.Allowed.Any(a => a.Covers(v))).ToList();
        Assert.True(broken.Count == 0, "references against the folder stack:\n" + string.Join("\n", broken.Select(Describe)));

        // The same violations are matched the other way round, so an exception that covers no
        // present use fails the test and the list can only hold entries still in use.
        var unused = FolderRules.Allowed.Where(a => !Violations(app.Uses).Any(a.Covers)).ToList();
        Assert.True(unused.Count == 0, "exceptions no longer needed, take them off the list: " + string.Join(", ", unused.Select(a => a.From + " -> " + a.Type)));
    }

    [Fact]
    public void Every_file_declares_the_namespace_of_its_folder()
    {
        var app = SourceReferences.App;
        // Files without a known folder are passed over here, as the test above reports them. A
        // file with no namespace counts as wrong, and one unfitting namespace among several is
        // enough to flag it.
        var wrong = app.Namespaces
            .Where(f => FolderRules.FolderOf(f.Key) is { } folder && (f.Value.Count == 0 || f.Value.Any(ns => !FolderRules.NamespaceFits(folder, ns))))
            .Select(f => f.Key + ": " + (f.Value.Count == 0 ? "no namespace" : string.Join(", ", f.Value)))
            .ToList();
        Assert.True(wrong.Count == 0, "files whose namespace is not their folder's:\n" + string.Join("\n", wrong));
    }

    /// <summary>
    /// "Morva.Ui.Social.Models" starts with "Morva.Ui.Social." yet is refused for ui/social,
    /// because it is the longer namespace of another folder, ui/social/models.
    /// "Morva.Platforms.Net" is refused because platform is marked exact and takes no namespace
    /// below its own.
    /// </summary>
    [Theory]
    [InlineData("platform", "Morva.Platforms", true)]
    [InlineData("platform", "Morva.Platforms.Net", false)]
    [InlineData("ar", "Morva.Ar.Placement", true)]
    [InlineData("ar", "Morva.Ar.Records", false)]
    [InlineData("ar/records", "Morva.Ar", false)]
    [InlineData("ui/social", "Morva.Ui.Social.Chat", true)]
    [InlineData("ui/social", "Morva.Ui.Social.Models", false)]
    [InlineData("ui/framework", "Morva.Ui.Framework.Dialogs", true)]
    [InlineData("data", "Morva.Server", false)]
    [InlineData(FolderRules.Composition, "Morva", true)]
    public void A_folder_takes_its_own_namespace_and_its_sub_folders_one_below_it(string folder, string ns, bool fits) =>
        Assert.Equal(fits, FolderRules.NamespaceFits(folder, ns));

    /// <summary>
    /// Mostly a comparison of heights: server (3) may use data (2), and the two folders at 8 may
    /// use each other. Two cases go before it: the record folders are open to all, so foundation
    /// (0) may use ar/records (2), and kit (7) is held to its own set, so it may not use server
    /// although that lies lower.
    /// </summary>
    [Theory]
    [InlineData("server", "data", true)]
    [InlineData("data", "server", false)]
    [InlineData("platform", "foundation", true)]
    [InlineData("foundation", "platform", false)]
    [InlineData("platform", "server", false)]
    [InlineData("ui/framework", "ar", false)]
    [InlineData("foundation", "ar/records", true)]
    [InlineData("platform", "ui/social/models", true)]
    [InlineData("ar/records", "ar", false)]
    [InlineData("ui/social/models", "ui/social", false)]
    [InlineData("kit", "ar", true)]
    [InlineData("kit", "platform", true)]
    [InlineData("kit", "server", false)]
    [InlineData("kit", "ui/framework", false)]
    [InlineData("ar", "kit", false)]
    [InlineData("ui/authoring", "kit", true)]
    [InlineData("ui/social", "ui/authoring", true)]
    [InlineData("ui/social", "flow", false)]
    [InlineData("flow", "ui/social", true)]
    [InlineData("flow", FolderRules.Composition, false)]
    [InlineData(FolderRules.Composition, "flow", true)]
    public void The_stack_lets_a_folder_use_only_what_is_below_it(string from, string to, bool allowed) =>
        Assert.Equal(allowed, FolderRules.Allows(from, to));

    /// <summary>
    /// The first matching prefix wins, so "ar/records/" has to stand before "ar/" in the table.
    /// Prefixes match from the start of the path, which is why platform/ar/ArSession.cs belongs to
    /// platform. A new folder needs an entry in the height and namespace tables too, since both are
    /// read by key.
    /// </summary>
    [Theory]
    [InlineData("AppComposition.cs", FolderRules.Composition)]
    [InlineData("platform/ar/ArSession.cs", "platform")]
    [InlineData("ar/records/TextResource.cs", "ar/records")]
    [InlineData("ar/placement/Placer.cs", "ar")]
    [InlineData("ui/social/models/MugshotModel.cs", "ui/social/models")]
    [InlineData("ui/social/chat/ChatPage.cs", "ui/social")]
    [InlineData("tools/Thing.cs", null)]
    public void Files_belong_to_the_folder_of_their_longest_known_prefix(string file, string? folder) =>
        Assert.Equal(folder, FolderRules.FolderOf(file));

    [Fact]
    public void A_reference_up_the_stack_is_reported_with_its_file_and_line_even_through_an_enclosing_namespace()
    {
        var root = Path.Combine(Path.GetTempPath(), "morva-folders-" + Guid.NewGuid().ToString("N"));
        try
        {
            Write(root, "ui/framework/Page.cs", "namespace Morva.Ui.Framework;\n\npublic sealed class Page\n{\n}\n");
            Write(root, "server/Loader.cs", "using Morva.Ui.Framework;\n\nnamespace Morva.Server;\n\npublic sealed class Loader\n{\n    private Page? _page;\n    public Page? Current => _page;\n}\n");
            // the composition's types are visible without an import from every Morva namespace
            Write(root, "AppThing.cs", "namespace Morva;\n\npublic static class AppThing\n{\n    public const int Answer = 42;\n}\n");
            Write(root, "data/Model.cs", "namespace Morva.Data;\n\npublic sealed class Model\n{\n    public int Value = AppThing.Answer;\n}\n");

            var found = Violations(new SourceReferences(root).Uses).Select(Describe).ToList();

            // The order is fixed, by file name and then by line, so the lists can be compared as
            // they are. The exceptions in FolderRules.Allowed are not applied here.
            Assert.Equal(new[]
            {
                "data/Model.cs:5 uses Morva.AppThing (data may not use composition)",
                "server/Loader.cs:7 uses Morva.Ui.Framework.Page (server may not use ui/framework)",
                "server/Loader.cs:8 uses Morva.Ui.Framework.Page (server may not use ui/framework)",
            }, found);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// A use with an unknown folder at either end is left out, so Describe finds both folders for
    /// whatever passes this filter.
    /// </summary>
    private static IEnumerable<SourceReferences.Use> Violations(IEnumerable<SourceReferences.Use> uses) =>
        uses.Where(u => FolderRules.FolderOf(u.File) is { } from && FolderRules.FolderOf(u.DeclaredIn) is { } to && !FolderRules.Allows(from, to));

    private static string Describe(SourceReferences.Use u) =>
        $"{u.File}:{u.Line} uses {u.TypeName} ({FolderRules.FolderOf(u.File)} may not use {FolderRules.FolderOf(u.DeclaredIn)})";

    private static void Write(string root, string relative, string text)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
