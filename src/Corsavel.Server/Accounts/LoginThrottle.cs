using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Corsavel.Server.Hosting;
using Corsavel.Server.Storage;
using static Corsavel.Server.Storage.DbTx;

namespace Corsavel.Server.Accounts;

/// <summary>
/// Growing delays after failed logins, in place of a lockout: counted for the name (whether or not an account
/// has it), for the client address, and for the name from that address. The name alone waits at most
/// <see cref="ServerOptions.NameDelayCap"/>, and not at all from an address the name logged in from before, so
/// an attacker elsewhere can slow the owner down on a new address but never shut them out; the name from the
/// attacker's own address, and the address itself, wait much longer. Attempts refused while waiting are not
/// counted, and a right password clears the name's counts.
/// </summary>
public sealed class LoginThrottle(Database db, ServerOptions options, TimeProvider time)
{
    private sealed record Scope(string Hash, int FreeFailures, TimeSpan Cap);

    private IEnumerable<Scope> Scopes(string nameKey, string address, bool knownAddress) =>
    [
        .. knownAddress ? Array.Empty<Scope>() : [new(Hash("name:" + nameKey), options.NameFreeFailures, options.NameDelayCap)],
        new(Hash("address:" + address), options.AddressFreeFailures, options.LongDelayCap),
        new(Hash("pair:" + nameKey + "|" + address), options.PairFreeFailures, options.LongDelayCap),
    ];

