namespace Corsavel.Game;

/// <summary>The names of the preference keys of the shop. Each read keeps its own default.</summary>
public static class shopPrefs
{
    /// <summary>The item of the purchase under way (its price is <see cref="huntPrefs.ItemCost"/>, shared with the hints).</summary>
    public const string ItemToBuy = "itemToBuy";
}
