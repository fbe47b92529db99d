using Corsavel.Engine;
using Corsavel.Engine.Platform;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>
/// Shows the player's vessel: the large boat when it is owned, else the small boat, else the raft. Checked
/// when its screen is created and again after every stats sync, so a boat just bought shows at once.
/// </summary>
public sealed class boatSwapper : Component
{
    public SceneObject? raft, smallBoat, largeBoat;
    /// <summary>Optional: a label that names the vessel shown.</summary>
    public Label? vesselName;

    private menus? _menus;

    public override void Awake()
    {
        _menus = Runtime.FindRoot("Main Camera")?.GetComponent<menus>();
        if (_menus is not null) _menus.stats.StatsApplied += swap;
        swap();
    }

    public override void OnDestroy()
    {
        if (_menus is not null) _menus.stats.StatsApplied -= swap;
    }

    public void swap()
    {
        var items = PreferenceStore.Current.getString(corePrefs.Items, "err");
        var large = items.Contains("largeBoat", StringComparison.Ordinal);
        var small = !large && items.Contains("smallBoat", StringComparison.Ordinal);
        raft?.SetActive(!large && !small);
        smallBoat?.SetActive(small);
        largeBoat?.SetActive(large);
        if (vesselName is not null) vesselName.Text = large ? "Large Boat" : small ? "Small Boat" : "Raft";
    }

    /// <summary>The three pictures of the vessel in one frame: a boat swapper over them.</summary>
    internal static boatSwapper build(SceneObject parent, string name, float size)
    {
        var frame = kit.node(parent, name);
        var s = frame.AddComponent<boatSwapper>();
        SceneObject picture(string art)
        {
            var o = kit.icon(frame, art, GameArt.Icon(art, (int)size)).SceneObject.fill();
            return o;
        }
        (s.raft, s.smallBoat, s.largeBoat) = (picture("raft"), picture("smallBoat"), picture("largeBoat"));
        s.swap();
        return s;
    }
}
