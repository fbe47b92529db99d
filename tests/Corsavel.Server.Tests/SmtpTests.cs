/*
 * Runs the game server against a hand-written SMTP listener on loopback and checks what becomes of
 * a password-reset mail. Each test starts the listener first, because the server's options need
 * its port, and lets the fake mail server run as an unawaited task while a client signs up and
 * asks for a reset link. That task ends with the text of the mail it took, so its completion is
 * the proof of delivery. The server is disposed before the listener stops and the data folder is
 * deleted.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Corsavel.Server.Hosting;

namespace Corsavel.Server.Tests;

/// <summary>
/// With SMTP configured, the reset link leaves by SMTP instead of the pickup folder; a mail the SMTP server
/// cannot take for now is tried again, one it refuses for good is not.
/// </summary>
public sealed class SmtpTests
{
    /// <summary>
    /// Just enough of an SMTP server on loopback to take one mail; each conversation in <paramref name="refusals"/>
    /// is answered, before it, with that reply to the mail's sender and then ended.
    /// </summary>
    private static async Task<string> TakeOneMailAsync(TcpListener listener, params string[] refusals)
    {
        // Refusals are served one after another, each using up a whole connection, so with two of
        // them only the third connection can deliver the mail.
        foreach (var refusal in refusals) await RefuseOneAsync(listener, refusal);
        using var client = await listener.AcceptTcpClientAsync();
        var stream = client.GetStream();
        using var reader = new StreamReader(stream, Encoding.ASCII);
        // SMTP lines end in CRLF. Without the automatic flush a reply would stay in the buffer
        // while both ends wait for each other.
        await using var writer = new StreamWriter(stream, Encoding.ASCII) { NewLine = "\r\n", AutoFlush = true };
        await writer.WriteLineAsync("220 test ESMTP");
        var data = new StringBuilder();
        while (await reader.ReadLineAsync() is { } line)
        {
            // The first word decides the reply, whatever its case: "MAIL FROM:<a@b>" gives "MAIL",
            // which falls through to the plain 250.
            var verb = line.Split(' ')[0].ToUpperInvariant();
            if (verb is "EHLO" or "HELO") await writer.WriteLineAsync("250 test");
            else if (verb == "DATA")
            {
                // After 354 the client sends the message itself, so these lines are collected
                // rather than read as commands, up to a line holding only a dot.
                await writer.WriteLineAsync("354 go on");
                while (await reader.ReadLineAsync() is { } body && body != ".") data.AppendLine(body);
                await writer.WriteLineAsync("250 queued");
            }
            else if (verb == "QUIT")
            {
                await writer.WriteLineAsync("221 bye");
                break;
            }
            else await writer.WriteLineAsync("250 ok");
        }
        return data.ToString();
    }

    /// <summary>
    /// Greets like a working server and turns the client away only at MAIL. Leaving the loop then
    /// closes the connection, so another try has to connect again.
    /// </summary>
    private static async Task RefuseOneAsync(TcpListener listener, string reply)
    {
        using var client = await listener.AcceptTcpClientAsync();
        var stream = client.GetStream();
        using var reader = new StreamReader(stream, Encoding.ASCII);
        await using var writer = new StreamWriter(stream, Encoding.ASCII) { NewLine = "\r\n", AutoFlush = true };
        await writer.WriteLineAsync("220 test ESMTP");
        while (await reader.ReadLineAsync() is { } line)
        {
            var verb = line.Split(' ')[0].ToUpperInvariant();
            if (verb is "EHLO" or "HELO") await writer.WriteLineAsync("250 test");
            else if (verb == "MAIL")
            {
                await writer.WriteLineAsync(reply);
                break;
            }
            else await writer.WriteLineAsync("250 ok");
        }
    }

    /// <summary>
    /// In SMTP a reply starting with 4 is a temporary failure and one starting with 5 a permanent
    /// one; the flag says whether the mail should still arrive.
    /// </summary>
    public static readonly TheoryData<string, bool> Refusals = new()
    {
        { "451 4.3.0 try again later", true },
        { "421 4.3.2 too busy", true },
        { "550 5.7.1 relaying denied", false },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_mail_the_smtp_server_cannot_take_for_now_is_tried_again(string refusal, bool triedAgain)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var mail = TakeOneMailAsync(listener, refusal, refusal);
        var dir = Path.Combine(Path.GetTempPath(), "corsavel-server-tests", Guid.NewGuid().ToString("N"));
        var o = ServerFixture.TestOptions(dir, null);
        // Port 0 let the system choose, so the real port can be read only after Start. The delays
        // are short enough for two refusals to pass well within the wait below.
        o.Smtp = new SmtpOptions { Host = "127.0.0.1", Port = ((IPEndPoint)listener.LocalEndpoint).Port, UseTls = false, RetryDelays = [TimeSpan.FromMilliseconds(50), TimeSpan.FromMilliseconds(50), TimeSpan.FromMilliseconds(50)] };
        o.PublicBaseUrl = "https://game.example.org/";
        await using (var server = await CorsavelServerHost.StartAsync(o))
        {
            using var c = new Client(server);
            await c.SignUpAsync(email: "later@example.com");
            await c.PostAsync("passwordReset/sendLink.php", ("email", "later@example.com"));
            // A mail that should come ends the wait early, with 20 seconds as the limit. For the
            // permanent refusal the fake keeps waiting for another connection, so the full 3
            // seconds pass and the delay wins.
            var arrived = await Task.WhenAny(mail, Task.Delay(TimeSpan.FromSeconds(triedAgain ? 20 : 3))) == mail;
            Assert.Equal(triedAgain, arrived);
            if (arrived) Assert.Contains("https://game.example.org/corsavel/passwordReset/reset?token=", await mail);
        }
        listener.Stop();
        Directory.Delete(dir, true);
    }

    [Fact]
    public async Task A_reset_link_is_sent_by_smtp_when_a_host_is_set()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var mail = TakeOneMailAsync(listener);
        var dir = Path.Combine(Path.GetTempPath(), "corsavel-server-tests", Guid.NewGuid().ToString("N"));
        var o = ServerFixture.TestOptions(dir, null);
        o.Smtp = new SmtpOptions { Host = "127.0.0.1", Port = ((IPEndPoint)listener.LocalEndpoint).Port, UseTls = false };
        o.PublicBaseUrl = "https://game.example.org/";
        await using (var server = await CorsavelServerHost.StartAsync(o))
        {
            using var c = new Client(server);
            await c.SignUpAsync(email: "smtp-user@example.com");
            await c.PostAsync("passwordReset/sendLink.php", ("email", "smtp-user@example.com"));
            var text = await mail.WaitAsync(TimeSpan.FromSeconds(20));
            Assert.Contains("To: ", text);
            Assert.Contains("smtp-user@example.com", text);
            Assert.Contains("https://game.example.org/corsavel/passwordReset/reset?token=", text);
            // A pickup folder that was never created passes as well as an empty one.
            Assert.False(Directory.Exists(server.Services.Mailer.PickupFolder) && Directory.GetFiles(server.Services.Mailer.PickupFolder).Length > 0);
        }
        listener.Stop();
        Directory.Delete(dir, true);
    }
}
