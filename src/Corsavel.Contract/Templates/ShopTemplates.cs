using Corsavel.Contract.Statements;

namespace Corsavel.Contract.Templates;

/// <summary>Statements of the shop: balances, purchases of items, gem exchanges and the paid skip of a clue.</summary>
public static class ShopTemplates
{
    /// <summary>Sent by <c>utilities</c> (flag <c>gemPurchaseCheck</c>) to <c>selectSql.php</c>: the player's gems before a gem purchase.</summary>
    public static readonly StatementTemplate GemBalance = new(
        "utilities.gemPurchaseCheck",
        Scripts.SelectSql,
        "SELECT gems FROM users WHERE username = '{username}'",
        actingPlayer: "username");

    /// <summary>
    /// Sent by <c>utilities</c> after the balance of <c>buy</c> (flag <c>purchaseDone</c>) to <c>executeSql.php</c>:
    /// the price in dabloons, and the items text followed by '*', the item and '*'.
    /// </summary>
    public static readonly StatementTemplate BuyWithDabloons = new(
        "utilities.buy",
        Scripts.ExecuteSql,
        "UPDATE users SET dabloons = dabloons - {price:int}, items = '{items}' WHERE username = '{username}'",
        actingPlayer: "username");

    /// <summary>As <see cref="BuyWithDabloons"/>, paid in gems (<c>gemBuy</c>).</summary>
    public static readonly StatementTemplate BuyWithGems = new(
        "utilities.gemBuy",
        Scripts.ExecuteSql,
        "UPDATE users SET gems = gems - {price:int}, items = '{items}' WHERE username = '{username}'",
        actingPlayer: "username");

    /// <summary>Sent by <c>gemBuy</c> for an exchange: the gems paid and the dabloons they buy.</summary>
    public static readonly StatementTemplate ExchangeGems = new(
        "utilities.gemBuy.exchange",
        Scripts.ExecuteSql,
        "UPDATE users SET gems = gems - {price:int}, dabloons = dabloons + {dabloons:int} WHERE username = '{username}'",
        actingPlayer: "username");

    /// <summary>
    /// Sent by <c>gemBuy</c> for the paid skip: the clue (its index in the hunt) that the player skips and the
    /// gems paid. The server records the skip and charges it in one go, once per clue.
    /// </summary>
    public static readonly StatementTemplate SkipClue = new(
        "utilities.gemBuy.skip",
        Scripts.ExecuteSql,
        "INSERT INTO clueSkips (username, huntId, clueIndex, gems) VALUES ('{username}', {huntId:int}, {clueIndex:int}, {gems:int})",
        actingPlayer: "username");
}
