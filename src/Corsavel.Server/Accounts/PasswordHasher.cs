using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Corsavel.Server.Accounts;

/// <summary>
/// Password hashes: PBKDF2-HMAC-SHA256 with a random 16-byte salt, stored as
/// <c>pbkdf2-sha256$ITERATIONS$SALT$HASH</c> (base64), so that the cost can be raised later. Every check costs
/// one derivation, also for a name that does not exist or an account whose hash matches no password, so the
/// time of an answer tells nothing.
/// </summary>
public sealed class PasswordHasher(int iterations, int perClient = PasswordHasher.DefaultPerClient)
{
    public const int DefaultPerClient = 4;
    private const string Scheme = "pbkdf2-sha256";
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    // A flood of logins must not take every core: at most half of them derive keys at once. The others wait
    // their client's turn without holding a thread, so the rest of the server keeps answering meanwhile.
    private readonly FairQueue _derivations = new(Math.Max(1, Environment.ProcessorCount / 2), perClient);

    public int Iterations { get; } = iterations > 0 ? iterations : throw new ArgumentOutOfRangeException(nameof(iterations));

    private async Task<byte[]> DeriveAsync(string password, byte[] salt, int iterations, int length, string client, bool urgent = false)
    {
        if (!await _derivations.EnterAsync(client, urgent).ConfigureAwait(false)) throw new ServerBusyException();
        try
        {
            return Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, length);
        }
        finally
        {
            _derivations.Leave();
        }
    }

    /// <summary>A new hash; <paramref name="client"/> names whose turn it is in the queue (the client's address).</summary>
    public async Task<string> HashAsync(string password, string client = "")
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = await DeriveAsync(password, salt, Iterations, HashBytes, client).ConfigureAwait(false);
        return string.Join('$', Scheme, Iterations.ToString(CultureInfo.InvariantCulture), Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    /// <summary>
    /// Whether the password matches the stored hash; a hash that matches nothing costs a derivation all the same.
    /// <paramref name="urgent"/> goes before the queue (a player at an address they logged in from before).
    /// </summary>
    public async Task<bool> VerifyAsync(string password, string stored, string client = "", bool urgent = false)
    {
        if (!TryParse(stored, out var iter, out var salt, out var expected))
        {
            await DeriveAsync(password, new byte[SaltBytes], Iterations, HashBytes, client, urgent).ConfigureAwait(false);
            return false;
        }
        var actual = await DeriveAsync(password, salt, iter, expected.Length, client, urgent).ConfigureAwait(false);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    private static bool TryParse(string stored, out int iterations, out byte[] salt, out byte[] hash)
    {
        iterations = 0;
        salt = hash = [];
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme) return false;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out iterations) || iterations <= 0) return false;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            hash = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return false;
        }
        return hash.Length > 0;
    }

    /// <summary>Spends the same time as a verification, for names that do not exist.</summary>
    public Task WasteTimeAsync(string password, string client = "") => DeriveAsync(password, new byte[SaltBytes], Iterations, HashBytes, client);
}

/// <summary>The client already has as many key derivations waiting as it may.</summary>
public sealed class ServerBusyException() : Exception("too many key derivations waiting for this client");

/// <summary>Random tokens for sessions and reset links; only their SHA-256 is stored.</summary>
public static class Tokens
{
    /// <summary>256 random bits, base64url.</summary>
    public static string New() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
