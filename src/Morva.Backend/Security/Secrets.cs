using System.Security.Cryptography;
using System.Text;

namespace Morva.Backend.Security;

internal static class Secrets
{
    /// <summary>A new 256-bit random token as 64 lower-case hex digits.</summary>
    public static string NewToken() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));

    /// <summary>Tokens are stored as their SHA-256 so a copy of the database does not hand out sessions.</summary>
    public static string HashToken(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>
    /// Reads a key file, creating it with fresh random bytes (readable by the owner only) when absent. A key file
    /// that is there but empty, not base64 or too short is refused: a silently new key would void every token
    /// signed with the old one.
    /// </summary>
    public static byte[] LoadOrCreateKey(string file, int bytes)
    {
        if (File.Exists(file))
        {
            string text;
            try
            {
                text = File.ReadAllText(file).Trim();
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException)
            {
                throw BadKey(file, "it cannot be read: " + error.Message, error);
            }
            if (text.Length == 0)
                throw BadKey(file, "it is empty", null);
            byte[] existing;
            try
            {
                existing = Convert.FromBase64String(text);
            }
            catch (FormatException error)
            {
                throw BadKey(file, "it is not base64 text", error);
            }
            if (existing.Length < bytes)
                throw BadKey(file, $"it holds {existing.Length} bytes, {bytes} are needed", null);
            return existing;
        }
        var key = RandomNumberGenerator.GetBytes(bytes);
        WritePrivateFile(file, Convert.ToBase64String(key));
        return key;
    }

    private static BackendDataException BadKey(string file, string problem, Exception? inner) => new(file,
        $"The backend key file {file} cannot be used ({problem}). Restore it from a backup, or delete it to make a new key (tokens signed with the old one stop working).",
        inner);

    /// <summary>Creates the folder (and missing parents) readable by the owner only.</summary>
    public static void CreatePrivateFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
            Directory.CreateDirectory(folder);
        else
            Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    public static void WritePrivateFile(string file, string content)
    {
        CreatePrivateFolder(Path.GetDirectoryName(file)!);
        var temp = file + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options))
        using (var writer = new StreamWriter(stream, new UTF8Encoding(false)))
            writer.Write(content);
        File.Move(temp, file, overwrite: true);
    }
}
