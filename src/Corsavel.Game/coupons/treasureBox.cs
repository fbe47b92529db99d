using Corsavel.Contract;
using Corsavel.Contract.Templates;
using Corsavel.Engine;
using Corsavel.Engine.Platform;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>
/// The treasure box's spawner: asks for the businesses the player discovered, keeps the reply under
/// <see cref="DataListKey"/> and makes one business row per record.
/// </summary>
public sealed class couponBoxStep1 : Component
{
    public const string DataListKey = "treasureBoxDataList";

    public Func<SceneObject, SceneObject>? treasureBoxObject;
    public SceneObject? parent;
    /// <summary>When set, the panel does not ask.</summary>
    public bool populated;

    private static PreferenceStore prefs => PreferenceStore.Current;

    public override void OnEnable()
    {
        if (!populated) askBusinesses(CouponTemplates.DiscoveredBusinesses.Compose(("userId", (long)prefs.getInt(corePrefs.UserId, 0))));
    }

    private async void askBusinesses(string sql)
    {
        var reply = await gameRequest.select(this, sql);
        if (reply is null) return;
        prefs.setString(DataListKey, Reply.IsNoResult(reply) ? couponsLayout.NothingCollected : reply);
        multiSpawn();
    }

    public void multiSpawn()
    {
        var n = prefs.getString(DataListKey, "").Split('|').Length;
        for (var i = 0; i < n; i++) spawn();
        SceneObject.SiblingIndex = int.MaxValue;
    }

    public void spawn()
    {
        var container = parent ?? SceneObject.Parent;
        if (treasureBoxObject is null || container is null) return;
        treasureBoxObject(container);
    }
}

/// <summary>A business row of the treasure box: takes the next business id off the list and asks for its name.</summary>
public sealed class populateTreasureBoxInfo : Component
{
    public string treasureBoxData = "";
    public Button? selfButton;
    /// <summary>The business id of this row.</summary>
    public string couponId = "";
    /// <summary>The business name as it came.</summary>
    public string businessNameText = "";
    public menus? menuControl;
    /// <summary>Shows the empty box's message.</summary>
    public Label? advertisement;
    public Label? businessName;
    /// <summary>The parts of the row that show a business (hidden on the empty box's row).</summary>
    public SceneObject? businessParts;

    private bool _listening;

    public override void OnEnable()
    {
        menuControl ??= couponsLayout.menusOf(SceneObject);
        if (!_listening && selfButton is not null)
        {
            selfButton.OnClick.AddListener(TaskOnClick);
            _listening = true;
        }
        treasureBoxData = PreferenceStore.Current.getString(couponBoxStep1.DataListKey, "Error");
        if (treasureBoxData == couponsLayout.NothingCollected)
        {
            if (advertisement is not null) advertisement.Text = treasureBoxData;
            businessParts?.SetActive(false);
            if (selfButton is not null) selfButton.Interactable = false;
            return;
        }
        var record = huntList.takeRecord(couponBoxStep1.DataListKey, "Error");
        var comma = record.IndexOf(',');
        couponId = comma < 0 ? record : record[..comma];
        if (!long.TryParse(couponId, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var id)) return;
        askName(CouponTemplates.BusinessName.Compose(("id", id)));
    }

    private async void askName(string sql)
    {
        var reply = await gameRequest.select(this, sql);
        if (reply is null) return;
        businessNameText = reply;
        if (businessName is not null) businessName.Text = reply;
    }

    public void TaskOnClick()
    {
        if (couponId.Length == 0) return;
        PreferenceStore.Current.setString(couponPrefs.SelectedBusiness, couponId);
        PreferenceStore.Current.setString(couponPrefs.SelectedBusinessName, businessNameText);
        couponsLayout.navigationOf(SceneObject)?.open(couponsLayout.CouponListPanel);
    }
}

/// <summary>
/// "26_Panel_CouponListBusiness"'s spawner: shows the chosen business's name and its merchant's advertisement,
/// asks for its coupons, keeps them under <see cref="DataListKey"/> and makes one coupon row per record.
/// </summary>
public sealed class couponSpawnForParticularBusiness : Component
{
    public const string DataListKey = "couponDataList";

    public Func<SceneObject, SceneObject>? treasureBoxObject;
    public Label? businessNameText;
    /// <summary>The merchant's advertisement text, shown as plain text.</summary>
    public Label? advertisementText;
    public SceneObject? parent;
    public bool populated;

    private static PreferenceStore prefs => PreferenceStore.Current;

    public override void OnEnable()
    {
        if (businessNameText is not null) businessNameText.Text = prefs.getString(couponPrefs.SelectedBusinessName, "error");
        if (advertisementText is not null) advertisementText.Text = "";
        if (populated) return;
        var selected = prefs.getString(couponPrefs.SelectedBusiness, "error line 17 couponspawnforparticbus");
        if (!long.TryParse(selected, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var business)) return;
        sqlRequest(CouponTemplates.BusinessOffers.Compose(("businessId", business)), "populateBusinessOffers");
        sqlRequest(CouponTemplates.BusinessAdvertisement.Compose(("businessId", business)), "advertisement");
    }

    public async void sqlRequest(string sql, string flag)
    {
        var reply = await gameRequest.select(this, sql);
        if (reply is null) return;
        switch (flag)
        {
            case "populateBusinessOffers":
                prefs.setString(DataListKey, Reply.IsNoResult(reply) ? couponsLayout.NothingCollected : reply);
                multiSpawn();
                break;
            case "advertisement":
                if (advertisementText is not null) advertisementText.Text = Reply.IsNoResult(reply) ? "" : reply;
                break;
        }
    }

    public void multiSpawn()
    {
        var n = prefs.getString(DataListKey, "").Split('|').Length;
        for (var i = 0; i < n; i++) spawn();
        SceneObject.SiblingIndex = int.MaxValue;
    }

    public void spawn()
    {
        var container = parent ?? SceneObject.Parent;
        if (treasureBoxObject is null || container is null) return;
        treasureBoxObject(container);
    }
}

/// <summary>A coupon row: takes the next "id^text" record off the coupon list, once, and opens the coupon's details.</summary>
public sealed class couponBoxStep3 : Component
{
    public Button? selfButton;
    public string couponId = "";
    public string couponData = "";
    public menus? menuControl;
    public Label? textControl;

    public override void Start()
    {
        menuControl ??= couponsLayout.menusOf(SceneObject);
        selfButton?.OnClick.AddListener(TaskOnClick);
        couponData = huntList.takeRecord(couponSpawnForParticularBusiness.DataListKey, "Error");
        var pieces = couponData.Split('^');
        if (pieces.Length < 2)
        {
            // The empty list's message: the row says it and leads nowhere.
            if (textControl is not null && couponData == couponsLayout.NothingCollected) textControl.Text = couponData;
            if (selfButton is not null) selfButton.Interactable = false;
            return;
        }
        couponId = pieces[0];
        if (textControl is not null) textControl.Text = pieces[1];
    }

    public void TaskOnClick()
    {
        if (couponId.Length == 0) return;
        PreferenceStore.Current.setString(couponPrefs.SelectedCoupon, couponId);
        couponsLayout.navigationOf(SceneObject)?.open(couponsLayout.CouponDetailsPanel);
    }
}
