/*
 * Builds the shop and keeps it in step with what the player owns. The build method lays everything
 * out once and registers the changing parts in shopPanel: the purse copies, the tip's gate and the
 * offer cards. Once enabled with its menus set, the panel listens to StatsApplied and runs refresh
 * over those three lists, as it also does at each opening. A price button only hands the offer's
 * text to utilities, which checks the balance, sends the purchase and asks for new stats when the
 * reply arrives.
 */
using Corsavel.Contract;
using Corsavel.Engine;
using Corsavel.Engine.Platform;
using Corsavel.Engine.Rendering;
using Corsavel.Engine.UI;
using static Corsavel.Game.huntsLayout;

namespace Corsavel.Game;

/// <summary>
/// The shop, opened from the dock: the player's vessel and purse, then every offer of the offers table with
/// its picture, name and prices (boats, hunt access levels, the paid skip, gem exchanges).
/// </summary>
internal static class shopScreen
{
    public static void build(layoutContext ctx)
    {
        var (m, util) = (ctx.menus, ctx.controller<utilities>());
        var p = kit.screen(ctx, shopScreens.ShopPanel, "The Shop");
        var panel = p.AddComponent<shopPanel>();
        panel.menuControl = m;
        panel.util = util;

        // The purse: the vessel and the two currencies, copied from the heads-up display.
        var purse = kit.node(p, "Purse").placeTop(Top + 170, 984, 200);
        kit.card(purse);
        var boat = boatSwapper.build(purse, "Vessel", 160);
        boat.SceneObject.place(28, 20, 160, 160);
        kit.label(purse, "Caption", "Your vessel", 30, Theme.Ink with { A = 0.7f }, Align.Left).SceneObject.place(214, 30, 330, 44);
        boat.vesselName = kit.label(purse, "VesselName", "Raft", 46, Theme.Ink, Align.Left, FontFace.Serif, bold: true);
        boat.vesselName.SceneObject.place(214, 78, 330, 80);
        // The builder already ran swap once, but before vesselName was set; without this second
        // call the label would read "Raft" for a boat owner until the next sync.
        boat.swap();
        // The heads-up display is built after the panels: its labels are looked up when the shop opens.
        panel.copies.Add((purseCounter(purse, "Dabloons", "dabloons", 18), hud => hud.dabloons));
        panel.copies.Add((purseCounter(purse, "Gems", "gem", 104), hud => hud.gems));

        // The purse ends at Top + 370 (170 + 200), so the list starts 26 units after it.
        var content = kit.scrollList(p, Top + 396);

        // A tip for a captain who has not finished a hunt yet.
        var tip = kit.node(content, "NewCaptainTip");
        tip.AddComponent<LayoutElement>().PreferredHeight = 150;
        var tipImg = tip.AddComponent<Image>();
        tipImg.Shape = ImageShape.RoundedRect;
        tipImg.Radius = 24;
        tipImg.Color = new Color(0.04f, 0.18f, 0.31f, 0.85f);
        tipImg.OutlineColor = Theme.GoldPressed;
        tipImg.OutlineWidth = 3;
        kit.label(tip, "Text", "New captain? Finish a hunt, then come back for the Rare hunts: 2000 dabloons open them.", 34, Theme.Parchment)
            .SceneObject.fill(32, 12, 32, 12);
        var gate = tip.AddComponent<trophyCheck>();
        gate.trophies = 3;
        panel.gates.Add(gate);

        heading(content, "BoatsHeading", "Boats");
        foreach (var b in shopItems.Boats) panel.cards.Add(offerCard(content, b, util, panel));
        heading(content, "AccessHeading", "Hunt Access");
        foreach (var a in shopItems.AccessLevels) panel.cards.Add(offerCard(content, a, util, panel));
        heading(content, "SkipHeading", "Skip a Clue");
        panel.cards.Add(offerCard(content, shopItems.Skip, util, panel));
        heading(content, "ExchangeHeading", "Gem Exchange");
        // Not added to the panel's cards: an exchange is never owned, so it has no state to
        // refresh.
        exchangeCard(content, util);
    }

