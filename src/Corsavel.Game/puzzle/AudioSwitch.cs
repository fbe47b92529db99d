using Corsavel.Engine.Audio;
using Corsavel.Engine.Platform;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>
/// One audio on/off switch as the menu and the jigsaw keep it: the player's Enabled flag, the toggle that
/// shows it and the preference ("MusicPlayer" or "SoundPlayer", 1 on, 0 off) that remembers it.
/// </summary>
internal static class AudioSwitch
{
    public const string MusicKey = "MusicPlayer";
    public const string SoundKey = "SoundPlayer";

    /// <summary>Turns the player on or off and remembers it; false when there is no player.</summary>
    public static bool Set(PreferenceStore prefs, string key, AudioSource? player, Toggle? toggle, bool on)
    {
        if (player is null) return false;
        player.Enabled = on;
        toggle?.SetIsOn(on, notify: false);
        prefs.setInt(key, on ? 1 : 0);
        return true;
    }

    /// <summary>Puts the player and its toggle back as the preference left them (untouched when none is saved).</summary>
    public static void Load(PreferenceStore prefs, string key, AudioSource? player, Toggle? toggle)
    {
        if (!prefs.hasKey(key) || player is null) return;
        var on = prefs.getInt(key, 1) > 0;
        player.Enabled = on;
        toggle?.SetIsOn(on, notify: false);
    }
}
