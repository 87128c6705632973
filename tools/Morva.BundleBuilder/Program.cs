/*
 * Turns the command line into one call of SampleBundleBuilder.Build and the outcome into an exit
 * code: 0 when everything is built, 1 for a failure of the kinds caught here, 2 for wrong usage.
 * Both default paths are relative, so they resolve against the current directory.
 */
namespace Morva.BundleBuilder;

/// <summary>
/// Builds the sample content bundles:
/// <c>dotnet run --project tools/Morva.BundleBuilder -- [description.json] [output folder]</c>
/// (defaults: assets/content-bundles/bundles.json and assets/bundles, from the checkout's root).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 2 || args.Any(a => a is "-h" or "--help"))
        {
            Console.Error.WriteLine("usage: Morva.BundleBuilder [description.json] [output folder]");
            return 2;
        }
        string description = args.Length > 0 ? args[0] : Path.Combine("assets", "content-bundles", "bundles.json");
        string output = args.Length > 1 ? args[1] : Path.Combine("assets", "bundles");
        try
        {
            // Build returns a finished list, so paths are printed only after the whole build has
            // succeeded.
            foreach (var file in SampleBundleBuilder.Build(description, output)) Console.WriteLine(file);
            return 0;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or Newtonsoft.Json.JsonException or ArgumentException)
        {
            Console.Error.WriteLine("Morva.BundleBuilder: " + e.Message);
            return 1;
        }
    }
}
