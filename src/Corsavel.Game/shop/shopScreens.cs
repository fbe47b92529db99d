/*
 * Joins the shop panel and the dock's "Shop" target to the game's screens when the module loads.
 */
using System.Runtime.CompilerServices;

namespace Corsavel.Game;

/// <summary>The shop's screens in the main scene, one file each under shop/screens/.</summary>
public static class shopScreens
{
    public const string ShopPanel = "45_Panel_Shop";

    private static int _registered;

#pragma warning disable CA2255 // the shop joins the main scene as soon as the game's code is loaded
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void register()
    {
        // The flag is set and its old value read in one step, so a repeated call registers
        // nothing.
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        GameScreens.AddPanel(ShopPanel, shopScreen.build, 40);
        GameScreens.SetDockTarget("Shop", ShopPanel);
    }
}
