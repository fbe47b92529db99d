using System.Data.Common;
using System.Globalization;
using Corsavel.Contract;
using Corsavel.Server.Hosting;
using Corsavel.Server.Storage;
using static Corsavel.Server.Storage.DbTx;

namespace Corsavel.Server.Accounts;

/// <summary>The signed-in player behind a request.</summary>
public sealed record PlayerSession(long UserId, string Username, string TokenHash)
{
    /// <summary>Whether a username in a request names this player: the same key of the name profile, compared exactly.</summary>
    public bool IsPlayer(string username) => string.Equals(UserNames.Key(username), UserNames.Key(Username), StringComparison.Ordinal);
}

/// <summary>
/// Outcome of a sign-up or login: the player's id and the new session's token (the cookie value) on success,
/// else the message for the player.
/// </summary>
public readonly record struct AccountResult(long? UserId, string Message, string? SessionToken = null)
{
    public bool Ok => UserId.HasValue;
}

/// <summary>Sign-up, login with a throttle of growing delays, and sessions.</summary>
public sealed class AccountService(Database db, ServerOptions options, TimeProvider time)
{
    public const string BusyMessage = "The ship's server is busy. Please try again in a moment.";
    public const string UserCreated = "user created";
    public const string LoginValidated = "login validated";
    public const string FillEveryField = "Please fill in every field";
    public const string NameTaken = "That username is already taken";
    public const string WrongNameOrPassword = "Wrong username or password";
    public const string EmailNotValid = "That email address is not valid";
    public const string BadNameCharacters = UserNames.BadCharacters;
    public const string BadDirection = UserNames.BadDirection;
    public const string NameLooksTaken = "That username looks too much like another player's. Please choose another";
    public const string BlockedRole = "blocked";
    public const string BlockedMessage = "This account has been blocked by the game's operators";
    public const int MaxUsername = 32;
    public const int MaxPassword = 128;
    public const int MaxEmail = 254;

    /// <summary>A session seen longer ago than this is renewed (its expiry moved on) when it is next used.</summary>
    private static readonly TimeSpan RenewAfter = TimeSpan.FromMinutes(10);

    /// <summary>Sessions looked up a moment ago.</summary>
    public SessionCache RecentSessions { get; } = new();

    // A new player's balances.
    public const int StartDabloons = 500;
    public const int StartGems = 5;

    private readonly PasswordHasher _hasher = new(options.Pbkdf2Iterations, options.KeyDerivationsWaitingPerClient);

    public PasswordHasher Hasher => _hasher;

    public LoginThrottle Throttle { get; } = new(db, options, time);

    private string Now() => Clock.Format(time.GetUtcNow().UtcDateTime);

    /// <summary>The message for a sign-up that cannot go ahead, or null.</summary>
    public static string? CheckSignUp(string username, string password, string email)
    {
        if (username.Length == 0 || password.Length == 0 || email.Length == 0) return FillEveryField;
        if (UserNames.Problem(username) is { } problem) return problem;
        if (password.Length > MaxPassword) return $"A password may have at most {MaxPassword} characters";
        if (email.Length > MaxEmail) return $"An email address may have at most {MaxEmail} characters";
        if (!IsEmail(email)) return EmailNotValid;
        return null;
    }

    public static bool IsEmail(string email)
    {
        if (email.Any(c => char.IsWhiteSpace(c) || char.IsControl(c) || c is '<' or '>' or ',' or ';' or '"')) return false;
        var at = email.LastIndexOf('@');
        if (at <= 0 || at != email.IndexOf('@')) return false;
        var domain = email[(at + 1)..];
        return domain.Length >= 3 && domain.Contains('.') && !domain.StartsWith('.') && !domain.EndsWith('.')
               && !domain.Contains("..", StringComparison.Ordinal)
               && System.Net.Mail.MailAddress.TryCreate(email, out _);
    }

