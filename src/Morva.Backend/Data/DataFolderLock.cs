using System.Globalization;

namespace Morva.Backend.Data;

/// <summary>
/// Holds the data folder for one backend: "morva.lock" stays open without sharing while the backend runs (the
/// system releases it when the process ends, even on a crash), and "morva.lock.owner" names the process.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    private readonly FileStream _lock;

    private DataFolderLock(FileStream held) => _lock = held;

    public static DataFolderLock Take(string dataFolder)
    {
        var file = Path.Combine(dataFolder, "morva.lock");
        var owner = file + ".owner";
        var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        FileStream held;
        try
        {
            held = new FileStream(file, options);
        }
        catch (IOException error)
        {
            string holder;
            try
            {
                holder = File.ReadAllText(owner).Trim();
            }
            catch (Exception unread) when (unread is IOException or UnauthorizedAccessException)
            {
                holder = "another process";
            }
            throw new BackendDataException(file,
                $"The backend data folder {dataFolder} is in use by {holder}. Stop that backend first, or give this one another data folder.", error);
        }
        Security.Secrets.WritePrivateFile(owner, string.Create(CultureInfo.InvariantCulture,
            $"process {Environment.ProcessId} ({Environment.ProcessPath ?? "unknown program"}), since {DateTime.UtcNow:yyyy-MM-dd HH:mm:ss} UTC"));
        return new DataFolderLock(held);
    }

    public void Dispose() => _lock.Dispose();
}
