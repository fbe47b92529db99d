using System.Globalization;
using Corsavel.Contract;
using Corsavel.Server.Hosting;
using Corsavel.Server.Storage;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using MimeKit;
using static Corsavel.Server.Storage.DbTx;

namespace Corsavel.Server.Accounts;

/// <summary>
/// Password reset by mail: a single-use token (stored hashed) valid for a limited time, a link to the
/// server's reset page, and a new password that ends every session of the account.
/// </summary>
public sealed class PasswordResetService : IAsyncDisposable
{
    private readonly Database db;
    private readonly ServerOptions options;
    private readonly AccountService accounts;
    private readonly Mailer mailer;
    private readonly TimeProvider time;
    private readonly ILogger log;

    // Link requests wait here and are looked up one after another in the background, so that the answer
    // comes back in the same time whether or not the address belongs to an account. A flood beyond the
    // queue's size is dropped (the answer stays the same).
    private readonly Channel<string> requests = Channel.CreateBounded<string>(new BoundedChannelOptions(1000) { FullMode = BoundedChannelFullMode.DropWrite });
    private readonly Task worker;

    public PasswordResetService(Database db, ServerOptions options, AccountService accounts, Mailer mailer, TimeProvider time, ILogger log)
    {
        this.db = db;
        this.options = options;
        this.accounts = accounts;
        this.mailer = mailer;
        this.time = time;
        this.log = log;
        worker = Task.Run(RunAsync);
    }

    /// <summary>The one answer of the link request, whether or not the address is known.</summary>
    public const string LinkAnswer = "If that email address belongs to an account, a link to reset its password is on its way.";

    /// <summary>At most this many unused links per account within the link lifetime.</summary>
    public const int MaxOpenLinks = 3;

    public const string PagePath = "/corsavel/passwordReset/reset";

    /// <summary>Base address of the links (set once the server knows where it listens).</summary>
    public string LinkBase { get; set; } = "http://127.0.0.1/";

    /// <summary>Queues a link request and returns at once; a known address gets its mail shortly after.</summary>
    public void RequestLink(string email) => requests.Writer.TryWrite(email);