    public async Task<AccountResult> SignUpAsync(string username, string password, string email, string client = "")
    {
        var problem = CheckSignUp(username, password, email) ?? PasswordRules.Check(password);
        if (problem != null) return new AccountResult(null, problem);
        string hash;
        try
        {
            hash = await _hasher.HashAsync(password, client).ConfigureAwait(false); // outside the transaction: the write lock is held only briefly
        }
        catch (ServerBusyException)
        {
            return new AccountResult(null, BusyMessage);
        }
        try
        {
            var created = await db.InTransactionAsync(true, async tx =>
            {
                if (await tx.ScalarAsync("SELECT `id` FROM `users` WHERE `username` = @u", P("u", username)) != null
                    || await tx.ScalarAsync("SELECT `id` FROM `userNames` WHERE `keyHash` = @k", P("k", UserNames.Hash(UserNames.Key(username)))) != null)
                    return new AccountResult(null, NameTaken);
                if (await tx.ScalarAsync("SELECT `id` FROM `userNames` WHERE `skeletonHash` = @s", P("s", UserNames.Hash(UserNames.Skeleton(username)))) != null)
                    return new AccountResult(null, NameLooksTaken);
                var id = await tx.InsertAsync(
                    "INSERT INTO `users` (`username`, `email`, `passwordHash`, `dabloons`, `gems`, `level`, `experience`, `progress`, `items`, " +
                    "`merchantStatus`, `role`, `trophies`, `macAddress`, `avatar`, `poe`, `dateCreated`) " +
                    "VALUES (@u, @e, @h, @d, @g, 1, 0, '', '', '0', 'player', 0, 'unassigned', 0, 0, @t)",
                    P("u", username), P("e", email), P("h", hash), P("d", StartDabloons), P("g", StartGems), P("t", Now()));
                await UserNameIndex.AddAsync(tx, id, username);
                // The account and its first session land together or not at all.
                return new AccountResult(id, UserCreated, await StartSessionAsync(tx, id));
            }).ConfigureAwait(false);
            // The address a player signed up from is theirs: a flood of guesses at the name elsewhere does not hold them back there.
            if (created.Ok) await Throttle.SucceededAsync(UserNames.Key(username), client).ConfigureAwait(false);
            return created;
        }
        catch (DbException ex) when (IsDuplicateKey(ex))
        {
            // Two sign-ups of one name at the same moment: the unique index lets one through.
            return new AccountResult(null, NameTaken);
        }
    }

    private static bool IsDuplicateKey(DbException ex) => ex switch
    {
        MySqlConnector.MySqlException m => m.ErrorCode == MySqlConnector.MySqlErrorCode.DuplicateKeyEntry,
        Microsoft.Data.Sqlite.SqliteException s => s.SqliteErrorCode == 19 /* CONSTRAINT */,
        _ => false,
    };

    /// <summary>
    /// Checks a login. The throttle counts the attempt as a failure before the password is even looked at, so
    /// that guesses sent side by side cannot slip past it; a right password then clears the name's count. A
    /// known name, an unknown one and a demo player without a password all cost one key derivation and get
    /// the same answers.
    /// </summary>
    public async Task<AccountResult> LoginAsync(string username, string password, string client = "")
    {
        if (username.Length == 0 || password.Length == 0) return new AccountResult(null, FillEveryField);
        if (username.Length > MaxUsername || password.Length > MaxPassword) return new AccountResult(null, WrongNameOrPassword);
        var key = UserNames.Key(username);
        var (wait, knownAddress) = await Throttle.BeginAttemptAsync(key, client).ConfigureAwait(false);
        if (wait is { } w) return new AccountResult(null, LoginThrottle.WaitMessage(w));
        var row = await db.InTransactionAsync(false, tx => tx.QueryRowAsync(
            "SELECT u.`id`, u.`passwordHash`, u.`username` FROM `userNames` n JOIN `users` u ON u.`id` = n.`userId` WHERE n.`keyHash` = @k",
            P("k", UserNames.Hash(key)))).ConfigureAwait(false);
        // An account written without its name entry (by hand, an import): found by its name, the same key only.
        if (row == null)
        {
            row = await db.InTransactionAsync(false, tx => tx.QueryRowAsync("SELECT `id`, `passwordHash`, `username` FROM `users` WHERE `username` = @u", P("u", username))).ConfigureAwait(false);
            if (row != null && UserNames.Key((string)row[2]!) != key) row = null;
        }
        bool right;
        try
        {
            // A player at an address they logged in from before goes first: a flood from elsewhere cannot hold them up.
            right = await _hasher.VerifyAsync(password, row == null ? "" : (string)row[1]!, client, urgent: knownAddress).ConfigureAwait(false);
        }
        catch (ServerBusyException)
        {
            return new AccountResult(null, BusyMessage);
        }
        if (row == null || !right) return new AccountResult(null, WrongNameOrPassword);
        var userId = Convert.ToInt64(row[0], CultureInfo.InvariantCulture);
        // An operator blocked this player in the portal: the right password no longer opens a session.
        if (await db.InTransactionAsync(false, tx => tx.ScalarAsync("SELECT `role` FROM `users` WHERE `id` = @id", P("id", userId))).ConfigureAwait(false) as string == BlockedRole)
            return new AccountResult(null, BlockedMessage);
        await Throttle.SucceededAsync(key, client).ConfigureAwait(false);
        return await db.InTransactionAsync(true, async tx => new AccountResult(userId, LoginValidated, await StartSessionAsync(tx, userId))).ConfigureAwait(false);
    }

