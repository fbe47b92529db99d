using System.Globalization;
using Corsavel.Contract.Statements;
using Corsavel.Contract.Templates;
using Corsavel.Server.Scripts;
using Corsavel.Server.Storage;
using Microsoft.Extensions.Logging;
using MimeKit;
using static Corsavel.Server.Storage.DbTx;

namespace Corsavel.Server.Statements.Engagement;

/// <summary>The active announcement, title '^' body; read before sign-in too.</summary>
internal sealed class ActiveAnnouncementHandler : StatementHandler
{
    public override StatementTemplate Template => EngagementTemplates.ActiveAnnouncement;

    public override bool AllowsAnonymous => true;

    // One announcement at a time: the newest active one.
    public override Task<ScriptReply> RunAsync(StatementContext c) =>
        c.SelectAsync("SELECT `title`, `body` FROM `notificationSystem` WHERE `active` = 1 ORDER BY `id` DESC LIMIT 1");
}

/// <summary>The featured news texts, oldest first; read before sign-in too.</summary>
internal sealed class FeaturedNewsHandler : StatementHandler
{
    public override StatementTemplate Template => EngagementTemplates.FeaturedNews;

    public override bool AllowsAnonymous => true;

    public override Task<ScriptReply> RunAsync(StatementContext c) =>
        c.SelectAsync("SELECT `newsText` FROM `news` WHERE `featured` = 'yes' ORDER BY `id`");
}

/// <summary>
/// A bug report: stored with the time it came, and mailed to the support address when the server has one.
/// The text is kept as typed; the mail is plain text, so markup in it is never rendered.
/// </summary>
internal sealed class BugReportHandler : StatementHandler
{
    public const int MaxLength = 4000;

    public override StatementTemplate Template => EngagementTemplates.BugReport;

    public override bool Writes => true;

    public override string? Check(SqlValues values)
    {
        var text = values.GetText("bugText");
        if (text.Trim().Length == 0) return "an empty bug report";
        if (text.Length > MaxLength) return $"a bug report longer than {MaxLength} characters";
        var hunt = values.GetInt("huntId");
        return hunt is -999 or > 0 ? null : "not a hunt number";
    }

    public override async Task<ScriptReply> RunAsync(StatementContext c)
    {
        var text = c.Values.GetText("bugText");
        var hunt = c.Values.GetInt("huntId");
        var reply = await c.ChangeAsync("INSERT INTO `bugInfo` (`username`, `huntId`, `bugText`, `reportedAt`) VALUES (@u, @h, @t, @w)",
            P("u", c.Player!.Username), P("h", hunt), P("t", text), P("w", Clock.Format(c.Services.Time.GetUtcNow().UtcDateTime))).ConfigureAwait(false);
        if (c.Services.Options.SupportEmailAddress is { Length: > 0 } to)
        {
            var m = new MimeMessage();
            m.From.Add(MailboxAddress.Parse(c.Services.Options.MailFrom));
            m.To.Add(MailboxAddress.Parse(to));
            m.Subject = "Corsavel bug report from " + c.Player.Username;
            m.Body = new TextPart("plain")
            {
                Text = $"Player: {c.Player.Username}\nHunt: {(hunt == -999 ? "none" : hunt.ToString(CultureInfo.InvariantCulture))}\n\n{text}\n",
            };
            c.Services.Mailer.Enqueue(m);
            c.Services.Log.LogInformation("bug report from {Player} mailed to support", c.Player.Username);
        }
        return reply;
    }
}