    /// <summary>
    /// The returned copier has no source yet; shopPanel.refresh fills it in, and until then the
    /// counter reads "0".
    /// </summary>
    private static updateStats purseCounter(SceneObject purse, string name, string icon, float y)
    {
        var pill = kit.node(purse, name).place(560, y, 396, 80);
        var img = pill.AddComponent<Image>();
        img.Shape = ImageShape.Pill;
        img.Color = new Color(0.23f, 0.15f, 0.07f, 0.1f);
        kit.icon(pill, "Icon", GameArt.Icon(icon, 72)).SceneObject.place(8, 4, 72, 72);
        var value = kit.label(pill, "Value", "0", 44, Theme.Ink, Align.Left, bold: true);
        value.WordWrap = false;
        value.AutoSize = true;
        value.SceneObject.place(96, 0, 290, 80);
        return value.SceneObject.AddComponent<updateStats>();
    }

    private static void heading(SceneObject content, string name, string text)
    {
        var l = kit.label(content, name, text, 52, Theme.Gold, Align.Left, FontFace.Serif, bold: true);
        l.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 76;
    }

    /// <summary>
    /// The part shared by offer and exchange cards. The text ends at 172 (88 + 84), so callers put
    /// their own rows from 184 on, at x 224 to clear the picture.
    /// </summary>
    private static SceneObject cardFrame(SceneObject content, string name, string picture, string title, string blurb, float height)
    {
        var card = kit.node(content, name);
        card.AddComponent<LayoutElement>().PreferredHeight = height;
        kit.card(card);
        kit.icon(card, "Picture", GameArt.Icon(picture, 170)).SceneObject.place(28, 24, 170, 170);
        var t = kit.label(card, "Name", title, 48, Theme.Ink, Align.Left, FontFace.Serif, bold: true);
        t.WordWrap = false;
        t.AutoSize = true;
        t.SceneObject.place(224, 22, 730, 64);
        kit.label(card, "Blurb", blurb, 32, Theme.Ink, Align.Left).SceneObject.place(224, 88, 730, 84);
        return card;
    }

    /// <summary>A price button: the currency's icon and the price; gold for dabloons, sea foam for gems.</summary>
    private static Button priceButton(SceneObject parent, ShopOffer offer, Action onClick, float x, float y, float w, string? caption = null)
    {
        var gems = offer.Currency == Currency.Gems;
        var b = kit.button(parent, offer.Currency.ToString(), "", onClick, primary: !gems);
        b.SceneObject.place(x, y, w, 120);
        kit.icon(b.SceneObject, "Icon", GameArt.Icon(gems ? "gem" : "dabloons", 68)).SceneObject.place(18, 26, 68, 68);
        var text = kit.label(b.SceneObject, "Price", caption ?? offer.Price.ToString(System.Globalization.CultureInfo.InvariantCulture), 44,
            gems ? Theme.WarmWhite : Theme.Ink, Align.Left, bold: true);
        text.WordWrap = false;
        text.AutoSize = true;
        // The label starts at 98 after the icon and stops 12 short of the button's edge: for a
        // width of 300 it is 190 wide and ends at 288.
        text.SceneObject.place(98, 0, w - 110, 120);
        return b;
    }

    /// <summary>
    /// Lays the "Prices" and "Owned" rows over the same spot; shopOfferCard.refresh shows one of
    /// them at a time, so both must be handed to the card.
    /// </summary>
    private static shopOfferCard offerCard(SceneObject content, shopItem item, utilities util, shopPanel panel)
    {
        var card = cardFrame(content, "Offer_" + item.item, item.picture, item.name, item.blurb, 330);
        var c = card.AddComponent<shopOfferCard>();
        c.item = item.item;
        var prices = kit.node(card, "Prices").place(224, 184, 730, 120);
        c.prices = prices;
        var x = 0f;
        foreach (var offer in ShopOffers.Of(item.item))
        {
            var o = offer;
            // The currency picks the purchase path, because buy and gemBuy check different
            // balances. Both split the text at '^' and ignore one that does not fit.
            priceButton(prices, o, () => { if (o.Currency == Currency.Gems) util.gemBuy(o.ItemAndCost); else util.buy(o.ItemAndCost); }, x, 0, 300);
            // Each button takes 300 plus a gap of 24. Two end at 624 inside the 730 row; a third
            // would run to 948.
            x += 324;
        }
        var owned = kit.node(card, "Owned").place(224, 184, 730, 120);
        var note = kit.label(owned, "Note", "In your hold", 40, Theme.Success, Align.Left, bold: true);
        note.WordWrap = false;
        note.AutoSize = true;
        // An access level's note is cut to 360 to leave room for the "Set Sail" button at 380.
        note.SceneObject.place(0, 0, ShopOffers.AccessLevels.Contains(item.item) ? 360 : 700, 120);
        if (ShopOffers.AccessLevels.Contains(item.item))
        {
            var open = kit.button(owned, "Open", "Set Sail", () => panel.openList(item.item), primary: false, fontSize: 40);
            open.SceneObject.place(380, 0, 300, 120);
        }
        owned.SetActive(false);
        c.owned = owned;
        return c;
    }

