/*
 * Serves a hunt maker's part of the portal: the list of their hunts, the edit form, a preview,
 * JSON and GPX export, import, and publishing. Map ties each address to a handler, and the
 * handlers share no fields, so state passes through the database or inside a HuntForm. Reads go
 * through LoadAsync, which finds a hunt by id and creator together and answers null otherwise.
 * Saving and JSON import both end in StoreAsync, which expects a form that has passed Check. GPX
 * import stores nothing: it shows the edit form with the points added, and the maker's next save
 * writes them.
 */
using System.Globalization;
using System.Text;
using Corsavel.Server.Hosting;
using Corsavel.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using static Corsavel.Server.Portal.PortalSession;
using static Corsavel.Server.Storage.DbTx;

namespace Corsavel.Server.Portal.Makers;

/// <summary>Hunt makers: their own hunts listed, made, edited with their clues in order, published and unpublished.</summary>
internal static class MakerPages
{
    // A hunt the game lists has `step` -1; a maker's draft keeps 0 until it is published.
    private const long Published = -1, Draft = 0;

    /// <summary>
    /// LoadAsync reads these by position, so the order is a contract: 0 is the id, 1 to 12 follow
    /// HuntForm.TextFields, 13 to 15 are description, storyText and type, 16 to 19 follow
    /// HuntForm.Activities, and 20 is step. A column put in the middle shifts each index after it.
    /// </summary>
    private const string Columns = "`id`, `name`, `category`, `city`, `state`, `zip`, `country`, `prize`, `difficulty`, `numberOfPeople`, " +
        "`priceToDoActivities`, `timeToComplete`, `videoUrl`, `description`, `storyText`, `type`, `nature`, `active`, `food`, `shopping`, `step`";

