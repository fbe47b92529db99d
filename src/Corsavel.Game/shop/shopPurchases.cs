using Corsavel.Contract;
using Corsavel.Contract.Templates;
using Corsavel.Engine;
using Corsavel.Engine.Platform;

namespace Corsavel.Game;

/// <summary>
/// The shop's purchase steps of <c>utilities</c>: a dabloon purchase (<c>buy</c>), a gem purchase (<c>gemBuy</c>)
/// of an item, a gem exchange or the paid skip of the current clue. Each asks for the balance first; the
/// server judges the purchase itself against its own table of offers.
/// </summary>
public sealed partial class utilities
{
    public const string NotEnoughDabloons = "Not enough dabloons for that, matey. Find more treasure first!";
    public const string NotEnoughGems = "Not enough gems for that, matey.";
    public const string Refused = "The purser turned that purchase down. Your purse is untouched.";
    public const string NoClueToSkip = "Start a hunt first: a skip leaps over the clue you are hunting.";

    /// <summary>A dabloon purchase: "item^price".</summary>
    public void buy(string itemAndCost)
    {
        if (remember(itemAndCost) is not { } purchase) return;
        shopRequest(Scripts.SelectSql, HuntTemplates.DabloonBalance.Compose(("username", prefs.getString(corePrefs.Username, "Error"))), "purchaseCheck", purchase);
    }

    /// <summary>A gem purchase: "item^price", where the item may be a number of dabloons or "skip".</summary>
    public void gemBuy(string itemAndCost)
    {
        if (remember(itemAndCost) is not { } purchase) return;
        if (purchase.Item == ShopOffers.Skip && !clueToSkip())
        {
            tell(NoClueToSkip);
            return;
        }
        shopRequest(Scripts.SelectSql, ShopTemplates.GemBalance.Compose(("username", prefs.getString(corePrefs.Username, "Error"))), "gemPurchaseCheck", purchase);
    }

    /// <summary>The item and price of one purchase, carried from its balance request to its reply.</summary>
    private readonly record struct Purchase(string Item, int Cost);

    // "itemToBuy" and "itemCost" from the button's text; null for a text that is not item '^' price. The
    // purchase keeps its own copy: a hint asked for meanwhile prices itself in the same "itemCost".
    private static Purchase? remember(string itemAndCost)
    {
        var hat = itemAndCost.IndexOf('^');
        if (hat <= 0 || !statsRecord.IsInteger(itemAndCost[(hat + 1)..], out var cost) || cost < 0) return null;
        var purchase = new Purchase(itemAndCost[..hat], (int)Math.Min(cost, int.MaxValue));
        prefs.setString(shopPrefs.ItemToBuy, purchase.Item);
        prefs.setInt(huntPrefs.ItemCost, purchase.Cost);
        return purchase;
    }

    private async void shopRequest(string url, string sql, string flag, Purchase purchase)
    {
        var reply = await gameRequest.send(this, url, sql);
        if (reply is not null) shopReply(flag, reply, purchase);
    }

    // The clue screen holds a hunt whose current clue the search can still find.
    private bool clueToSkip() =>
        gpsControl is { initialize: "locationSet" } && prefs.getInt(huntPrefs.CurrentHuntNumber, -1) > 0 && prefs.getInt(huntPrefs.CurrentClueNumber, -10) >= 0;

    // The short outcome of a purchase, in the toast above the dock.
    private void tell(string message) => Runtime.FindRoot("Main Camera")?.GetComponent<navigation>()?.toaster?.show(message);

    private void shopReply(string flag, string reply, Purchase purchase)
    {
        var (item, cost) = purchase;
        var user = prefs.getString(corePrefs.Username, "noAccount");
        switch (flag)
        {
            case "purchaseCheck":
                if (!statsRecord.IsInteger(reply.Trim(), out var dabloons)) return;
                if (dabloons < cost)
                {
                    tell(NotEnoughDabloons);
                    return;
                }
                shopRequest(Scripts.ExecuteSql, ShopTemplates.BuyWithDabloons.Compose(("price", cost),
                    ("items", ShopOffers.WithItem(prefs.getString(corePrefs.Items, "error"), item)), ("username", user)), "purchaseDone", purchase);
                break;
            case "gemPurchaseCheck":
                if (!statsRecord.IsInteger(reply.Trim(), out var gems)) return;
                if (gems < cost)
                {
                    tell(NotEnoughGems);
                    return;
                }
                if (item == ShopOffers.Skip)
                {
                    // The skip is recorded by the server before the search reads the position, so that the
                    // find it leads to is one the server knows was paid for.
                    shopRequest(Scripts.ExecuteSql, ShopTemplates.SkipClue.Compose(("username", user),
                        ("huntId", prefs.getInt(huntPrefs.CurrentHuntNumber, -1)), ("clueIndex", prefs.getInt(huntPrefs.CurrentClueNumber, -10)), ("gems", cost)), "skipDone", purchase);
                }
                else if (ShopOffers.IsExchange(item))
                {
                    shopRequest(Scripts.ExecuteSql, ShopTemplates.ExchangeGems.Compose(("price", cost), ("dabloons", long.Parse(item, System.Globalization.CultureInfo.InvariantCulture)),
                        ("username", user)), "purchaseDone", purchase);
                }
                else
                {
                    shopRequest(Scripts.ExecuteSql, ShopTemplates.BuyWithGems.Compose(("price", cost),
                        ("items", ShopOffers.WithItem(prefs.getString(corePrefs.Items, "error"), item)), ("username", user)), "purchaseDone", purchase);
                }
                break;
            case "purchaseDone":
                mainEngine?.stats.setStats();
                if (reply.Trim() != "1")
                {
                    tell(Refused);
                    return;
                }
                Log.Info("shop: purchase kept: " + item);
                playSound();
                tell(boughtText(item));
                if (ShopOffers.AccessLevels.Contains(item)) openAccessLevel(item);
                break;
            case "skipDone":
                mainEngine?.stats.setStats();
                if (reply.Trim() != "1")
                {
                    tell(Refused);
                    return;
                }
                Log.Info("shop: skip kept for clue " + prefs.getInt(huntPrefs.CurrentClueNumber, -10).ToString(System.Globalization.CultureInfo.InvariantCulture));
                playSound();
                prefs.setString(huntPrefs.Skip, "skip");
                showClueScreen();
                gpsControl?.displayCurrentLocation();
                break;
        }
    }

    private static string boughtText(string item) => item switch
    {
        ShopOffers.SmallBoat or ShopOffers.LargeBoat => "Aye! The " + shopItems.nameOf(item).ToLowerInvariant() + " is yours. Bigger hauls from every find!",
        _ when ShopOffers.IsExchange(item) => item + " dabloons clink into your purse.",
        _ => "Aye! The " + shopItems.nameOf(item) + " are open to you.",
    };

    // A bought access level lands the player on that level's hunt list.
    private void openAccessLevel(string level)
    {
        Runtime.FindRoot("Main Camera")?.GetComponent<navigation>()?.home();
        prefs.setString(huntPrefs.QuestClickType, "normal");
        setHuntAction(level);
    }

    // A skip bought in the shop goes back to the clue it leaps over.
    private void showClueScreen()
    {
        if (mainEngine?.panel(huntsLayout.CluePanel) is { ActiveSelf: true }) return;
        Runtime.FindRoot("Main Camera")?.GetComponent<navigation>()?.home();
        mainEngine?.enableDisablePanel(huntsLayout.CluePanel, true);
    }
}
