using System.Security.Cryptography;
using System.Text;

namespace Morva.Backend.Security;

internal static class Secrets
{
    /// <summary>A new 256-bit random token as 64 lower-case hex digits.</summary>
    public static string NewToken() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));

    /// <summary>Tokens are stored as their SHA-256 so a copy of the database does not hand out sessions.</summary>
    public static string HashToken(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>Reads a key file, creating it with fresh random bytes (readable by the owner only) when absent.</summary>
    public static byte[] LoadOrCreateKey(string file, int bytes)
    {
        if (File.Exists(file))
        {
            var existing = Convert.FromBase64String(File.ReadAllText(file).Trim());
            if (existing.Length >= bytes)
                return existing;
        }
        var key = RandomNumberGenerator.GetBytes(bytes);
        WritePrivateFile(file, Convert.ToBase64String(key));
        return key;
    }

    public static void WritePrivateFile(string file, string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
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
