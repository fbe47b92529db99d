using Corsavel.Contract;

namespace Corsavel.Game;

/// <summary>How the shop shows an item: its name, a line about it and its picture.</summary>
public sealed record shopItem(string item, string name, string blurb, string picture);

/// <summary>The shop's words and pictures for the items of the offers table, in the order the shop lists them.</summary>
public static class shopItems
{
    public static IReadOnlyList<shopItem> Boats { get; } =
    [
        new(ShopOffers.SmallBoat, "Small Boat", "A nimble sloop: 1500 dabloons a clue, hints 300.", "smallBoat"),
        new(ShopOffers.LargeBoat, "Large Boat", "A proud galleon: 2500 dabloons a clue, hints 500.", "largeBoat"),
    ];

    public static IReadOnlyList<shopItem> AccessLevels { get; } =
    [
        new(ShopOffers.Rare, "Rare Hunts", "Sapphire routes for seasoned sailors.", "saphireKey"),
        new(ShopOffers.Epic, "Epic Hunts", "Emerald trails through the old harbour.", "emeraldKey"),
        new(ShopOffers.Legendary, "Legendary Hunts", "Blackbeard's own charts. Dare you?", "goldenKey"),
    ];

    public static shopItem Skip { get; } = new(ShopOffers.Skip, "Skip a Clue", "Stuck? Leap over the clue you are hunting.", "skipClue");

    public static string nameOf(string item) =>
        Boats.Concat(AccessLevels).Append(Skip).FirstOrDefault(i => i.item == item)?.name ?? item;
}