    /// <summary>
    /// The handlers take the signed-in user from the PortalEndpoints wrappers, and the posts get
    /// the form from there too. The same address can serve both verbs: hunt.php shows the form on
    /// GET and saves it on POST.
    /// </summary>
    public static void Map(WebApplication app, ServerServices services)
    {
        // The entry address doubles as the maker's home: ListAsync is what it shows a signed-in
        // user, and PublishAsync redirects back to it.
        PortalEndpoints.Get(app, "auth.php", http => PortalEndpoints.EntryAsync(http, services, "auth.php", user => ListAsync(http, services, user)));
        PortalEndpoints.Get(app, "hunt.php", http => PortalEndpoints.SignedPage(http, services, async user =>
        {
            // NumberStyles.None takes plain digits, with no sign or spaces. An absent id, "abc",
            // "-3" and "0" therefore all open an empty form, preset to the normal tier, instead of
            // an error.
            if (!long.TryParse(http.Request.Query["id"], NumberStyles.None, CultureInfo.InvariantCulture, out var id) || id == 0)
                return await EditAsync(http, services, user, new HuntForm { Values = { ["type"] = "normal" } }, null).ConfigureAwait(false);
            // Null covers both a hunt that does not exist and one of another maker; the two get
            // the same answer.
            var form = await LoadAsync(services, user, id).ConfigureAwait(false);
            return form == null ? PortalEndpoints.NotYours(http, user) : await EditAsync(http, services, user, form, null).ConfigureAwait(false);
        }));
        PortalEndpoints.Get(app, "huntPreview.php", http => PortalEndpoints.SignedPage(http, services, async user =>
        {
            // Here an id that does not parse counts as not found, unlike hunt.php, because there
            // is nothing to preview for a new hunt.
            var form = long.TryParse(http.Request.Query["id"], NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? await LoadAsync(services, user, id).ConfigureAwait(false) : null;
            return form == null ? PortalEndpoints.NotYours(http, user) : await PreviewAsync(http, services, user, form).ConfigureAwait(false);
        }));
        // Both exports are built from the hunt as LoadAsync reads it from the database, so edits
        // still open in the browser are not in them.
        PortalEndpoints.Get(app, "huntFile.php", http => OwnHuntAsync(http, services, (user, h) =>
            Results.File(HuntFiles.ToJson(h, user.Name), "application/json", $"hunt-{h.Id}.json")));
        PortalEndpoints.Get(app, "huntGpx.php", http => OwnHuntAsync(http, services, (user, h) =>
            Results.File(Encoding.UTF8.GetBytes(HuntFiles.ToGpx(h)), "application/gpx+xml", $"hunt-{h.Id}.gpx")));
        // The two upload posts pass HuntFiles.MaxBytes along as their size limit; the other posts
        // keep the default of Signed.
        PortalEndpoints.Post(app, "huntImport.php", http => PortalEndpoints.Signed(http, services, (f, user) => ImportAsync(http, services, user, f), HuntFiles.MaxBytes));
        PortalEndpoints.Post(app, "gpxImport.php", http => PortalEndpoints.Signed(http, services, (f, user) => GpxAsync(http, services, user, f), HuntFiles.MaxBytes));
        PortalEndpoints.Post(app, "hunt.php", http => PortalEndpoints.Signed(http, services, (f, user) => SaveAsync(http, services, user, HuntForm.Read(f))));
        PortalEndpoints.Post(app, "publish.php", http => PortalEndpoints.Signed(http, services, (f, user) => PublishAsync(http, services, user, f)));
    }

    /// <summary>A page about one of the maker's own hunts, named by the query's id.</summary>
    private static Task<IResult> OwnHuntAsync(HttpContext http, ServerServices services, Func<PortalUser, HuntForm, IResult> page) =>
        PortalEndpoints.SignedPage(http, services, async user =>
        {
            // The id is parsed and the owner checked here once, so the page function gets a loaded
            // hunt and can build its result without waiting on the database.
            var h = long.TryParse(http.Request.Query["id"], NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? await LoadAsync(services, user, id).ConfigureAwait(false) : null;
            return h == null ? PortalEndpoints.NotYours(http, user) : page(user, h);
        });

    /// <summary>The uploaded file of the form, read whole (the request's size is bounded before it is read).</summary>
    private static async Task<byte[]?> UploadAsync(IFormCollection f)
    {
        // A field left blank and a file of zero bytes both answer null, which the two import
        // handlers turn into their "Choose a file first" messages. The field must be named "file"
        // in both forms.
        if (f.Files["file"] is not { Length: > 0 } file) return null;
        using var buffer = new MemoryStream();
        await using var s = file.OpenReadStream();
        await s.CopyToAsync(buffer).ConfigureAwait(false);
        return buffer.ToArray();
    }

    /// <summary>Every hunt of a hunt file becomes a draft of the maker's, when its values check out.</summary>
    private static async Task<IResult> ImportAsync(HttpContext http, ServerServices services, PortalUser user, IFormCollection f)
    {
        // Each hunt is checked and stored on its own, in its own transaction, so one that is
        // refused does not undo those before it. Forms from FromJson have id 0, so StoreAsync
        // inserts them as new drafts and leaves the maker's present hunts alone.
        var file = await UploadAsync(f).ConfigureAwait(false);
        // Whenever there is a problem the list is empty, so the loop below is skipped and the
        // problem becomes the single note.
        var (hunts, problem) = file == null ? ([], "Choose a hunt file first.") : HuntFiles.FromJson(file);
        var notes = new List<string>();
        foreach (var h in hunts)
        {
            if (!h.Check())
            {
                // Distinct keeps a message shared by several clues from being repeated in the
                // note.
                notes.Add($"{(h["name"].Length > 0 ? h["name"] : "A hunt without a name")} was not imported: {string.Join(" ", h.Problems.Values.Distinct())}");
                continue;
            }
            var id = await StoreAsync(services, user, h).ConfigureAwait(false);
            // The words "as a draft" are also the mark of success: the status below and the
            // styling in ListAsync look for them, so a change of wording must be made in all three
            // places.
            notes.Add($"{h["name"]} is among your hunts now, as a draft (hunt {id}).");
        }
        if (problem != null) notes.Add(problem);
        // Answers 200 when there was at least one hunt and each note reports success. With three
        // hunts of which one is refused the answer is 422, although the other two have been
        // stored.
        return await ListAsync(http, services, user, notes, hunts.Count > 0 && notes.All(n => n.Contains("as a draft", StringComparison.Ordinal)) ? 200 : 422).ConfigureAwait(false);
    }

    /// <summary>The points of a GPX file become new clues at the end of a hunt, shown to finish (their hints) before saving.</summary>
    private static async Task<IResult> GpxAsync(HttpContext http, ServerServices services, PortalUser user, IFormCollection f)
    {
        // Starts from the stored hunt, so the points join the clues as last saved and not as they
        // stand in an unsaved form.
        var h = long.TryParse(f["id"], NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? await LoadAsync(services, user, id).ConfigureAwait(false) : null;
        if (h == null) return PortalEndpoints.NotYours(http, user);
        var file = await UploadAsync(f).ConfigureAwait(false);
        var (points, problem) = file == null ? ([], "Choose a GPX file first.") : HuntFiles.FromGpx(file);
        // Counted together and before any point is added, so a file that would overflow the limit
        // is refused whole and not cut short.
        if (problem == null && h.Clues.Count + points.Count > HuntForm.MaxClues) problem = $"A hunt has at most {HuntForm.MaxClues} clues; that file has {points.Count} points.";
        if (problem != null)
        {
            // The key "file" is the one EditAsync looks up to show this message beside the GPX
            // upload field.
            h.Problems["file"] = problem;
            return await EditAsync(http, services, user, h, null, 422).ConfigureAwait(false);
        }
        // Id 0 marks a clue the database does not know yet, and the order runs on from the present
        // count: after three clues the first point becomes number 4. Five empty hints are needed
        // because EditAsync reads hints 1 to 5 by index. The "R" format keeps the full precision
        // of the coordinates and the invariant culture keeps the decimal point.
        foreach (var (name, text, lat, lon) in points)
            h.Clues.Add(new ClueInput(0, h.Clues.Count + 1, name.Length > 200 ? name[..200] : name, text, ["", "", "", "", ""],
                lat.ToString("R", CultureInfo.InvariantCulture), lon.ToString("R", CultureInfo.InvariantCulture), false));
        // This text goes in as the "saved" argument, which is just the banner's wording; nothing
        // has been written to the database at this point.
        return await EditAsync(http, services, user, h, $"{points.Count} clue points added from the file: give each its five hints, then save the hunt.").ConfigureAwait(false);
    }

    /// <summary>
    /// The notes come from an import and are shown above the list; a plain visit has none and
    /// answers 200.
    /// </summary>
    private static async Task<IResult> ListAsync(HttpContext http, ServerServices services, PortalUser user, IReadOnlyList<string>? notes = null, int status = 200)
    {
        // The clue count shown is the numberOfStops column, which StoreAsync rewrites on each
        // save, so the list needs no query on the clues. The first argument is false for the reads
        // in this class and true for the transactions that write.
        var rows = await services.Database.InTransactionAsync(false, tx => tx.QueryAsync(
            "SELECT `id`, `name`, `city`, `numberOfStops`, `step` FROM `hunts` WHERE `creator` = @c ORDER BY `id`", P("c", user.Name))).ConfigureAwait(false);
        // Each row is built as Html of its own, so the finished markup goes in as it is, while the
        // hunt's name and city are text and get encoded by the Html builder.
        var list = rows.Count == 0
            ? Html.Of($"<p>No hunts charted yet. Make your first one, matey!</p>")
            : Html.Of($"""
                <table><tr><th>Hunt</th><th>City</th><th>Clues</th><th>State</th><th></th></tr>{rows.Select(r => Html.Of($"""
                <tr><td><a href="{PortalPage.Base}hunt.php?id={L(r[0])}">{r[1]}</a></td><td>{r[2]}</td><td>{L(r[3])}</td>
                <td>{(L(r[4]) == Published ? Html.Of($"<span class=\"tag\">published</span>") : Html.Of($"<span class=\"tag draft\">draft</span>"))}</td>
                <td>{PublishButton(http, L(r[0]), L(r[4]) == Published)}</td></tr>
                """))}</table>
                """);
        // The pattern covers null and an empty list alike. A note is styled as done or as a
        // problem by the same phrase ImportAsync writes into it.
        var banner = notes is not { Count: > 0 } ? Html.Empty
            : Html.Of($"<div id=\"import-notes\">{notes.Select(n => Html.Of($"<p class=\"{(n.Contains("as a draft", StringComparison.Ordinal) ? "done" : "problem")}\">{n}</p>"))}</div>");
        // The upload form has to be multipart, or the browser would send the file's name without
        // its content. The limit shown is worked out from MaxBytes: 1048576 / 1024 gives 1024 KB.
        return PortalPage.Show(http, "Hunt makers", Html.Of($"""
            <div class="card"><h2>Your hunts</h2>{banner}{list}<a class="button" id="new-hunt" href="{PortalPage.Base}hunt.php">Chart a new hunt</a></div>
            <div class="card"><h2>Bring in a hunt file</h2><p>A hunt file of this server (as a hunt's Export gives it, or as the server's import command reads it). Each hunt in it becomes a draft of yours.</p>
            <form method="post" action="{PortalPage.Base}huntImport.php" enctype="multipart/form-data">{PortalPage.Csrf(http)}
            <label for="hunt-file">Hunt file (JSON, at most {HuntFiles.MaxBytes / 1024} KB)</label><input id="hunt-file" name="file" type="file" accept=".json,application/json">
            <button type="submit">Import</button></form></div>
            """), user, status);
    }

    /// <summary>
    /// Sends the state to change to, not the present one: a published hunt posts publish=0. It is a
    /// whole form, and HTML forms cannot nest, so it must be placed outside the hunt's edit form.
    /// </summary>
    private static Html PublishButton(HttpContext http, long id, bool published) => Html.Of($"""
        <form method="post" action="{PortalPage.Base}publish.php">{PortalPage.Csrf(http)}<input type="hidden" name="id" value="{id}">
        <input type="hidden" name="publish" value="{(published ? "0" : "1")}"><button class="secondary" type="submit">{(published ? "Unpublish" : "Publish")}</button></form>
        """);

    /// <summary>
    /// The creator is part of the condition, so the callers need no ownership check of their own.
    /// The hunt and its clues are read in the same transaction.
    /// </summary>
    private static async Task<HuntForm?> LoadAsync(ServerServices services, PortalUser user, long id) =>
        await services.Database.InTransactionAsync(false, async tx =>
        {
            var r = await tx.QueryRowAsync($"SELECT {Columns} FROM `hunts` WHERE `id` = @id AND `creator` = @c", P("id", id), P("c", user.Name)).ConfigureAwait(false);
            if (r == null) return null;
            var h = new HuntForm { Id = id };
            // A null column becomes an empty string, which is how the forms express "no value".
            string S(int i) => Convert.ToString(r[i], CultureInfo.InvariantCulture) ?? "";
            // The shift by one skips the id in column 0: TextFields[0] comes from r[1]. The field
            // list must keep the order of Columns, or values land under the wrong names without
            // any error.
            for (var i = 0; i < HuntForm.TextFields.Length; i++) h.Values[HuntForm.TextFields[i].Name] = S(i + 1);
            h.Values["description"] = S(13);
            h.Values["storyText"] = S(14);
            h.Values["type"] = S(15);
            // HuntForm.Activities is matched by position to columns 16 to 19, so its order must
            // stay nature, active, food, shopping.
            for (var i = 0; i < HuntForm.Activities.Length; i++) if (L(r[16 + i]) != 0) h.Icons.Add(HuntForm.Activities[i]);
            // Kept as text for the pages, which compare it with "-1" to tell whether the hunt is
            // published. StoreAsync does not write it back.
            h.Values["step"] = S(20);
            // The id settles ties in clueOrder, so clues with the same number come out in the same
            // sequence each time.
            var clues = await tx.QueryAsync(
                "SELECT `id`, `clueOrder`, `name`, `storyText`, `hint1`, `hint2`, `hint3`, `hint4`, `hint5`, `latitude`, `longitude`, `businessId` FROM `clues` WHERE `huntId` = @h ORDER BY `clueOrder`, `id`",
                P("h", id)).ConfigureAwait(false);
            foreach (var c in clues)
            {
                string C(int i) => Convert.ToString(c[i], CultureInfo.InvariantCulture) ?? "";
                // Columns 4 to 8 are the five hints. A null businessId becomes 0, meaning no shop,
                // and StoreAsync turns 0 back into null.
                h.Clues.Add(new ClueInput(L(c[0]), (int)L(c[1]), C(2), C(3), [C(4), C(5), C(6), C(7), C(8)], C(9), C(10), false, c[11] == null ? 0 : L(c[11])));
            }
            return h;
        }).ConfigureAwait(false);

    // Shown by its script once the library has loaded; without it the latitude and longitude fields do the job.
    private static Html Map(ServerServices services, bool readOnly = false) => !PortalEndpoints.HasMap ? Html.Empty : Html.Of($"""
        <link rel="stylesheet" href="{PortalPage.Base}leaflet.css">{(readOnly ? Html.Empty : Html.Of($"<p>Click the map to place the clue whose latitude or longitude you touched last.</p>"))}
        <div id="map" hidden data-lat="{services.Options.DemoLatitude}" data-lon="{services.Options.DemoLongitude}"{(readOnly ? Html.Of($" data-readonly=\"1\"") : Html.Empty)}></div>
        <script defer src="{PortalPage.Base}leaflet.js"></script><script defer src="{PortalPage.Base}portal-map.js"></script>
        """);

    /// <summary>The businesses a clue can stand at (a find there shows the business's featured coupon).</summary>
    private static async Task<List<(long Id, string Name)>> ShopsAsync(ServerServices services) =>
        (await services.Database.InTransactionAsync(false, tx => tx.QueryAsync("SELECT `id`, `businessName`, `address` FROM `businesses` ORDER BY `businessName`, `id`")).ConfigureAwait(false))
        .Select(r => (L(r[0]), $"{r[1]}, {r[2]}")).ToList();

    /// <summary>The hunt's edit form; <paramref name="shops"/> are the businesses when the caller has read them already.</summary>
    private static async Task<IResult> EditAsync(HttpContext http, ServerServices services, PortalUser user, HuntForm h, string? saved, int status = 200,
        List<(long Id, string Name)>? shops = null)
    {
        shops ??= await ShopsAsync(services).ConfigureAwait(false);
        // The problems are keyed by the name of the input they belong to, such as clue2_business,
        // so each message can be put next to its field.
        var p = h.Problems;
        // When the chosen id is 0, or is not among the shops, no option is marked and the browser
        // falls back to the first one, "None".
        Html Shop(int i, long chosen) => Html.Of($"""
            <div><label for="clue{i}_business">Shop at this clue</label><select id="clue{i}_business" name="clue{i}_business"><option value="0">None</option>
            {shops.Select(s => Html.Of($"<option value=\"{s.Id}\"{(s.Id == chosen ? Html.Of($" selected") : Html.Empty)}>{s.Name}</option>"))}</select>
            {(p.TryGetValue($"clue{i}_business", out var bp) ? Html.Of($"<p class=\"problem\" id=\"clue{i}_business-problem\">{bp}</p>") : Html.Empty)}</div>
            """);
        // The blank slot at the end gets no buttons. With three clues, slot 0 has Up disabled,
        // slot 2 has Down disabled and slot 3 is the blank one. An unsaved clue from a GPX file
        // does get them, since it sits inside h.Clues. A button submits the whole form with a
        // value such as "1:up".
        Html Moves(int i, ClueInput c) => c.Id == 0 && i == h.Clues.Count ? Html.Empty : Html.Of($"""
            <button class="secondary small" type="submit" name="move" value="{i}:up" title="Move this clue up"{(i == 0 ? Html.Of($" disabled") : Html.Empty)}>Up</button>
            <button class="secondary small" type="submit" name="move" value="{i}:down" title="Move this clue down"{(i >= h.Clues.Count - 1 ? Html.Of($" disabled") : Html.Empty)}>Down</button>
            """);
        // Append leaves h.Clues unchanged and adds one blank slot for a new clue to the page. The
        // hidden clueCount includes it: three clues give a count of 4.
        var clueSlots = h.Clues.Append(new ClueInput(0, h.Clues.Count + 1, "", "", ["", "", "", "", ""], "", "", false)).ToList();
        // The number in the input names is the position on the page, not the clue's id, which
        // travels in its own hidden input. The Remove box is left out for clues with id 0, as
        // there is no stored row to remove.
        var clues = clueSlots.Select((c, i) => Html.Of($"""
            <div class="clue" id="clue{i}"><h3>{(c.Id == 0 && i == h.Clues.Count ? "New clue" : $"Clue {i + 1}")} {Moves(i, c)}</h3>
            <input type="hidden" name="clue{i}_id" value="{c.Id}">
            <div class="row">{PortalPage.Field("Order", $"clue{i}_order", c.Order.ToString(CultureInfo.InvariantCulture), p, "number", 4)}
            {PortalPage.Field("Clue name", $"clue{i}_name", c.Name, p)}</div>
            {PortalPage.Field("Clue text", $"clue{i}_text", c.Text, p, "textarea", HuntForm.MaxLongText)}
            {Html.Join(Enumerable.Range(1, 5).Select(n => PortalPage.Field($"Hint {n}", $"clue{i}_hint{n}", c.Hints[n - 1], p, max: 1000)))}
            <div class="row">{PortalPage.Field("Latitude", $"clue{i}_lat", c.Latitude, p, max: 24)}{PortalPage.Field("Longitude", $"clue{i}_lon", c.Longitude, p, max: 24)}{Shop(i, c.BusinessId)}</div>
            {(c.Id == 0 ? Html.Empty : Html.Of($"<label><input type=\"checkbox\" name=\"clue{i}_remove\" value=\"1\"{(c.Remove ? Html.Of($" checked") : Html.Empty)}> Remove this clue</label>"))}
            </div>
            """));
        // Holds the one chosen tier, despite the plural name, and falls back to normal when the
        // form has none.
        var tiers = h.Values.GetValueOrDefault("type", "normal");
        var options = HuntForm.Tiers.Select(t => Html.Of($"<option value=\"{t}\"{(t == tiers ? Html.Of($" selected") : Html.Empty)}>{t}</option>"));
        var icons = HuntForm.Activities.Select(a => Html.Of($"<label><input type=\"checkbox\" name=\"{a}\" value=\"1\"{(h.Icons.Contains(a) ? Html.Of($" checked") : Html.Empty)}> {a}</label>"));
        var fields = HuntForm.TextFields.Select(f => PortalPage.Field(f.Label, f.Name, h[f.Name], p, max: f.Max));
        // A saved message takes precedence over problems. The "clues" problem concerns the clues
        // as a whole and has no input to stand beside, so it is added to this banner.
        var banner = saved != null ? Html.Of($"<p class=\"done\" id=\"saved\">{saved}</p>")
            : p.Count > 0 ? Html.Of($"<p class=\"problem\" id=\"form-problem\">Some values need a look: see the messages below.{(p.TryGetValue("clues", out var cp) ? " " + cp : "")}</p>") : Html.Empty;
        // Preview and publishing look the hunt up by id, so they are left out until the first save
        // has given it one.
        var publish = h.Id == 0 ? Html.Empty : Html.Of($"""
            <div class="row actions"><a class="button secondary" id="preview" href="{PortalPage.Base}huntPreview.php?id={h.Id}">Preview as players see it</a>
            {PublishButton(http, h.Id, h["step"] == Published.ToString(CultureInfo.InvariantCulture))}</div>
            """);
        // These links and the upload also need a stored hunt. The upload is a separate form, so
        // sending it does not send edits made in the hunt form.
        var files = h.Id == 0 ? Html.Empty : Html.Of($"""
            <div class="card" id="files"><h2>Files</h2>
            <p><a href="{PortalPage.Base}huntFile.php?id={h.Id}" id="export-file">Export the hunt file</a> · <a href="{PortalPage.Base}huntGpx.php?id={h.Id}" id="export-gpx">Export the clue points as GPX</a> (as last saved)</p>
            <form method="post" action="{PortalPage.Base}gpxImport.php" enctype="multipart/form-data">{PortalPage.Csrf(http)}<input type="hidden" name="id" value="{h.Id}">
            <label for="gpx-file">Add clue points from a GPX file (waypoints, or a route's points)</label><input id="gpx-file" name="file" type="file" accept=".gpx,application/gpx+xml">
            {(p.TryGetValue("file", out var fp) ? Html.Of($"<p class=\"problem\" id=\"file-problem\">{fp}</p>") : Html.Empty)}
            <button type="submit">Add the points</button></form></div>
            """);
        // Pressing Enter in a text field uses a form's first submit button. The extra Save button
        // at the top makes that a save; without it the first one would be a clue's Up or Down
        // button. The publish and file sections come after the closing form tag because they hold
        // forms of their own.
        return PortalPage.Show(http, h.Id == 0 ? "New hunt" : "Edit hunt", Html.Of($"""
            <div class="card">{banner}
            <form method="post" action="{PortalPage.Base}hunt.php" id="hunt-form">{PortalPage.Csrf(http)}
            <input type="hidden" name="id" value="{h.Id}"><input type="hidden" name="clueCount" value="{clueSlots.Count}">
            <button type="submit" class="default-save" tabindex="-1" aria-hidden="true">Save hunt</button>
            <div class="row">{fields}</div>
            <label for="type">Tier</label><select id="type" name="type">{options}</select>{(p.TryGetValue("type", out var tp) ? Html.Of($"<p class=\"problem\">{tp}</p>") : Html.Empty)}
            <label>Activities</label><div class="row">{icons}</div>
            {PortalPage.Field("Description", "description", h["description"], p, "textarea", HuntForm.MaxLongText)}
            {PortalPage.Field("Story", "storyText", h["storyText"], p, "textarea", HuntForm.MaxLongText)}
            <h2>Clues, in the order players meet them</h2>{Map(services)}{clues}
            <button type="submit" id="save">Save hunt</button></form>{publish}</div>{files}
            """), user, status);
    }

    /// <summary>The hunt as players will meet it: its card, its tale, then every clue in order with its hints and place.</summary>
    private static async Task<IResult> PreviewAsync(HttpContext http, ServerServices services, PortalUser user, HuntForm h)
    {
        // Looked up by id below; a clue with BusinessId 0 finds no entry and shows just its
        // coordinates.
        var shops = (await ShopsAsync(services).ConfigureAwait(false)).ToDictionary(s => s.Id, s => s.Name);
        var miles = RouteMiles(h.Clues);
        Html Fact(string value, string label) => Html.Of($"<div class=\"fact\"><b>{value}</b><span>{label}</span></div>");
        // StoreAsync writes "0" for a price left empty, so both "0" and an empty value read as
        // free; "12" becomes "$12".
        var price = h["priceToDoActivities"] is { Length: > 0 } pr && pr != "0" ? "$" + pr : "free";
        // The hidden inputs have the same ids as the latitude and longitude fields of the edit
        // form, which shows the same map, so a renaming has to cover both pages.
        var clues = h.Clues.Select((c, i) => Html.Of($"""
            <div class="clue" id="preview-clue{i}"><h3>Location {i + 1}/{h.Clues.Count}: {c.Name}</h3>
            {(c.Text.Length > 0 ? Html.Of($"<p>{c.Text}</p>") : Html.Empty)}
            <ol class="hints">{c.Hints.Select(t => Html.Of($"<li>{t}</li>"))}</ol>
            <p class="where">{c.Latitude}, {c.Longitude}{(shops.TryGetValue(c.BusinessId, out var shop) ? Html.Of($" · at {shop}") : Html.Empty)}</p>
            <input type="hidden" id="clue{i}_lat" value="{c.Latitude}"><input type="hidden" id="clue{i}_lon" value="{c.Longitude}"></div>
            """));
        var published = h["step"] == Published.ToString(CultureInfo.InvariantCulture);
        // Empty parts are filtered out before joining, so a hunt with a city but no category or
        // state shows no stray separators. A time that is absent, unreadable or 0 becomes a dash,
        // while 1.5 becomes "1.5 hr".
        return PortalPage.Show(http, "Preview", Html.Of($"""
            <div class="card preview"><p class="tag{(published ? Html.Empty : Html.Of($" draft"))}">{(published ? "published" : "draft: players do not see it yet")}</p>
            <h2>{h["name"]}</h2><p>{string.Join(" · ", new[] { h["category"], string.Join(", ", new[] { h["city"], h["state"] }.Where(x => x.Length > 0)) }.Where(x => x.Length > 0))}</p>
            <div class="facts">{Fact(h.Clues.Count.ToString(CultureInfo.InvariantCulture), "stops")}{Fact(miles.ToString("0.##", CultureInfo.InvariantCulture) + " mi", "walk")}
            {Fact(HuntForm.Number(h["timeToComplete"]) is > 0 and var t ? t.ToString("0.##", CultureInfo.InvariantCulture) + " hr" : "–", "time")}{Fact(h["numberOfPeople"] is { Length: > 0 } crew ? crew : "–", "crew")}</div>
            <p>Activities on the way: <b>{price}</b>{(h.Icons.Count > 0 ? " · " + string.Join(", ", HuntForm.Activities.Where(h.Icons.Contains)) : "")} · tier {h["type"]}</p>
            {(h["description"].Length > 0 ? Html.Of($"<p>{h["description"]}</p>") : Html.Empty)}</div>
            {(h["storyText"].Length > 0 ? Html.Of($"<div class=\"card\"><h2>The tale</h2><p class=\"tale\">{h["storyText"]}</p></div>") : Html.Empty)}
            <div class="card"><h2>The clues</h2>{Map(services, readOnly: true)}{clues}
            <p><a class="button" href="{PortalPage.Base}hunt.php?id={h.Id}">Back to editing</a></p></div>
            """), user);
    }

    private static async Task<IResult> SaveAsync(HttpContext http, ServerServices services, PortalUser user, HuntForm h)
    {
        // Read once: the check and the form shown after it list the same businesses.
        var shops = await ShopsAsync(services).ConfigureAwait(false);
        // The business ids come back from the browser, and a business may have been deleted since
        // the form was opened, so each is compared with the list just read.
        var known = shops.Select(s => s.Id).ToHashSet();
        // 0 means no shop and needs no check. The key matches the one the Shop part of EditAsync
        // looks up.
        for (var i = 0; i < h.Clues.Count; i++)
            if (h.Clues[i].BusinessId != 0 && !known.Contains(h.Clues[i].BusinessId)) h.Problems[$"clue{i}_business"] = "That business is no longer in the game; choose another.";
        // Check runs first so its messages can be shown together with the business ones. The count
        // is tested as well, so a problem already in the dictionary stops the save even if Check
        // answers true.
        if (!h.Check() || h.Problems.Count > 0) return await EditAsync(http, services, user, h, null, 422, shops).ConfigureAwait(false);
        var id = await StoreAsync(services, user, h).ConfigureAwait(false);
        // StoreAsync answers -1 when the posted id is not one of this maker's hunts.
        if (id < 0) return PortalEndpoints.NotYours(http, user);
        // The page must show the stored hunt and not the posted form: clues just added now have
        // ids. If they still carried id 0, saving again would insert them a second time.
        var again = await LoadAsync(services, user, id).ConfigureAwait(false);
        return await EditAsync(http, services, user, again!, "Hunt saved.", shops: shops).ConfigureAwait(false);
    }

    /// <summary>Writes a checked hunt with its clues; answers its id, or -1 when it is not the maker's.</summary>
    private static async Task<long> StoreAsync(ServerServices services, PortalUser user, HuntForm h)
    {
        // The order of this list becomes the players' order, and the first entry gives the hunt
        // its own position.
        var kept = h.Clues.Where(c => !c.Remove).ToList();
        // The hunt row, its clues and the audit entry are written in one transaction, so they
        // belong to the same unit of work.
        return await services.Database.InTransactionAsync(true, async tx =>
        {
            var huntId = h.Id;
            // Tested before anything is written, because the id comes from the form. A new hunt
            // has id 0 and skips the test.
            if (huntId != 0 && await tx.ScalarAsync("SELECT `id` FROM `hunts` WHERE `id` = @id AND `creator` = @c", P("id", huntId), P("c", user.Name)).ConfigureAwait(false) == null)
                return -1L;
            var first = kept.FirstOrDefault();
            var miles = RouteMiles(kept);
            // Each parameter has the name of its column, which lets the same array serve the
            // INSERT and the UPDATE below. An empty video address is stored as "none" and an empty
            // price as "0". The position is that of the first kept clue, or 0, 0 when there is
            // none, and the distance is rounded to two decimals.
            DbParam[] ps =
            [
                .. HuntForm.TextFields.Select(f => P(f.Name, f.Name switch
                {
                    "videoUrl" => h[f.Name].Length == 0 ? "none" : h[f.Name],
                    "priceToDoActivities" => h[f.Name].Length == 0 ? "0" : h[f.Name],
                    "timeToComplete" => (object)(HuntForm.Number(h[f.Name]) ?? 0),
                    _ => h[f.Name],
                })),
                P("description", h["description"]), P("storyText", h["storyText"]), P("type", h["type"]),
                .. HuntForm.Activities.Select(a => P(a, h.Icons.Contains(a) ? 1 : 0)),
                P("latitude", first == null ? 0 : Num(first.Latitude)), P("longitude", first == null ? 0 : Num(first.Longitude)),
                P("numberOfStops", kept.Count), P("totalDistance", Math.Round(miles, 2)), P("creator", user.Name), P("id", huntId),
            ];
            // These names are put into the SQL text itself, so they must come from the program's
            // own field lists; the values travel as parameters. Each name needs a parameter of the
            // same name above. As step is not listed, an update leaves a published hunt published.
            string[] cols = [.. HuntForm.TextFields.Select(f => f.Name), "description", "storyText", "type", .. HuntForm.Activities, "latitude", "longitude", "numberOfStops", "totalDistance"];
            if (huntId == 0)
            {
                // A new hunt starts as a draft, and the id from the insert is what the clues below
                // are attached to. h.Id itself stays 0.
                huntId = await tx.InsertAsync(
                    $"INSERT INTO `hunts` (`creator`, `step`, `dateCreated`, {string.Join(", ", cols.Select(c => $"`{c}`"))}) " +
                    $"VALUES (@creator, {Draft}, @now, {string.Join(", ", cols.Select(c => "@" + c))})",
                    [.. ps, P("now", Clock.Format(services.Time.GetUtcNow().UtcDateTime))]).ConfigureAwait(false);
            }
            else
            {
                await tx.ExecuteAsync($"UPDATE `hunts` SET {string.Join(", ", cols.Select(c => $"`{c}` = @{c}"))} WHERE `id` = @id AND `creator` = @creator", ps).ConfigureAwait(false);
            }
            // Clues keep their ids (a player's progress points at them); those the maker removed go.
            var own = (await tx.QueryAsync("SELECT `id` FROM `clues` WHERE `huntId` = @h", P("h", huntId)).ConfigureAwait(false)).Select(r => L(r[0])).ToHashSet();
            // A posted clue id counts only if it is in this hunt, so an id from another hunt
            // deletes nothing. A removed clue that was never stored is simply left out.
            foreach (var c in h.Clues.Where(c => c.Remove && own.Contains(c.Id)))
                await tx.ExecuteAsync("DELETE FROM `clues` WHERE `id` = @id AND `huntId` = @h", P("id", c.Id), P("h", huntId)).ConfigureAwait(false);
            // Numbers are dealt out afresh from 1, so removing the second of three clues leaves 1
            // and 2, with no gap.
            for (var i = 0; i < kept.Count; i++)
            {
                var c = kept[i];
                DbParam[] cp =
                [
                    P("h", huntId), P("o", i + 1), P("n", c.Name), P("t", c.Text), P("h1", c.Hints[0]), P("h2", c.Hints[1]), P("h3", c.Hints[2]),
                    P("h4", c.Hints[3]), P("h5", c.Hints[4]), P("la", Num(c.Latitude)), P("lo", Num(c.Longitude)), P("id", c.Id),
                    P("b", c.BusinessId == 0 ? null : c.BusinessId),
                ];
                // A clue whose id is not in this hunt is inserted as a new one. That covers id 0,
                // and for a hunt just created it covers all its clues, since the set is then
                // empty.
                if (own.Contains(c.Id))
                    await tx.ExecuteAsync("UPDATE `clues` SET `clueOrder` = @o, `name` = @n, `storyText` = @t, `hint1` = @h1, `hint2` = @h2, `hint3` = @h3, " +
                        "`hint4` = @h4, `hint5` = @h5, `latitude` = @la, `longitude` = @lo, `businessId` = @b WHERE `id` = @id AND `huntId` = @h", cp).ConfigureAwait(false);
                else
                    await tx.ExecuteAsync("INSERT INTO `clues` (`huntId`, `clueOrder`, `name`, `storyText`, `hint1`, `hint2`, `hint3`, `hint4`, `hint5`, `latitude`, `longitude`, `businessId`) " +
                        "VALUES (@h, @o, @n, @t, @h1, @h2, @h3, @h4, @h5, @la, @lo, @b)", cp).ConfigureAwait(false);
            }
            // h.Id, not huntId, tells a new hunt from a changed one, since huntId has been given
            // its real value by now.
            await AuditAsync(tx, user, h.Id == 0 ? "hunt created" : "hunt changed", $"hunt {huntId}: {h["name"]}, {kept.Count} clues", services.Time).ConfigureAwait(false);
            return huntId;
        }).ConfigureAwait(false);
    }

    private static async Task<IResult> PublishAsync(HttpContext http, ServerServices services, PortalUser user, IFormCollection f)
    {
        // An unreadable id gets the same answer as a hunt of another maker.
        if (!long.TryParse(f["id"], NumberStyles.None, CultureInfo.InvariantCulture, out var id)) return PortalEndpoints.NotYours(http, user);
        // Any value other than "1", or none at all, means unpublish.
        var publish = f["publish"] == "1";
        var confirmed = f["confirm"] == "1";
        // Set inside the transaction and read afterwards by the warning page, so it has to be
        // declared out here.
        var onIt = 0;
        var outcome = await services.Database.InTransactionAsync(true, async tx =>
        {
            // This is the ownership test for the whole method: the UPDATE below filters by id
            // alone and relies on it.
            var stops = await tx.ScalarAsync("SELECT `numberOfStops` FROM `hunts` WHERE `id` = @id AND `creator` = @c", P("id", id), P("c", user.Name)).ConfigureAwait(false);
            if (stops == null) return "mine";
            // A hunt without clues cannot go out to players, but it can still be unpublished.
            if (publish && L(stops) == 0) return "empty";
            // The order of the conditions matters: players are counted only for an unpublish that
            // has not been confirmed. When some are found, the method leaves before the update.
            if (!publish && !confirmed && (onIt = await PlayersOnAsync(tx, id).ConfigureAwait(false)) > 0) return "players";
            await tx.ExecuteAsync("UPDATE `hunts` SET `step` = @s WHERE `id` = @id", P("s", publish ? Published : Draft), P("id", id)).ConfigureAwait(false);
            await AuditAsync(tx, user, publish ? "hunt published" : "hunt unpublished", $"hunt {id}", services.Time).ConfigureAwait(false);
            return "ok";
        }).ConfigureAwait(false);
        // "mine" stands for a hunt that is not this maker's. For "players" nothing has been
        // changed yet; the warning's form posts the same request again with confirm=1, which
        // passes the test above. Success redirects to the list, so reloading that page does not
        // post again.
        return outcome switch
        {
            "mine" => PortalEndpoints.NotYours(http, user),
            "empty" => PortalPage.Message(http, "Hunt makers", "A hunt needs at least one clue before it can be published.", user, 422),
            "players" => PortalPage.Show(http, "Hunt makers", Html.Of($"""
                <div class="card" id="unpublish-warning"><h2>Crews are on this hunt</h2>
                <p class="problem">{onIt} {(onIt == 1 ? "player is" : "players are")} on this hunt right now. Unpublished, it leaves the game's hunt lists, and they cannot finish it until you publish it again.</p>
                <form method="post" action="{PortalPage.Base}publish.php">{PortalPage.Csrf(http)}<input type="hidden" name="id" value="{id}">
                <input type="hidden" name="publish" value="0"><input type="hidden" name="confirm" value="1"><button type="submit" id="unpublish-anyway">Unpublish anyway</button></form>
                <p><a href="{PortalPage.Base}auth.php">Keep it published</a></p></div>
                """), user, 409),
            _ => Results.Redirect(PortalPage.Base + "auth.php"),
        };
    }

    /// <summary>
    /// Text that is no number becomes 0 here without complaint, so bad coordinates must be caught
    /// by Check before a hunt is stored.
    /// </summary>
    private static double Num(string s) => HuntForm.Number(s) ?? 0;

    /// <summary>
    /// Used for both the preview and the stored totalDistance, so the two follow the same
    /// calculation. The clues must already be in walking order.
    /// </summary>
    private static double RouteMiles(IReadOnlyList<ClueInput> clues) => DemoWorld.Seed.RouteMiles(clues, c => (Num(c.Latitude), Num(c.Longitude)));

    /// <summary>How many players have started the hunt and not finished it.</summary>
    private static async Task<int> PlayersOnAsync(DbTx tx, long hunt)
    {
        // The LIKE pattern matches anywhere in the text and merely narrows the rows; ClueIndexOf
        // then decides for each one whether the player is on this hunt. Rows with null progress
        // are not counted.
        var rows = await tx.QueryAsync("SELECT `progress` FROM `users` WHERE `progress` LIKE @p", P("p", "%" + Contract.HuntRules.EntryStart(hunt) + "%")).ConfigureAwait(false);
        return rows.Count(r => (string?)r[0] is { } progress && Contract.HuntRules.ClueIndexOf(progress, hunt) != null);
    }
}
