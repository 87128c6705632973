namespace Morva.PinPainter;

/// <summary>
/// Paints the pin pictures the map offers:
/// <c>dotnet run --project tools/Morva.PinPainter -- [output folder]</c> (default: assets/pins, from the checkout's root).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 1 || args.Any(a => a is "-h" or "--help"))
        {
            Console.Error.WriteLine("usage: Morva.PinPainter [output folder]");
            return 2;
        }
        string output = args.Length > 0 ? args[0] : Path.Combine("assets", "pins");
        try
        {
            foreach (var file in PinPainter.PaintAll(output, Path.Combine("assets", "fonts", "lato_heavy SDF.ttf"))) Console.WriteLine(file);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("Morva.PinPainter: " + e.Message);
            return 1;
        }
    }
}
