using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Corsavel.Server.Accounts;

/// <summary>
/// Password hashes: PBKDF2-HMAC-SHA256 with a random 16-byte salt, stored as
/// <c>pbkdf2-sha256$ITERATIONS$SALT$HASH</c> (base64), so that the cost can be raised later.
/// </summary>
public sealed class PasswordHasher(int iterations)
{
    private const string Scheme = "pbkdf2-sha256";
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    // A flood of logins must not take every core: at most half of them derive keys at once. The others wait
    // without holding a thread, so the rest of the server keeps answering meanwhile.
    private static readonly SemaphoreSlim Derivations = new(Math.Max(1, Environment.ProcessorCount / 2));

    public int Iterations { get; } = iterations > 0 ? iterations : throw new ArgumentOutOfRangeException(nameof(iterations));

    private static async Task<byte[]> DeriveAsync(string password, byte[] salt, int iterations, int length)
    {
        await Derivations.WaitAsync().ConfigureAwait(false);
        try
        {
            return Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, length);
        }
        finally
        {
            Derivations.Release();
        }
    }

    public async Task<string> HashAsync(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = await DeriveAsync(password, salt, Iterations, HashBytes).ConfigureAwait(false);
        return string.Join('$', Scheme, Iterations.ToString(CultureInfo.InvariantCulture), Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    public static async Task<bool> VerifyAsync(string password, string stored)
    {
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme) return false;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var iter) || iter <= 0) return false;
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
        var actual = await DeriveAsync(password, salt, iter, expected.Length).ConfigureAwait(false);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    /// <summary>Spends the same time as a verification, for names that do not exist.</summary>
    public Task WasteTimeAsync(string password) => DeriveAsync(password, new byte[SaltBytes], Iterations, HashBytes);
}

/// <summary>Random tokens for sessions and reset links; only their SHA-256 is stored.</summary>
public static class Tokens
{
    /// <summary>256 random bits, base64url.</summary>
    public static string New() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
