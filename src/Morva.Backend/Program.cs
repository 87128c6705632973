/*
 * Runs the backend as a console process: it parses the arguments, starts the server and waits
 * until shutdown. The exit code tells a calling script the outcome: 0 for a normal stop or printed
 * usage, 1 for a failed start, 2 for bad arguments.
 */
namespace Morva.Backend;

public static class Program
{
    // dotnet run --project src/Morva.Backend -- --port 5000 --data DIR [--seed]
    public static async Task<int> Main(string[] args)
    {
        BackendOptions? options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (ArgumentException error)
        {
            await Console.Error.WriteLineAsync(error.Message);
            await Console.Error.WriteLineAsync(CommandLine.Usage);
            return 2;
        }
        if (options is null)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        BackendServer server;
        try
        {
            server = await BackendServer.StartAsync(options, handleConsoleSignals: true, CancellationToken.None);
        }
        catch (BackendDataException error)
        {
            await Console.Error.WriteLineAsync(error.Message);
            return 1;
        }
        catch (IOException error)
        {
            // A port already in use typically ends up here, so the message names the port.
            await Console.Error.WriteLineAsync($"could not start on 127.0.0.1:{options.Port}: {error.Message}");
            return 1;
        }
        // Disposal is tied to the method's scope only once the start has succeeded, so the server
        // is disposed after the shutdown wait ends.
        await using var running = server;
        Console.WriteLine($"Morva local backend on {server.BaseUrl} (data in {server.DataFolder}); Ctrl+C stops it.");
        await server.WaitForShutdownAsync();
        return 0;
    }
}
