/*
 * Reads the "liveEvent" section of a seed file and later writes it to the database. Read checks
 * the section while the world is being parsed, so a bad clue or a doubled code stops the load
 * before any row is written. SeedIfEmptyAsync takes the result from World.LiveEvent and inserts it
 * for the current event in one write transaction. A gift-card clue brings a code row that points
 * at it, while a loose code gets a row with no clue.
 */
using System.Globalization;
using Corsavel.Contract;
using Corsavel.Server.Statements.Events;
using Corsavel.Server.Storage;
using Microsoft.Extensions.Logging;
using static Corsavel.Server.Storage.DbTx;

namespace Corsavel.Server.DemoWorld;

/// <summary>The current live event's clues and codes, as the seed file's "liveEvent" section gives them.</summary>
public sealed class LiveEventSeed
{
    public List<EventClue> Horde { get; } = [];
    public List<EventClue> GiftCards { get; } = [];
    /// <summary>Codes that unlock no clue, only dabloons.</summary>
    public List<EventCode> Codes { get; } = [];
}

/// <param name="Code">For a gift-card clue, the code that unlocks it; null for a horde clue.</param>
public sealed record EventClue(string Text, string PublicDate, string? Code = null, int Dabloons = 0);

public sealed record EventCode(string Code, int Dabloons);

internal static class EventSeed
{
    /// <summary>
    /// The caller passes in its date reader, so event dates are checked and completed like the
    /// other dates of the file. A missing list leaves the matching list of the result empty.
    /// </summary>
    public static LiveEventSeed Read(Node n, Func<Node, string> date)
    {
        var e = new LiveEventSeed();
        string Clue(Node c)
        {
            var t = c.Get("text");
            var text = t.ReplyText(1000);
            if (!LetterCode.CanSend(text)) throw t.Fault($"more than {LetterCode.MaxDigitRun} zeros and ones in a row cannot be sent scrambled");
            return text;
        }
        foreach (var c in n.Maybe("horde")?.Items() ?? []) e.Horde.Add(new EventClue(Clue(c), date(c.Get("publicDate"))));
        // The code is required here, which is what lets the duplicate check below use Code without
        // a null test; missing dabloons count as 0.
        foreach (var c in n.Maybe("giftCards")?.Items() ?? [])
            e.GiftCards.Add(new EventClue(Clue(c), date(c.Get("publicDate")), Code(c.Get("code")), c.Maybe("dabloons")?.Int(0, 100000) ?? 0));
        foreach (var c in n.Maybe("codes")?.Items() ?? []) e.Codes.Add(new EventCode(Code(c.Get("code")), c.Get("dabloons").Int(0, 100000)));
        // Codes of both kinds end up in the eventCodes table, so they are compared as one list and
        // without regard to case: "Gift10" on a clue and "GIFT10" among the loose codes are
        // refused.
        var all = e.GiftCards.Select(g => g.Code!).Concat(e.Codes.Select(c => c.Code)).ToList();
        if (all.Distinct(StringComparer.OrdinalIgnoreCase).Count() != all.Count) throw n.Fault("two codes are the same");
        return e;
    }

    private static string Code(Node n)
    {
        var s = n.Text(32);
        if (s.Length < 3 || !s.All(char.IsAsciiLetterOrDigit)) throw n.Fault("a code of 3 to 32 letters and digits was expected");
        return s;
    }

    /// <summary>Fills the current event's clues and codes when the event has none yet (also on a world seeded before events existed).</summary>
    public static Task<bool> SeedIfEmptyAsync(Database db, World world, ILogger log, CancellationToken ct = default) =>
        db.InTransactionAsync(true, async tx =>
        {
            // The lock comes before the count: a second server on MySQL waits here, then finds the
            // first one's clues and returns false.
            await Seed.LockSeedingAsync(tx).ConfigureAwait(false);
            if (world.LiveEvent is not { } ev || await LiveEvent.CurrentAsync(tx).ConfigureAwait(false) is not { } current) return false;
            if (Convert.ToInt64(await tx.ScalarAsync("SELECT COUNT(*) FROM `liveEventClues`").ConfigureAwait(false), CultureInfo.InvariantCulture) > 0) return false;
            log.LogInformation("seeding the live event {Event}: {Horde} horde clues, {Gift} gift-card clues", current.Name, ev.Horde.Count, ev.GiftCards.Count);
            // Numbers start at 1 because of ++order, and start again for the gift cards, so each
            // kind has its own sequence.
            var order = 0;
            foreach (var c in ev.Horde)
                await tx.ExecuteAsync("INSERT INTO `liveEventClues` (`eventId`, `kind`, `clueOrder`, `clueText`, `publicDate`) VALUES (@e, @k, @o, @t, @d)",
                    P("e", current.Id), P("k", LiveEvent.Horde), P("o", ++order), P("t", c.Text), P("d", c.PublicDate)).ConfigureAwait(false);
            order = 0;
            foreach (var c in ev.GiftCards)
            {
                // InsertAsync is used for its returned id, which the code row below needs to point
                // at this clue.
                var id = await tx.InsertAsync("INSERT INTO `liveEventClues` (`eventId`, `kind`, `clueOrder`, `clueText`, `publicDate`) VALUES (@e, @k, @o, @t, @d)",
                    P("e", current.Id), P("k", LiveEvent.GiftCard), P("o", ++order), P("t", c.Text), P("d", c.PublicDate)).ConfigureAwait(false);
                await tx.ExecuteAsync("INSERT INTO `eventCodes` (`code`, `clueId`, `dabloons`) VALUES (@c, @id, @d)",
                    P("c", c.Code), P("id", id), P("d", c.Dabloons)).ConfigureAwait(false);
            }
            foreach (var c in ev.Codes)
                await tx.ExecuteAsync("INSERT INTO `eventCodes` (`code`, `clueId`, `dabloons`) VALUES (@c, NULL, @d)", P("c", c.Code), P("d", c.Dabloons)).ConfigureAwait(false);
            return true;
        }, ct);
}
