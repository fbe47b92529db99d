using Corsavel.Engine;
using Corsavel.Engine.Platform;
using Corsavel.Engine.Rendering;
using Corsavel.Engine.UI;
using static Corsavel.Game.huntsLayout;

namespace Corsavel.Game;

/// <summary>"6_Panel_Stage": the scrolling list of hunt cards, with its note while no card is on it.</summary>
internal static class stageScreen
{
    /// <summary>The stage's title for a list of hunts of a type (the nearby ones, an access tier, the completed).</summary>
    public static string titleFor(string type) => type switch
    {
        "rare" => "Rare Hunts",
        "epic" => "Epic Hunts",
        "legendary" => "Legendary Hunts",
        "completed" => "Hunts You Completed",
        _ => "Hunts Near You",
    };

    public static void build(layoutContext ctx)
    {
        var m = ctx.menus;
        var p = kit.panel(ctx.canvas, StagePanel);
        kit.seaBackground(p);
        void back() => m.switchPanels(StagePanel + "," + HuntsPanel);
        kit.titleBar(p, "Hunts Near You", back);
        p.AddComponent<navTracker>();
        p.AddComponent<BackHandler>().OnBack.AddListener(back);

        var content = kit.scrollList(p, Top + 170);
        var spawn = kit.unlisted(content, "spawner").AddComponent<spawnHunts>();
        spawn.huntTile = huntCardView.build;
        var clear = p.AddComponent<clearStage>();
        clear.parent = content;

        var empty = kit.label(p, "EmptyNote", "Scanning the horizon for hunts...", 36, Theme.Parchment);
        empty.SceneObject.placeTop(Top + 700, 900, 120);
        var note = empty.SceneObject.AddComponent<emptyListNote>();
        (note.content, note.spawner, note.clearer) = (content, spawn, clear);
    }
}

/// <summary>The stage's note while no card is on it (waiting for the list, or nothing found), anew each time cards come or go.</summary>
public sealed class emptyListNote : listeningComponent
{
    public SceneObject? content;
    public spawnHunts? spawner;
    public clearStage? clearer;

    protected override bool subscribe(bool on)
    {
        if (spawner is null || clearer is null) return false;
        if (on)
        {
            spawner.Changed += refresh;
            clearer.Cleared += refresh;
        }
        else
        {
            spawner.Changed -= refresh;
            clearer.Cleared -= refresh;
        }
        return true;
    }

    protected override void refresh()
    {
        var label = GetComponent<Label>();
        if (content is null || label is null) return;
        var cards = content.Children.Count(c => c.Name != "spawner" && c.ActiveSelf);
        label.Color = label.Color with { A = cards == 0 ? 1 : 0 };
        if (cards > 0) return;
        var list = PreferenceStore.Current.getString(huntPrefs.HuntDataList, "");
        label.Text = list.Contains(Corsavel.Contract.Reply.HuntNotFound, StringComparison.Ordinal)
            ? "No hunts in these waters yet. Try another list!"
            : "Scanning the horizon for hunts...";
    }
}