    private async Task RunAsync()
    {
        await foreach (var email in requests.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            try
            {
                await RequestLinkAsync(email).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is not OperationCanceledException) // one bad request must not stop the queue
            {
                log.LogWarning("a reset link request failed: {Error}", ex.GetType().Name + ": " + ex.Message);
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        requests.Writer.TryComplete();
        await worker.ConfigureAwait(false);
    }

    /// <summary>Makes a token and queues the mail when the address belongs to an account (else does nothing).</summary>
    public async Task RequestLinkAsync(string email)
    {
        email = email.Trim();
        if (email.Length == 0 || email.Length > AccountService.MaxEmail || !AccountService.IsEmail(email)) return;
        var now = time.GetUtcNow().UtcDateTime;
        var mails = new List<MimeMessage>();
        await db.InTransactionAsync(true, async tx =>
        {
            // Locked on MySQL: requests for one address sent to several servers at once count each other's open links.
            var users = await tx.QueryAsync("SELECT `id`, `username`, `email` FROM `users` WHERE `email` = @e" +
                (db.Dialect == SqlDialect.MySql ? " ORDER BY `id` FOR UPDATE" : ""), P("e", email));
            foreach (var u in users)
            {
                var id = Convert.ToInt64(u[0], CultureInfo.InvariantCulture);
                var open = Convert.ToInt64(await tx.ScalarAsync(
                    "SELECT COUNT(*) FROM `passwordResets` WHERE `userId` = @id AND `usedAt` IS NULL AND `expiresAt` > @now",
                    P("id", id), P("now", Clock.Format(now))), CultureInfo.InvariantCulture);
                if (open >= MaxOpenLinks) continue;
                var token = Tokens.New();
                await tx.ExecuteAsync(
                    "INSERT INTO `passwordResets` (`tokenHash`, `userId`, `createdAt`, `expiresAt`, `usedAt`) VALUES (@h, @id, @c, @x, NULL)",
                    P("h", Tokens.Hash(token)), P("id", id), P("c", Clock.Format(now)), P("x", Clock.Format(now + options.ResetTokenLifetime)));
                mails.Add(BuildMail((string)u[1]!, (string)u[2]!, token));
            }
        }).ConfigureAwait(false);
        foreach (var m in mails) mailer.Enqueue(m);
    }

    public string LinkFor(string token) => LinkBase.TrimEnd('/') + PagePath + "?token=" + Uri.EscapeDataString(token);

    private MimeMessage BuildMail(string username, string address, string token)
    {
        var m = new MimeMessage();
        m.From.Add(MailboxAddress.Parse(options.MailFrom));
        m.To.Add(new MailboxAddress(username, address));
        m.Subject = "Reset your Corsavel password";
        var minutes = (int)Math.Round(options.ResetTokenLifetime.TotalMinutes);
        m.Body = new TextPart("plain")
        {
            Text = $"Ahoy {username},\n\nsomeone asked to reset the password of your Corsavel account. " +
                   $"To choose a new password, open this link within {minutes} minutes:\n\n{LinkFor(token)}\n\n" +
                   "The link works once. If you did not ask for it, ignore this mail: your password stays as it is.\n",
        };
        return m;
    }

    /// <summary>Whether the token is unused and still valid (for showing the form).</summary>
    public async Task<bool> IsValidAsync(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 200) return false;
        var now = Clock.Format(time.GetUtcNow().UtcDateTime);
        var row = await db.InTransactionAsync(false, tx => tx.QueryRowAsync(
            "SELECT `id` FROM `passwordResets` WHERE `tokenHash` = @h AND `usedAt` IS NULL AND `expiresAt` > @now",
            P("h", Tokens.Hash(token)), P("now", now))).ConfigureAwait(false);
        return row != null;
    }

    /// <summary>Uses the token to set a new password; answers null on success, else the message to show.</summary>
    public async Task<string?> ResetAsync(string? token, string password, string confirmation, string client = "")
    {
        if (string.IsNullOrEmpty(token) || token.Length > 200) return ExpiredMessage;
        if (password.Length == 0) return "Please type a new password.";
        if (password.Length > AccountService.MaxPassword) return $"A password may have at most {AccountService.MaxPassword} characters.";
        if (password != confirmation) return "The two passwords differ.";
        // Only a live token is worth a key derivation: made-up tokens must not buy the server's CPU time.
        if (!await IsValidAsync(token).ConfigureAwait(false)) return ExpiredMessage;
        if (PasswordRules.Check(password) is { } weak) return weak;
        string hash;
        try
        {
            hash = await accounts.Hasher.HashAsync(password, client).ConfigureAwait(false);
        }
        catch (ServerBusyException)
        {
            return AccountService.BusyMessage;
        }
        var now = Clock.Format(time.GetUtcNow().UtcDateTime);
        return await db.InTransactionAsync(true, async tx =>
        {
            var row = await tx.QueryRowAsync(
                "SELECT `id`, `userId` FROM `passwordResets` WHERE `tokenHash` = @h AND `usedAt` IS NULL AND `expiresAt` > @now",
                P("h", Tokens.Hash(token)), P("now", now));
            if (row == null) return ExpiredMessage;
            var userId = Convert.ToInt64(row[1], CultureInfo.InvariantCulture);
            // Marking is conditional, so two simultaneous uses cannot both succeed.
            var marked = await tx.ExecuteAsync("UPDATE `passwordResets` SET `usedAt` = @now WHERE `id` = @id AND `usedAt` IS NULL",
                P("now", now), P("id", row[0]));
            if (marked != 1) return ExpiredMessage;
            // Every other link of the account is void too.
            await tx.ExecuteAsync("UPDATE `passwordResets` SET `usedAt` = @now WHERE `userId` = @u AND `usedAt` IS NULL", P("now", now), P("u", userId));
            await accounts.SetPasswordAsync(tx, userId, hash);
            return (string?)null;
        }).ConfigureAwait(false);
    }

    public const string ExpiredMessage = "This link has expired or has already been used. Ask the game for a new one.";
}
