using System.Runtime.CompilerServices;
using Corsavel.Engine;

namespace Corsavel.Game;

/// <summary>The live event's panels and the codes panel join the main scene; the "More" panel and the home screen lead there.</summary>
public static class eventScreens
{
    public const string LiveEventPanel = "70_Panel_LiveEvent";
    public const string HordeCluesPanel = "71_Panel_HordeClues";
    public const string GiftCardCluesPanel = "72_Panel_GiftCardClues";
    public const string CodesPanel = "73_Panel_Codes";

    private static int _registered;

#pragma warning disable CA2255 // the event screens join the main scene as soon as the game's code is loaded
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void register()
    {
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        GameScreens.AddPanel(LiveEventPanel, liveEventScreen.build, 70);
        GameScreens.AddPanel(HordeCluesPanel, ctx => eventClueListScreen.build(ctx, HordeCluesPanel, horde: true), 71);
        GameScreens.AddPanel(GiftCardCluesPanel, ctx => eventClueListScreen.build(ctx, GiftCardCluesPanel, horde: false), 72);
        GameScreens.AddPanel(CodesPanel, codesScreen.build, 73);
        // The codes are reached from the live event's own panel and from the treasure box.
        GameScreens.AddMoreEntry(new moreEntry("Live Event", "dockHunts", m => open(m, LiveEventPanel), 13));
    }

    private static void open(menus m, string panel) => m.GetComponent<navigation>()?.open(panel);
}
