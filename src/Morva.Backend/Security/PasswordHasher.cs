/*
 * Makes and checks password hashes that carry their own parameters. Hash writes the iteration
 * count and salt into the stored text, and Verify reads them back to repeat the same derivation.
 * Both count their work in one counter, which is updated atomically so that one instance can serve
 * parallel requests.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Morva.Backend.Security;

/// <summary>Salted PBKDF2-SHA256 hashes, stored as "pbkdf2-sha256$iterations$salt$hash" (base64 parts).</summary>
internal sealed class PasswordHasher
{
    private const string Scheme = "pbkdf2-sha256";
    private const int SaltBytes = 16;
    private const int HashBytes = 32;
    /// <summary>
    /// Applies to new hashes only; Verify uses the count stored in each hash, so changing this
    /// setting leaves existing passwords valid.
    /// </summary>
    private readonly int _iterations;

    private long _derivations;

    /// <summary>
    /// PBKDF2 rejects a count below 1, so zero or negative settings become 1.
    /// </summary>
    public PasswordHasher(int iterations) => _iterations = Math.Max(1, iterations);

    /// <summary>How many hashes were computed (made or checked); guessing must not reach them cheaply.</summary>
    public long Derivations => Interlocked.Read(ref _derivations);

    public string Hash(string password)
    {
        Interlocked.Increment(ref _derivations);
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, _iterations, HashAlgorithmName.SHA256, HashBytes);
        return string.Join('$', Scheme, _iterations.ToString(CultureInfo.InvariantCulture), Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    /// <summary>
    /// Missing or malformed stored text gives false before any derivation, so such calls do not
    /// raise the counter.
    /// </summary>
    public bool Verify(string password, string? stored)
    {
        if (string.IsNullOrEmpty(stored))
            return false;
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var iterations) || iterations < 1)
            return false;
        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            expected = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return false;
        }
        Interlocked.Increment(ref _derivations);
        var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        // The comparison takes the same time wherever the first difference lies, so timing does
        // not show how much matched.
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }
}
