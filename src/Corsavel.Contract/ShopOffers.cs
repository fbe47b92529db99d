using System.Globalization;

namespace Corsavel.Contract;

/// <summary>What an offer is paid with.</summary>
public enum Currency
{
    Dabloons,
    Gems,
}

/// <summary>
/// One offer of the shop: an item, the currency it is paid with and its price. For a gem exchange the item is
/// the number of dabloons bought, in decimal digits.
/// </summary>
public sealed record ShopOffer(string Item, Currency Currency, int Price)
{
    /// <summary>The text a shop button passes to <c>buy</c> or <c>gemBuy</c>: the item, '^', the price.</summary>
    public string ItemAndCost => Item + "^" + Price.ToString(CultureInfo.InvariantCulture);

    /// <summary>Dabloons added by a gem exchange; 0 for any other offer.</summary>
    public int ExchangeDabloons => ShopOffers.IsExchange(Item) ? int.Parse(Item, NumberStyles.None, CultureInfo.InvariantCulture) : 0;
}

/// <summary>
/// The shop's one table of offers. The shop screen is built from it and the server accepts a purchase only
/// when it matches one of these rows, so a price can only be changed here.
/// </summary>
public static class ShopOffers
{
    public const string SmallBoat = HuntRules.SmallBoat;
    public const string LargeBoat = HuntRules.LargeBoat;
    public const string Rare = "rare";
    public const string Epic = "epic";
    public const string Legendary = "legendary";
    public const string Skip = "skip";

    /// <summary>Items that are kept in the player's items text once bought.</summary>
    public static IReadOnlyList<string> KeptItems { get; } = [SmallBoat, LargeBoat, Rare, Epic, Legendary];

    /// <summary>The three hunt access levels, cheapest first.</summary>
    public static IReadOnlyList<string> AccessLevels { get; } = [Rare, Epic, Legendary];

    /// <summary>
    /// Every offer. A new player starts with 500 dabloons and 5 gems, and a hunt of three clues pays 2000
    /// dabloons without a boat: the rare level is within reach after the first hunt, and one clue can be
    /// skipped from the start.
    /// </summary>
    public static IReadOnlyList<ShopOffer> All { get; } =
    [
        new(SmallBoat, Currency.Dabloons, 6000),
        new(SmallBoat, Currency.Gems, 30),
        new(LargeBoat, Currency.Dabloons, 15000),
        new(LargeBoat, Currency.Gems, 75),
        new(Rare, Currency.Dabloons, 2000),
        new(Rare, Currency.Gems, 15),
        new(Epic, Currency.Dabloons, 6000),
        new(Epic, Currency.Gems, 30),
        new(Legendary, Currency.Dabloons, 12000),
        new(Legendary, Currency.Gems, 60),
        new(Skip, Currency.Gems, 5),
        new("500", Currency.Gems, 5),
        new("1200", Currency.Gems, 10),
        new("6500", Currency.Gems, 50),
    ];

    /// <summary>The offer of an item in a currency at a price, or null when there is none.</summary>
    public static ShopOffer? Find(string item, Currency currency, long price) =>
        All.FirstOrDefault(o => o.Item == item && o.Currency == currency && o.Price == price);

    /// <summary>The offers of one item, dabloons first.</summary>
    public static IEnumerable<ShopOffer> Of(string item) => All.Where(o => o.Item == item).OrderBy(o => o.Currency);

    /// <summary>The gem exchanges, smallest first.</summary>
    public static IEnumerable<ShopOffer> Exchanges => All.Where(o => IsExchange(o.Item)).OrderBy(o => o.Price);

    /// <summary>True when every character is a digit '0' to '9' (also for the empty text).</summary>
    public static bool IsDigitsOnly(string text) => text.All(char.IsAsciiDigit);

    /// <summary>A gem exchange item: a number of dabloons in decimal digits.</summary>
    public static bool IsExchange(string item) => item.Length > 0 && IsDigitsOnly(item);

    /// <summary>Whether the items text holds the item (wrapped in '*').</summary>
    public static bool Owns(string? items, string item) => items is not null && items.Contains("*" + item + "*", StringComparison.Ordinal);

    /// <summary>The items text after a purchase of a kept item: the old text followed by '*', the item and '*'.</summary>
    public static string WithItem(string items, string item) => items + "*" + item + "*";
}
