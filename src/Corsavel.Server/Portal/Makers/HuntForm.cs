/*
 * Turns a posted hunt form into values and checks them. Read rejects nothing: a number it can't
 * parse becomes 0 or a default, and texts stay as typed apart from trimming, so the editor can
 * show them again beside their messages. Check then fills Problems, keyed by the form's field
 * names, with clue0_, clue1_ and so on in front for clues. A caller stores the form only after
 * Check has returned true. MakerPages also fills the same class from the database, so one editor
 * serves new, stored and refused hunts.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace Corsavel.Server.Portal.Makers;

/// <summary>One clue as the maker typed it; <see cref="Id"/> is 0 for a new one, <see cref="BusinessId"/> the shop at it (0: none).</summary>
internal sealed record ClueInput(long Id, int Order, string Name, string Text, string[] Hints, string Latitude, string Longitude, bool Remove, long BusinessId = 0)
{
    /// <summary>
    /// The editor's spare slot still posts an order number, so Order, BusinessId and Remove don't
    /// count here. A stored clue is not blank even with its texts emptied, so Check reports it
    /// instead of Read dropping it.
    /// </summary>
    public bool IsBlank => Id == 0 && Name.Length == 0 && Text.Length == 0 && Hints.All(h => h.Length == 0) && Latitude.Length == 0 && Longitude.Length == 0;
}

/// <summary>A hunt as the maker typed it, read from the form and checked field by field.</summary>
internal sealed class HuntForm
{
    public static readonly string[] Tiers = ["normal", .. Scripts.Hunts.HuntAccess.Tiers];
    /// <summary>
    /// These names double as checkbox names, Icons entries and columns of `hunts`; their order must
    /// match the four columns MakerPages reads from index 16 on.
    /// </summary>
    public static readonly string[] Activities = ["nature", "active", "food", "shopping"];

    /// <summary>The text fields of the hunt record a maker sets: name, label, longest value.</summary>
    public static readonly (string Name, string Label, int Max)[] TextFields =
    [
        ("name", "Hunt name", 100), ("category", "Category", 64), ("city", "City", 100), ("state", "State", 100),
        ("zip", "Postal code", 16), ("country", "Country", 64), ("prize", "Prize", 200), ("difficulty", "Difficulty", 32),
        ("numberOfPeople", "Group size", 32), ("priceToDoActivities", "Price of the activities", 32),
        ("timeToComplete", "Duration (hours)", 16), ("videoUrl", "Video link", 300),
    ];

    public const int MaxLongText = 4000;
    /// <summary>
    /// Counts the clues that stay: 41 clues with one ticked for removal still pass Check.
    /// </summary>
    public const int MaxClues = 40;

    public long Id { get; init; }

    /// <summary>
    /// Raw text by field name. MakerPages adds `step` when it loads a hunt; Read doesn't take it
    /// from the form, so a post can't set it.
    /// </summary>
    public Dictionary<string, string> Values { get; } = new(StringComparer.Ordinal);

    public HashSet<string> Icons { get; } = new(StringComparer.Ordinal);

    public List<ClueInput> Clues { get; } = [];

    /// <summary>
    /// Check adds to this without clearing it, so an entry a caller made earlier, such as an
    /// unknown shop, makes Check return false too.
    /// </summary>
    public Dictionary<string, string> Problems { get; } = new(StringComparer.Ordinal);

    public string this[string key] => Values.GetValueOrDefault(key, "");

    public static HuntForm Read(IFormCollection f)
    {
        // NumberStyles.None takes digits alone, so "-5", " 5" and an empty id all give 0, which
        // means a new hunt.
        var h = new HuntForm { Id = long.TryParse(f["id"], NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : 0 };
        foreach (var (name, _, _) in TextFields) h.Values[name] = f[name].ToString().Trim();
        h.Values["description"] = f["description"].ToString().Trim();
        h.Values["storyText"] = f["storyText"].ToString().Trim();
        h.Values["type"] = f["type"].ToString();
        foreach (var a in Activities) if (f[a] == "1") h.Icons.Add(a);
        // One slot above the limit, because the editor adds a spare slot after the clues: 40 clues
        // post 41 slots.
        var count = int.TryParse(f["clueCount"], NumberStyles.None, CultureInfo.InvariantCulture, out var c) ? Math.Min(c, MaxClues + 1) : 0;
        for (var i = 0; i < count; i++)
        {
            string V(string k) => f[$"clue{i}_{k}"].ToString().Trim();
            // An order that isn't a whole number falls back to the slot's place, i + 1. Negative
            // orders are accepted and sort to the front.
            var clue = new ClueInput(
                long.TryParse(V("id"), NumberStyles.None, CultureInfo.InvariantCulture, out var cid) ? cid : 0,
                int.TryParse(V("order"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var o) ? o : i + 1,
                V("name"), V("text"), [V("hint1"), V("hint2"), V("hint3"), V("hint4"), V("hint5")], V("lat"), V("lon"), V("remove") == "1",
                long.TryParse(V("business"), NumberStyles.None, CultureInfo.InvariantCulture, out var b) ? b : 0);
            if (!clue.IsBlank) h.Clues.Add(clue);
        }
        // Order as the maker numbered them; ties keep the form's order.
        var ordered = h.Clues.Select((cl, i) => (cl, i)).OrderBy(x => x.cl.Order).ThenBy(x => x.i).Select(x => x.cl).ToList();
        h.Clues.Clear();
        h.Clues.AddRange(ordered);
        // An Up or Down button: the clue trades places with its neighbour before the hunt is saved.
        var move = f["move"].ToString().Split(':');
        // The index counts in the list as just sorted, blanks dropped. "2:up" swaps clues 2 and 1;
        // "0:up" gives -1 and "down" on the last clue gives Count, and both leave the order alone.
        if (move.Length == 2 && int.TryParse(move[0], NumberStyles.None, CultureInfo.InvariantCulture, out var at) && at < h.Clues.Count)
        {
            var to = move[1] == "up" ? at - 1 : move[1] == "down" ? at + 1 : -1;
            if (to >= 0 && to < h.Clues.Count) (h.Clues[at], h.Clues[to]) = (h.Clues[to], h.Clues[at]);
        }
        return h;
    }

    /// <summary>Checks every value; each problem is keyed by the field it belongs to.</summary>
    public bool Check()
    {
        foreach (var (name, label, max) in TextFields)
            if (this[name].Length > max) Problems[name] = $"{label}: at most {max} characters.";
        if (this["name"].Length == 0) Problems["name"] = "Every hunt needs a name.";
        if (this["city"].Length == 0) Problems["city"] = "Name the city the hunt starts in.";
        foreach (var k in new[] { "description", "storyText" })
            if (this[k].Length > MaxLongText) Problems[k] = $"At most {MaxLongText} characters.";
        if (!Tiers.Contains(this["type"], StringComparer.Ordinal)) Problems["type"] = "Choose one of the tiers.";
        // The negated pattern also catches null, so text that is no number is refused along with
        // negative ones.
        if (this["priceToDoActivities"].Length > 0 && !(Number(this["priceToDoActivities"]) is >= 0))
            Problems["priceToDoActivities"] = "A price is a number, 0 or more.";
        if (this["timeToComplete"].Length > 0 && !(Number(this["timeToComplete"]) is >= 0 and <= 1000))
            Problems["timeToComplete"] = "Hours, between 0 and 1000.";
        var video = this["videoUrl"];
        if (video.Length > 0 && video != "none" && !(Uri.TryCreate(video, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp)))
            Problems["videoUrl"] = "A video link starts with https://";
        var kept = Clues.Where(c => !c.Remove).ToList();
        if (kept.Count > MaxClues) Problems["clues"] = $"At most {MaxClues} clues.";
        // Runs over removed clues too, so that i stays the index the editor gives the clue's
        // fields.
        for (var i = 0; i < Clues.Count; i++)
        {
            var c = Clues[i];
            if (c.Remove) continue;
            var key = $"clue{i}_";
            if (c.Name.Length is 0 or > 200) Problems[key + "name"] = "Every clue needs a name of at most 200 characters.";
            if (c.Text.Length > MaxLongText) Problems[key + "text"] = $"At most {MaxLongText} characters.";
            for (var h = 0; h < 5; h++)
                if (c.Hints[h].Length is 0 or > 1000) Problems[$"{key}hint{h + 1}"] = "Every clue has five hints of at most 1000 characters.";
            if (!(Number(c.Latitude) is >= -90 and <= 90)) Problems[key + "lat"] = "Latitude: a number from -90 to 90.";
            if (!(Number(c.Longitude) is >= -180 and <= 180)) Problems[key + "lon"] = "Longitude: a number from -180 to 180.";
        }
        return Problems.Count == 0;
    }

    /// <summary>
    /// Reads a dot as the decimal mark and takes no thousands separators, so "1,5" gives null. The
    /// finite test turns away "NaN" and overflow such as "1e999".
    /// </summary>
    public static double? Number(string s) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) ? v : null;
}