    private static void exchangeCard(SceneObject content, utilities util)
    {
        var exchanges = ShopOffers.Exchanges.ToList();
        // Each exchange adds a row of 140. With two, the card is 470 high and the last button ends
        // at 444 (184 + 140 + 120), leaving 26 free.
        var card = cardFrame(content, "Offer_exchange", "gemExchange", "Gem Exchange", "Trade gems for dabloons at the purser's rates.", 190 + exchanges.Count * 140);
        for (var i = 0; i < exchanges.Count; i++)
        {
            // The click handler must capture this local and not i, which has already passed the
            // end of the list when a button is tapped.
            var o = exchanges[i];
            var b = priceButton(card, o, () => util.gemBuy(o.ItemAndCost), 224, 184 + i * 140, 730,
                FormattableString.Invariant($"{o.Price} gems for {o.ExchangeDabloons} dabloons"));
            // priceButton names a button after its currency, which would give these siblings one
            // shared name.
            b.SceneObject.Name = "Exchange_" + o.Item;
        }
    }
}

/// <summary>The shop panel: refreshes its copies of the purse, its tip and its cards when it opens and after each stats sync.</summary>
public sealed class shopPanel : Component
{
    public menus? menuControl;
    public utilities? util;
    public readonly List<(updateStats Copy, Func<statsSync, Label?> Source)> copies = new();
    public readonly List<trophyCheck> gates = new();
    public readonly List<shopOfferCard> cards = new();

    private bool _listening;

    public override void OnDestroy()
    {
        if (_listening && menuControl is not null) menuControl.stats.StatsApplied -= refresh;
    }

    public override void OnEnable()
    {
        // The flag keeps a reopened panel from subscribing twice. If menuControl is still null,
        // nothing is marked and a later enable tries again. The subscription outlives closing and
        // ends in OnDestroy.
        if (!_listening && menuControl is not null)
        {
            menuControl.stats.StatsApplied += refresh;
            _listening = true;
        }
        refresh();
    }

    public void refresh()
    {
        foreach (var (copy, source) in copies)
        {
            // A source label is looked up until one is found and then kept; while it is missing,
            // each refresh tries again.
            if (menuControl is not null) copy.objectToCopy ??= source(menuControl.stats);
            copy.updateStatsCall();
        }
        foreach (var g in gates) g.checkTrophies();
        foreach (var c in cards) c.refresh();
    }

    /// <summary>An owned level's "Set Sail": that level's hunt list.</summary>
    public void openList(string level)
    {
        Runtime.FindRoot("Main Camera")?.GetComponent<navigation>()?.home();
        // Replaces a click type left by another flow, such as "wagerQuestSelect" from picking a
        // wager's hunt, and has to be stored before the list is opened.
        PreferenceStore.Current.setString(huntPrefs.QuestClickType, "normal");
        util?.setHuntAction(level);
    }
}

/// <summary>One offer card: its price buttons, or "In your hold" once the item is owned.</summary>
public sealed class shopOfferCard : Component
{
    public string item = "";
    public SceneObject? prices, owned;

    public void refresh()
    {
        var items = PreferenceStore.Current.getString(corePrefs.Items, "error");
        // Only kept items can count as owned; for any other item the prices stay on show.
        var has = ShopOffers.KeptItems.Contains(item) && ShopOffers.Owns(items, item);
        // The small boat adds nothing to a large one: its rewards and hint prices are the large boat's.
        var outsailed = item == ShopOffers.SmallBoat && !has && ShopOffers.Owns(items, ShopOffers.LargeBoat);
        // Exactly one row is shown. For the small boat, a player with only the large boat gets the
        // owned row with the "outsails" note; one with both boats gets "In your hold".
        prices?.SetActive(!has && !outsailed);
        owned?.SetActive(has || outsailed);
        if (owned?.FindChild("Note")?.GetComponent<Label>() is { } note) note.Text = outsailed ? "Your large boat outsails it" : "In your hold";
    }
}