    /// <summary>Sets a new password (after a reset) and ends every session of the account.</summary>
    public async Task SetPasswordAsync(DbTx tx, long userId, string hash)
    {
        await tx.ExecuteAsync("UPDATE `users` SET `passwordHash` = @h WHERE `id` = @id", P("h", hash), P("id", userId));
        await tx.ExecuteAsync("DELETE FROM `sessions` WHERE `userId` = @id", P("id", userId));
        RecentSessions.ForgetPlayer(userId);
        if (await tx.ScalarAsync("SELECT `username` FROM `users` WHERE `id` = @id", P("id", userId)) is string name)
            await Throttle.ClearNameAsync(tx, UserNames.Key(name));
    }

    // ---- sessions ----

    /// <summary>Ends one session (logout on this device).</summary>
    public async Task EndSessionAsync(string tokenHash)
    {
        await db.InTransactionAsync(true, tx => tx.ExecuteAsync("DELETE FROM `sessions` WHERE `tokenHash` = @h", P("h", tokenHash))).ConfigureAwait(false);
        RecentSessions.Forget(tokenHash);
    }

    /// <summary>Ends every session of the player (logout everywhere).</summary>
    public async Task EndAllSessionsAsync(long userId)
    {
        await db.InTransactionAsync(true, tx => tx.ExecuteAsync("DELETE FROM `sessions` WHERE `userId` = @u", P("u", userId))).ConfigureAwait(false);
        RecentSessions.ForgetPlayer(userId);
    }

    /// <summary>Starts a session in <paramref name="tx"/> and answers its token (the cookie value); only its hash is stored.</summary>
    private async Task<string> StartSessionAsync(DbTx tx, long userId)
    {
        var token = Tokens.New();
        var now = time.GetUtcNow().UtcDateTime;
        await tx.ExecuteAsync(
            "INSERT INTO `sessions` (`tokenHash`, `userId`, `createdAt`, `lastSeen`, `expiresAt`) VALUES (@h, @u, @t, @t, @e)",
            P("h", Tokens.Hash(token)), P("u", userId), P("t", Clock.Format(now)), P("e", Clock.Format(now + options.SessionLifetime)));
        // Old sessions of this account that have run out are of no more use, and beyond the most a player may
        // keep the oldest go, so that logins in a loop do not grow the table.
        await tx.ExecuteAsync("DELETE FROM `sessions` WHERE `userId` = @u AND `expiresAt` < @t", P("u", userId), P("t", Clock.Format(now)));
        var ids = await tx.QueryAsync("SELECT `id` FROM `sessions` WHERE `userId` = @u ORDER BY `id` DESC", P("u", userId));
        var ended = 0;
        foreach (var old in ids.Skip(Math.Max(1, options.MaxSessionsPerPlayer)))
            ended += await tx.ExecuteAsync("DELETE FROM `sessions` WHERE `id` = @id", P("id", old[0]));
        if (ended > 0) RecentSessions.ForgetPlayer(userId);
        return token;
    }

    /// <summary>
    /// The session of a cookie value, or null when it is unknown or expired. Answers whether the expiry
    /// moved on (the cookie is then sent again).
    /// </summary>
    public async Task<(PlayerSession? Session, bool Renewed)> ResolveSessionAsync(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 200) return (null, false);
        var hash = Tokens.Hash(token);
        var now = time.GetUtcNow().UtcDateTime;
        if (RecentSessions.TryGet(hash, now, RenewAfter, out var cached)) return (cached, false);
        var epoch = RecentSessions.Epoch;
        var row = await db.InTransactionAsync(false, tx => tx.QueryRowAsync(
            "SELECT s.`userId`, u.`username`, s.`expiresAt`, s.`lastSeen` FROM `sessions` s JOIN `users` u ON u.`id` = s.`userId` WHERE s.`tokenHash` = @h",
            P("h", hash))).ConfigureAwait(false);
        if (row == null) return (null, false);
        var expires = Clock.Parse((string)row[2]!);
        if (expires <= now) return (null, false);
        var session = new PlayerSession(Convert.ToInt64(row[0], CultureInfo.InvariantCulture), (string)row[1]!, hash);
        var lastSeen = Clock.Parse((string)row[3]!);
        if (now - lastSeen < RenewAfter)
        {
            RecentSessions.Put(epoch, session, expires, lastSeen, now);
            return (session, false);
        }
        await db.InTransactionAsync(true, tx => tx.ExecuteAsync(
            "UPDATE `sessions` SET `lastSeen` = @t, `expiresAt` = @e WHERE `tokenHash` = @h",
            P("t", Clock.Format(now)), P("e", Clock.Format(now + options.SessionLifetime)), P("h", hash))).ConfigureAwait(false);
        return (session, true);
    }
}
