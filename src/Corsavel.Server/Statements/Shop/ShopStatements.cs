using System.Globalization;
using Corsavel.Contract;
using Corsavel.Contract.Statements;
using Corsavel.Contract.Templates;
using Corsavel.Server.Scripts;
using Corsavel.Server.Scripts.Hunts;
using Corsavel.Server.Statements.Hunts;
using Microsoft.Extensions.Logging;
using static Corsavel.Server.Scripts.Hunts.HuntData;
using static Corsavel.Server.Storage.DbTx;

namespace Corsavel.Server.Statements.Shop;

/// <summary>The player's gems (a gem purchase asks before it charges).</summary>
internal sealed class GemBalanceHandler : StatementHandler
{
    public override StatementTemplate Template => ShopTemplates.GemBalance;

    public override Task<ScriptReply> RunAsync(StatementContext c) =>
        c.SelectAsync("SELECT `gems` FROM `users` WHERE `id` = @id", P("id", c.Player!.UserId));
}

/// <summary>
/// A purchase of an item that is kept (a boat or an access level): the items text sent must be the stored
/// one with exactly one known item added that the player does not own yet, the price must be that item's
/// offer in this currency, and the balance must cover it. Anything else changes nothing.
/// </summary>
internal abstract class ItemPurchaseHandler : StatementHandler
{
    protected abstract Currency Currency { get; }

    public override bool Writes => true;

    public override async Task<ScriptReply> RunAsync(StatementContext c)
    {
        var p = await PlayerAsync(c.Tx, c.Player!.UserId).ConfigureAwait(false);
        if (p == null) return ScriptReply.NoResult;
        var sent = c.Values.GetText("items");
        var price = c.Values.GetInt("price");
        if (!sent.StartsWith(p.Items, StringComparison.Ordinal)) return HuntChecks.Refuse(c, "the items text is not the stored one with an item added");
        var added = sent[p.Items.Length..];
        var item = added.Length > 2 && added[0] == '*' && added[^1] == '*' ? added[1..^1] : "";
        if (!ShopOffers.KeptItems.Contains(item)) return HuntChecks.Refuse(c, "not one known item added");
        if (ShopOffers.Owns(p.Items, item)) return HuntChecks.Refuse(c, item + " is owned already");
        if (ShopOffers.Find(item, Currency, price) == null)
            return HuntChecks.Refuse(c, FormattableString.Invariant($"no offer of {item} for {price} {Currency}"));
        var column = Currency == Currency.Gems ? "`gems`" : "`dabloons`";
        if ((Currency == Currency.Gems ? p.Gems : p.Dabloons) < price) return HuntChecks.Refuse(c, "the balance does not cover " + item);
        // Guarded by what was checked, so that a purchase that lost a race changes nothing.
        var n = await c.Tx.ExecuteAsync(
            $"UPDATE `users` SET {column} = {column} - @p, `items` = @new WHERE `id` = @id AND {column} >= @p AND `items` = @old",
            P("p", price), P("new", sent), P("id", p.Id), P("old", p.Items)).ConfigureAwait(false);
        if (n != 1) return HuntChecks.Refuse(c, "the balance or the items changed meanwhile");
        c.Services.Log.LogInformation("shop: {Player} bought {Item} for {Price} {Currency}", p.Username, item, price, Currency);
        return ScriptReply.Ok("1");
    }
}

internal sealed class BuyWithDabloonsHandler : ItemPurchaseHandler
{
    public override StatementTemplate Template => ShopTemplates.BuyWithDabloons;

    protected override Currency Currency => Currency.Dabloons;
}

internal sealed class BuyWithGemsHandler : ItemPurchaseHandler
{
    public override StatementTemplate Template => ShopTemplates.BuyWithGems;

    protected override Currency Currency => Currency.Gems;
}

/// <summary>Gems exchanged for dabloons: only at one of the exchange offers, and only with the gems to pay.</summary>
internal sealed class ExchangeGemsHandler : StatementHandler
{
    public override StatementTemplate Template => ShopTemplates.ExchangeGems;

    public override bool Writes => true;

    public override async Task<ScriptReply> RunAsync(StatementContext c)
    {
        var price = c.Values.GetInt("price");
        var dabloons = c.Values.GetInt("dabloons");
        if (dabloons <= 0 || ShopOffers.Find(dabloons.ToString(CultureInfo.InvariantCulture), Currency.Gems, price) == null)
            return HuntChecks.Refuse(c, FormattableString.Invariant($"no exchange of {price} gems for {dabloons} dabloons"));
        var n = await c.Tx.ExecuteAsync(
            "UPDATE `users` SET `gems` = `gems` - @p, `dabloons` = `dabloons` + @d WHERE `id` = @id AND `gems` >= @p",
            P("p", price), P("d", dabloons), P("id", c.Player!.UserId)).ConfigureAwait(false);
        if (n != 1) return HuntChecks.Refuse(c, "not enough gems");
        c.Services.Log.LogInformation("shop: {Player} exchanged {Price} gems for {Dabloons} dabloons", c.Player.Username, price, dabloons);
        return ScriptReply.Ok("1");
    }
}

/// <summary>
/// The paid skip of the clue the player stands at in a started hunt: recorded and charged in one go, once per
/// clue. Asking again for a clue already skipped answers as kept and charges nothing.
/// </summary>
internal sealed class SkipClueHandler : StatementHandler
{
    public override StatementTemplate Template => ShopTemplates.SkipClue;

    public override bool Writes => true;

    public override async Task<ScriptReply> RunAsync(StatementContext c)
    {
        var price = c.Values.GetInt("gems");
        var hunt = c.Values.GetInt("huntId");
        var index = c.Values.GetInt("clueIndex");
        if (ShopOffers.Find(ShopOffers.Skip, Currency.Gems, price) == null) return HuntChecks.Refuse(c, FormattableString.Invariant($"no skip for {price} gems"));
        var p = await PlayerAsync(c.Tx, c.Player!.UserId).ConfigureAwait(false);
        var clues = (await ClueIdsAsync(c.Tx, hunt).ConfigureAwait(false)).Count;
        if (p == null || HuntRules.ClueIndexOf(p.Progress, hunt) is not { } at || at != index || index >= clues)
            return HuntChecks.Refuse(c, "not the clue the player stands at");
        if (await ClueSkips.IsSkippedAsync(c.Tx, p.Id, hunt, (int)index).ConfigureAwait(false))
        {
            c.Services.Log.LogInformation("shop: {Player} skipped clue {Index} of hunt {Hunt} already; not charged again", p.Username, index, hunt);
            return ScriptReply.Ok("1");
        }
        var n = await c.Tx.ExecuteAsync("UPDATE `users` SET `gems` = `gems` - @p WHERE `id` = @id AND `gems` >= @p",
            P("p", price), P("id", p.Id)).ConfigureAwait(false);
        if (n != 1) return HuntChecks.Refuse(c, "not enough gems for the skip");
        await c.Tx.ExecuteAsync("INSERT INTO `clueSkips` (`userId`, `huntId`, `clueIndex`, `gems`, `skippedAt`) VALUES (@u, @h, @i, @g, @t)",
            P("u", p.Id), P("h", hunt), P("i", index), P("g", price), P("t", HuntChecks.Now(c))).ConfigureAwait(false);
        c.Services.Log.LogInformation("shop: {Player} skipped clue {Index} of hunt {Hunt} for {Price} gems", p.Username, index, hunt, price);
        return ScriptReply.Ok("1");
    }
}
