/*
 * Builds the search panel around one huntSearch component, which receives the list container, the
 * row factory, the mode markers, the text field and the hint label. The mode buttons, the Search
 * button and the field's submit event all call its methods. The town mode is switched on last,
 * once those fields are assigned. Each result row comes from resultRow and handles its own tap
 * through searchResultRowRead.
 */
using Corsavel.Engine;
using Corsavel.Engine.Platform;
using Corsavel.Engine.Rendering;
using Corsavel.Engine.UI;
using static Corsavel.Game.huntsLayout;

namespace Corsavel.Game;

/// <summary>"31_Panel_Search": the three search modes, the search field and button, and the result rows.</summary>
internal static class searchScreen
{
    public static void build(layoutContext ctx)
    {
        var m = ctx.menus;
        var p = kit.panel(ctx.canvas, SearchPanel);
        kit.seaBackground(p);
        void back() => m.switchPanels(SearchPanel + "," + HuntsPanel);
        kit.titleBar(p, "Search the Charts", back);
        p.AddComponent<navTracker>();
        p.AddComponent<BackHandler>().OnBack.AddListener(back);

        var content = kit.scrollList(p, Top + 560, spacing: 20);
        var search = kit.unlisted(content, "resultsSpawner").AddComponent<huntSearch>();
        search.parent = content;
        // Passed as a delegate, so huntSearch can make a row in a container without knowing how
        // one is built.
        search.resultObject = resultRow;

        var modes = new (string Name, string Caption, Action Tap)[]
        {
            ("CityMode", "By Town", search.cityOn), ("NameMode", "By Name", search.nameOn), ("CompletedMode", "Completed", search.completedOn),
        };
        // Filled in the order of modes and assigned by index after the loop, so both orders must
        // stay alike: town, name, completed.
        var markers = new SceneObject[3];
        for (var i = 0; i < modes.Length; i++)
        {
            var b = kit.button(p, modes[i].Name, modes[i].Caption, modes[i].Tap, primary: false, fontSize: 40);
            // Buttons 316 wide step by 332: x is 48, 380 and 712, with gaps of 16 and the last
            // ending at 1028.
            b.SceneObject.place(48 + i * 332, Top + 180, 316, 120);
            // The marker of the active mode: a gold rim around its button.
            var marker = kit.node(b.SceneObject, "Active").fill(-6, -6, -6, -6);
            var rim = marker.AddComponent<Image>();
            rim.Shape = ImageShape.RoundedRect;
            rim.Radius = 34;
            rim.Color = Color.Clear;
            rim.OutlineColor = Theme.Gold;
            rim.OutlineWidth = 6;
            // The rim is a child lying over the whole button, so it must not catch the taps meant
            // for it.
            rim.RaycastTarget = false;
            markers[i] = marker;
        }
        (search.toggleCity, search.toggleName, search.toggleCompleted) = (markers[0], markers[1], markers[2]);

        search.searchCriteria = kit.input(p, "searchCriteria", "Start of a name...");
        search.searchCriteria.SceneObject.place(48, Top + 330, 700, 120);
        search.searchCriteria.CharacterLimit = 64;
        // The submitted text is dropped because updateList takes no argument; submitting the field
        // and tapping Search run the same call.
        search.searchCriteria.OnSubmit.AddListener(_ => search.updateList());
        var go = kit.button(p, "SearchButton", "Search", search.updateList, fontSize: 44);
        go.SceneObject.place(768, Top + 330, 264, 120);
        search.modeHint = kit.label(p, "ModeHint", "", 30, Theme.Parchment, Align.Left);
        search.modeHint.SceneObject.place(56, Top + 462, 968, 84);
        // Sets the starting mode. It stays last so that the markers, the field and the hint are in
        // place when it runs.
        search.cityOn();
    }

    /// <summary>A result row: a parchment strip with the record's first field.</summary>
    public static SceneObject resultRow(SceneObject container)
    {
        var row = kit.listCard(container, "ResultRow", 130);
        var button = row.AddComponent<Button>();
        button.PressedOffset = 2;
        var r = row.AddComponent<searchResultRowRead>();
        r.resultInfo = kit.label(row, "resultInfo", "", 42, Theme.Ink, Align.Left, FontFace.Serif, bold: true);
        r.resultInfo.WordWrap = false;
        r.resultInfo.AutoSize = true;
        // The right inset of 130 keeps long names clear of the chevron, which takes up 96 there:
        // 56 wide and set 40 in from the edge.
        r.resultInfo.SceneObject.fill(40, 0, 130, 0);
        var chevron = kit.icon(row, "Go", GameArt.Icon("arrowRight", 56));
        chevron.SceneObject.rect().Place(new System.Numerics.Vector2(1, 0.5f), new System.Numerics.Vector2(1, 0.5f),
            new System.Numerics.Vector2(-40, 0), new System.Numerics.Vector2(56, 56));
        r.goMarker = chevron.SceneObject;
        button.OnClick.AddListener(r.TaskOnClick);
        // Activated only after the label, marker and tap handler are set, so code that runs on
        // enabling finds them.
        row.SetActive(true);
        return row;
    }
}
