using System.Globalization;
using System.Threading.Channels;
using Corsavel.Server.Hosting;
using MailKit.Net.Smtp;
using MailKit.Security;
using Microsoft.Extensions.Logging;
using MimeKit;

namespace Corsavel.Server.Accounts;

/// <summary>
/// Sends the server's mail in the background, so that a request answers at once and in the same time
/// whether or not a mail goes out. With SMTP configured it sends there, otherwise it writes each mail as an
/// .eml file into the pickup folder. A mail the SMTP server cannot take for now is tried again later, a few
/// times (<see cref="SmtpOptions.RetryDelays"/>). Mail bodies (which hold reset links) are never logged.
/// </summary>
public sealed class Mailer : IAsyncDisposable
{
    private readonly Channel<(MimeMessage Message, int Tries)> _queue = Channel.CreateUnbounded<(MimeMessage, int)>();
    private readonly CancellationTokenSource _stopping = new();
    private readonly ServerOptions _options;
    private readonly ILogger _log;
    private readonly Task _worker;

    public Mailer(ServerOptions options, string pickupFolder, ILogger log)
    {
        _options = options;
        _log = log;
        PickupFolder = pickupFolder;
        _worker = Task.Run(RunAsync);
    }

    public string PickupFolder { get; }

    public void Enqueue(MimeMessage message) => _queue.Writer.TryWrite((message, 0));

    private async Task RunAsync()
    {
        await foreach (var (message, tries) in _queue.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            try
            {
                if (string.IsNullOrWhiteSpace(_options.Smtp.Host)) await WriteToPickupAsync(message).ConfigureAwait(false);
                else await SendSmtpAsync(message).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or MailKit.ServiceNotConnectedException
                                           or MailKit.Net.Smtp.SmtpCommandException or MailKit.Net.Smtp.SmtpProtocolException
                                           or System.Net.Sockets.SocketException or AuthenticationException or SslHandshakeException)
            {
                var delays = _options.Smtp.RetryDelays;
                if (IsForNow(ex) && tries < delays.Length)
                {
                    _log.LogWarning("a mail could not be sent, trying again in {Delay}: {Error}", delays[tries], ex.GetType().Name + ": " + ex.Message);
                    _ = RetryLaterAsync(message, tries + 1, delays[tries]);
                }
                else _log.LogWarning("a mail could not be sent and is given up: {Error}", ex.GetType().Name + ": " + ex.Message);
            }
        }
    }

    /// <summary>
    /// Whether a failure may pass by itself: no connection, a broken conversation, or the SMTP server's "not now"
    /// (a 4xx reply). A refusal for good (5xx: no such mailbox, relaying denied) or a failed login is not tried again.
    /// </summary>
    private static bool IsForNow(Exception ex) => ex switch
    {
        SmtpCommandException c => (int)c.StatusCode is >= 400 and < 500,
        AuthenticationException or SslHandshakeException or UnauthorizedAccessException => false,
        _ => true,
    };

    private async Task RetryLaterAsync(MimeMessage message, int tries, TimeSpan delay)
    {
        try
        {
            await Task.Delay(delay, _stopping.Token).ConfigureAwait(false);
            if (_queue.Writer.TryWrite((message, tries))) return;
        }
        catch (OperationCanceledException)
        {
        }
        _log.LogWarning("the server stopped before a mail waiting for its next try could be sent");
    }

    private async Task WriteToPickupAsync(MimeMessage message)
    {
        // The mails hold live reset links: only the server's own user may read them.
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(PickupFolder);
        else
        {
            Directory.CreateDirectory(PickupFolder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            File.SetUnixFileMode(PickupFolder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        var name = string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:yyyyMMdd-HHmmss}-{Guid.NewGuid():N}.eml");
        var temp = Path.Combine(PickupFolder, name + ".tmp");
        await message.WriteToAsync(temp).ConfigureAwait(false);
        File.Move(temp, Path.Combine(PickupFolder, name));
        _log.LogInformation("mail written to the pickup folder as {Name}", name);
    }

    private async Task SendSmtpAsync(MimeMessage message)
    {
        using var client = new SmtpClient();
        var smtp = _options.Smtp;
        var security = !smtp.UseTls ? SecureSocketOptions.None
            : smtp.Port == 465 ? SecureSocketOptions.SslOnConnect : SecureSocketOptions.StartTls;
        await client.ConnectAsync(smtp.Host!, smtp.Port, security).ConfigureAwait(false);
        if (!string.IsNullOrEmpty(smtp.User)) await client.AuthenticateAsync(smtp.User, smtp.Password ?? "").ConfigureAwait(false);
        await client.SendAsync(message).ConfigureAwait(false);
        await client.DisconnectAsync(true).ConfigureAwait(false);
        _log.LogInformation("mail sent by SMTP");
    }

    public async ValueTask DisposeAsync()
    {
        await _stopping.CancelAsync().ConfigureAwait(false);
        _queue.Writer.TryComplete();
        await _worker.ConfigureAwait(false);
    }
}
