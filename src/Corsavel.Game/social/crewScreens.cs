using System.Runtime.CompilerServices;
using Corsavel.Contract;
using Corsavel.Engine;
using Corsavel.Engine.Platform;

namespace Corsavel.Game;

/// <summary>
/// The crew's screens in the main scene: the crew hub of the dock, friends with their requests and the add
/// form, profiles, the rankings, the wager list with its detail, and the wager's deadline panel.
/// </summary>
public static class crewScreens
{
    public const string CrewPanel = "60_Panel_Crew";
    public const string FriendsPanel = "61_Panel_Friends";
    public const string ProfilePanel = "62_Panel_Profile";
    public const string RankingsPanel = "63_Panel_Rankings";
    public const string WagersPanel = "64_Panel_Wagers";
    public const string DeadlinePanel = "40_Panel_DeadlineMaker";

    internal const float Top = portraitScene.TopBarHeight;
    internal const float Bottom = 1920 - portraitScene.DockHeight;

    private static int _registered;

#pragma warning disable CA2255 // the crew screens join the main scene as soon as the game's code is loaded
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void register()
    {
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        // The rankings' request routine lives on "Main Camera", where its replies find the list by name.
        GameScreens.AddSetup("crew", ctx => ctx.camera.AddComponent<util>());
        GameScreens.AddPanel(CrewPanel, crewHubScreen.build, 60);
        GameScreens.AddPanel(FriendsPanel, friendsScreen.build, 61);
        GameScreens.AddPanel(RankingsPanel, rankingsScreen.build, 62);
        GameScreens.AddPanel(WagersPanel, wagersScreen.build, 63);
        GameScreens.AddPanel(DeadlinePanel, deadlineScreen.build, 64);
        GameScreens.AddPanel(ProfilePanel, profileScreen.build, 65);
        GameScreens.SetDockTarget("Crew", CrewPanel);
        GameScreens.SetDockTarget("Profile", ProfilePanel);
    }

    internal static navigation? nav(SceneObject canvas) => canvas.Runtime.FindRoot("Main Camera")?.GetComponent<navigation>();

    internal static menus? menusOf(SceneObject canvas) => canvas.Runtime.FindRoot("Main Camera")?.GetComponent<menus>();

    /// <summary>
    /// Picks a hunt for a new wager: the hunt cards near the player in wager mode; a tapped card leads to the
    /// deadline panel. The search panel's wager entry does the same with its own rows.
    /// </summary>
    public static void pickHuntForWager(SceneObject canvas)
    {
        var m = menusOf(canvas);
        if (m is null) return;
        PreferenceStore.Current.setString(huntPrefs.QuestClickType, "wagerQuestSelect");
        nav(canvas)?.open(huntsLayout.StagePanel);
        huntList.setHuntList(m, "normal," + Scripts.FindLocalHunts);
    }
}
