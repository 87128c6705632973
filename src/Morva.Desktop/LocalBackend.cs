using System.Net.Sockets;
using Morva.Backend;

namespace Morva.Desktop;

/// <summary>
/// Starts the local development backend inside the desktop program, on the loopback port of the `Personal`
/// server target, with its database under the app's data folder.
/// </summary>
public static class LocalBackend
{
    public const int Port = 5000;

    /// <summary>The running backend, or null when the port is taken (one already runs there) or it could not start.</summary>
    public static BackendServer? TryStart(string appDataPath, bool seed, int port = Port, (double Longitude, double Latitude)? seedAt = null)
    {
        try
        {
            return BackendServer.StartAsync(new BackendOptions
            {
                Port = port,
                DataFolder = Path.Combine(appDataPath, "backend"),
                Seed = seed,
                SeedLongitude = seedAt?.Longitude ?? 13.4050,
                SeedLatitude = seedAt?.Latitude ?? 52.5200,
                // the sample content bundles ship with the program
                BundleFolder = Path.Combine(AppContext.BaseDirectory, "assets", "bundles"),
                ConsoleLogging = false,
            }).GetAwaiter().GetResult();
        }
        catch (BackendDataException e)
        {
            // A damaged or busy backend data folder: say which file and what to do; the app's own data is not touched.
            Console.Error.WriteLine("Morva: " + e.Message);
            return null;
        }
        catch (Exception e) when (IsPortTaken(e))
        {
            Console.Error.WriteLine($"Morva: port {port} is in use; using the backend that listens there");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Console.Error.WriteLine($"Morva: the local backend did not start: {e.Message}");
            return null;
        }
    }

    private static bool IsPortTaken(Exception e)
    {
        for (Exception? x = e; x is not null; x = x.InnerException)
            if (x is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse } || x.GetType().Name == "AddressInUseException")
                return true;
        return false;
    }
}