    private static string Hash(string scope) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(scope)));

    /// <summary>The wait after <paramref name="failures"/> failures: none while fewer than the free ones, then the first delay, twice it, four times ... up to the cap.</summary>
    public static TimeSpan DelayAfter(int failures, int free, TimeSpan cap, TimeSpan first) =>
        failures < free ? TimeSpan.Zero : TimeSpan.FromSeconds(Math.Min(cap.TotalSeconds, first.TotalSeconds * Math.Pow(2, Math.Min(30, failures - free))));

    /// <summary>
    /// Starts a login attempt: the time left to wait when one of its scopes is still waiting (nothing is
    /// counted then), or null, in which case the attempt is already counted as a failure, in the same locked
    /// transaction as the check, so that guesses sent side by side cannot slip past.
    /// </summary>
    public async Task<TimeSpan?> BeginAsync(string nameKey, string address) => (await BeginAttemptAsync(nameKey, address).ConfigureAwait(false)).Wait;

    /// <summary>As <see cref="BeginAsync"/>, and whether the name logged in from this address before.</summary>
    public async Task<(TimeSpan? Wait, bool KnownAddress)> BeginAttemptAsync(string nameKey, string address)
    {
        var now = time.GetUtcNow();
        var known = await db.InTransactionAsync(false, tx => tx.ScalarAsync(
            "SELECT `id` FROM `loginThrottle` WHERE `scope` = @s AND `known` = 1", P("s", Hash("known:" + nameKey + "|" + address)))).ConfigureAwait(false) != null;
        var scopes = Scopes(nameKey, address, known).OrderBy(s => s.Hash, StringComparer.Ordinal).ToList();
        var ignore = db.Dialect == SqlDialect.MySql ? "INSERT IGNORE" : "INSERT OR IGNORE";
        // The rows exist first, so that the check below locks rows and not gaps (which deadlock on MySQL).
        await db.InTransactionAsync(true, async tx =>
        {
            foreach (var s in scopes)
                await tx.ExecuteAsync(ignore + " INTO `loginThrottle` (`scope`, `failures`, `lastFailureMs`, `known`) VALUES (@s, 0, @t, 0)", P("s", s.Hash), P("t", now.ToUnixTimeMilliseconds()));
        }).ConfigureAwait(false);
        var lockRow = db.Dialect == SqlDialect.MySql ? " FOR UPDATE" : "";
        var wait = await db.InTransactionAsync(true, async tx =>
        {
            now = time.GetUtcNow();
            var counts = new List<(Scope Scope, int Failures)>();
            var wait = TimeSpan.Zero;
            foreach (var s in scopes)
            {
                var row = await tx.QueryRowAsync("SELECT `failures`, `lastFailureMs` FROM `loginThrottle` WHERE `scope` = @s" + lockRow, P("s", s.Hash));
                var failures = row == null ? 0 : Convert.ToInt32(row[0], CultureInfo.InvariantCulture);
                var last = row == null ? now : DateTimeOffset.FromUnixTimeMilliseconds(Convert.ToInt64(row[1], CultureInfo.InvariantCulture));
                if (now - last > options.ThrottleWindow) failures = 0; // long quiet: forgotten
                var delay = DelayAfter(failures, s.FreeFailures, s.Cap, options.ThrottleFirstDelay);
                var until = delay > TimeSpan.Zero ? last + delay : DateTimeOffset.MinValue;
                if (until > now && until - now > wait) wait = until - now;
                counts.Add((s, failures));
            }
            if (wait > TimeSpan.Zero) return (TimeSpan?)wait;
            foreach (var (s, failures) in counts)
                await tx.ExecuteAsync("UPDATE `loginThrottle` SET `failures` = @f, `lastFailureMs` = @t WHERE `scope` = @s",
                    P("f", failures + 1), P("t", now.ToUnixTimeMilliseconds()), P("s", s.Hash));
            // Now and then the counts of names and addresses long quiet go, and addresses not used for a season.
            if (Random.Shared.Next(100) == 0)
                await tx.ExecuteAsync("DELETE FROM `loginThrottle` WHERE (`known` = 0 AND `lastFailureMs` < @cut) OR `lastFailureMs` < @season",
                    P("cut", (now - options.ThrottleWindow).ToUnixTimeMilliseconds()), P("season", (now - TimeSpan.FromDays(90)).ToUnixTimeMilliseconds()));
            return (TimeSpan?)null;
        }).ConfigureAwait(false);
        return (wait, known);
    }

    /// <summary>A right password: the name's counts start again (the address keeps its own), and the address is known to the name.</summary>
    public async Task SucceededAsync(string nameKey, string address)
    {
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        try
        {
            await MarkSucceededAsync(now, nameKey, address).ConfigureAwait(false);
        }
        catch (Exception ex) when (Database.IsConflict(ex))
        {
            // Many logins and sign-ups at once can deadlock on these rows even after the retries: the login or
            // sign-up stands all the same, and the counts stay as they were until the next right password.
        }
    }

    private Task MarkSucceededAsync(long now, string nameKey, string address)
    {
        var knownScope = Hash("known:" + nameKey + "|" + address);
        var ignore = db.Dialect == SqlDialect.MySql ? "INSERT IGNORE" : "INSERT OR IGNORE";
        return db.InTransactionAsync(true, async tx =>
        {
            foreach (var h in new[] { Hash("name:" + nameKey), Hash("pair:" + nameKey + "|" + address) })
                await tx.ExecuteAsync("DELETE FROM `loginThrottle` WHERE `scope` = @s", P("s", h));
            await tx.ExecuteAsync(ignore + " INTO `loginThrottle` (`scope`, `failures`, `lastFailureMs`, `known`) VALUES (@s, 0, @t, 1)", P("s", knownScope), P("t", now));
            await tx.ExecuteAsync("UPDATE `loginThrottle` SET `lastFailureMs` = @t WHERE `scope` = @s", P("t", now), P("s", knownScope));
        });
    }

    /// <summary>A new password (after a reset): the name's own count starts again.</summary>
    public Task ClearNameAsync(DbTx tx, string nameKey) =>
        tx.ExecuteAsync("DELETE FROM `loginThrottle` WHERE `scope` = @s", P("s", Hash("name:" + nameKey)));

    /// <summary>The answer while a login must wait: the same for every name, known or not.</summary>
    /// <summary>How every wait message starts.</summary>
    public const string WaitPrefix = "Too many failed logins. Please wait ";

    public static string WaitMessage(TimeSpan wait)
    {
        var seconds = (int)Math.Ceiling(wait.TotalSeconds);
        return seconds < 120
            ? $"Too many failed logins. Please wait {seconds} second{(seconds == 1 ? "" : "s")} and try again."
            : $"Too many failed logins. Please wait {(int)Math.Ceiling(seconds / 60.0)} minutes and try again.";
    }
}
