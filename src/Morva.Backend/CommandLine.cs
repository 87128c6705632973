/*
 * Turns the program's arguments into a BackendOptions. Parse walks the array once from left to
 * right; an option that takes a value pulls the next element through a local function that moves
 * the loop's own index. A bad or unknown argument ends the walk with an ArgumentException whose
 * message can be shown to the user. Options that are not named keep the defaults of
 * BackendOptions.
 */
using System.Globalization;

namespace Morva.Backend;

internal static class CommandLine
{
    public const string Usage = """
        usage: Morva.Backend [--port N] [--data DIR] [--seed] [--seed-location LON,LAT] [--seed-password TEXT] [--bundles DIR]
          --port N            TCP port on 127.0.0.1 (default 5000; 0 picks a free one)
          --data DIR          data folder: database, file store, keys, logs (default: the user's data folder)
          --seed              on first start, create two demo accounts, POPs and a chat
          --seed-location     where the demo POPs go, in degrees (default 13.405,52.52)
          --seed-password     password of the demo accounts (default: random, written to DIR/seed-credentials.txt)
          --bundles DIR       folder of content bundles (default DIR/bundles)
        """;

    /// <summary>The options of the command line; null when help was asked for.</summary>
    public static BackendOptions? Parse(string[] args)
    {
        var options = new BackendOptions();
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            // Moves i onto the value, so the loop's i++ then lands on the next option: for "--port
            // 80 --seed", i goes from 0 to 1 here and to 2 in the loop. The next element is taken
            // whatever it looks like.
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{arg} needs a value.");
            switch (arg)
            {
                case "--port":
                    // NumberStyles.None admits digits only, so "-1" or "+80" already fails the
                    // parse and just the upper bound is left to check.
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port > 65535)
                        throw new ArgumentException("--port needs a number from 0 to 65535.");
                    options.Port = port;
                    break;
                case "--data":
                    options.DataFolder = Value();
                    break;
                case "--seed":
                    options.Seed = true;
                    break;
                case "--seed-location":
                    var parts = Value().Split(',');
                    if (parts.Length != 2
                        || !double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var lon) || lon is < -180 or > 180
                        || !double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var lat) || lat is < -90 or > 90)
                        throw new ArgumentException("--seed-location needs LON,LAT in degrees.");
                    options.SeedLongitude = lon;
                    options.SeedLatitude = lat;
                    break;
                case "--seed-password":
                    options.SeedPassword = Value();
                    break;
                case "--bundles":
                    options.BundleFolder = Value();
                    break;
                // Arguments after this one are not looked at, but a bad one before it has already
                // thrown.
                case "-h" or "--help":
                    return null;
                default:
                    throw new ArgumentException($"unknown argument {arg}");
            }
        }
        return options;
    }
}
