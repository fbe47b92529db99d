/*
 * Lets operators manage the ordered list of jigsaw pictures, each held as a `puzzleImages` row and
 * a JPG file in the jigsaw folder. Map hands two callbacks to OperatorPages: ShowAsync draws the
 * list and its forms, ChangeAsync carries out one posted action. Both read the rows in the same
 * order, so a row's position on the page matches its position when a move is worked out. Row
 * changes and their audit line share one transaction, while files are handled outside it: written
 * before an insert, deleted after a removal.
 */
using System.Globalization;
using Corsavel.Server.Hosting;
using Corsavel.Server.Pictures;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using static Corsavel.Server.Portal.PortalSession;
using static Corsavel.Server.Storage.DbTx;

namespace Corsavel.Server.Portal.Operators;

/// <summary>
/// The jigsaw puzzles' pictures in the harbour office: listed in the order the game offers them, uploaded
/// (checked and written again as the server's own JPEG, as coupon pictures are), moved up or down, removed.
/// </summary>
internal static class PuzzlePicturePages
{
    public static void Map(WebApplication app, ServerServices services)
    {
        // The limit given here is for reading the form. CheckedFormAsync allows 64 KB on top of
        // such a limit, so ChangeAsync measures the picture itself again.
        OperatorPages.MapOffice(app, services, "puzzles.php", "puzzle", ShowAsync, ChangeAsync, uploadLimit: services.Options.MaxPictureUploadBytes);
    }

    private static async Task<IResult> ShowAsync(HttpContext http, ServerServices services, PortalUser user, Html banner, int status)
    {
        // `id` settles the order of rows that share a `puzzleOrder`, which keeps the list stable
        // between requests.
        var rows = await services.Database.InTransactionAsync(false, tx => tx.QueryAsync("SELECT `id`, `url` FROM `puzzleImages` ORDER BY `puzzleOrder`, `id`")).ConfigureAwait(false);
        // The first picture has no Up, the last no Down.
        Html Button(string action, long id, string label, bool offered = true) => !offered ? Html.Empty : OperatorPages.Form(http, action,
            Html.Of($"<input type=\"hidden\" name=\"id\" value=\"{id}\">"), label, "secondary small", "puzzles.php");
        // The number shown is the place in the list, not the stored `puzzleOrder`. `url` holds a
        // bare name, so folder and extension are added here.
        var list = rows.Select((r, i) => Html.Of($"""
            <tr id="puzzle-{L(r[0])}"><td>{i + 1}</td><td><img class="jigsaw" alt="" src="/jigsaw/{r[1]}.JPG"></td><td>{r[1]}</td>
            <td class="moves">{Button("up", L(r[0]), "Up", i > 0)}{Button("down", L(r[0]), "Down", i < rows.Count - 1)}{Button("remove", L(r[0]), "Remove")}</td></tr>
            """)).ToList();
        return PortalPage.Show(http, "Puzzle pictures", Html.Of($"""
            <div class="card"><h2>The puzzles, in the order players find them</h2>{banner}
            {(list.Count == 0 ? Html.Of($"<p>No pictures yet: the puzzle list is empty.</p>") : Html.Of($"<table id=\"puzzles\">{list}</table>"))}</div>
            <div class="card"><h2>A new picture</h2><p>It joins the end of the list, cut to the puzzles' 4:3 from its middle ({PictureMaker.JigsawWidth} × {PictureMaker.JigsawHeight}).</p>
            <form method="post" action="{PortalPage.Base}puzzles.php" enctype="multipart/form-data">{PortalPage.Csrf(http)}<input type="hidden" name="action" value="upload">
            <label for="puzzle-picture">Picture (JPEG or PNG, at most {services.Options.MaxPictureUploadBytes / (1024 * 1024)} MB)</label>
            <input id="puzzle-picture" name="picture" type="file" accept="image/jpeg,image/png"><button type="submit">Upload</button></form></div>
            """), user, status);
    }

    /// <summary>
    /// Returns null when the request is settled, otherwise the sentence that tells the operator why
    /// nothing was changed.
    /// </summary>
    private static async Task<string?> ChangeAsync(ServerServices services, PortalUser user, IFormCollection f)
    {
        var action = f["action"].ToString();
        string? added = null;
        if (action == "upload")
        {
            // A missing file field and a file of zero bytes both end here.
            if (f.Files["picture"] is not { Length: > 0 } file) return "Choose a picture first.";
            if (file.Length > services.Options.MaxPictureUploadBytes) return $"At most {services.Options.MaxPictureUploadBytes / (1024 * 1024)} MB.";
            await using var s = file.OpenReadStream();
            var (name, problem) = UploadedPicture.SaveJigsaw(s, services.JigsawFolder);
            if (problem != null) return problem;
            added = name;
        }
        // Only plain digits parse. A missing, signed or overflowing id becomes 0, which then
        // counts as not found unless a row has that id. An upload does not use it.
        var id = long.TryParse(f["id"], NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : 0;
        string? gone = null;
        var outcome = await services.Database.InTransactionAsync(true, async tx =>
        {
            // Read again inside the transaction, since the list may have changed after the
            // operator's page was drawn.
            var rows = (await tx.QueryAsync("SELECT `id`, `url` FROM `puzzleImages` ORDER BY `puzzleOrder`, `id`").ConfigureAwait(false))
                .Select(r => (Id: L(r[0]), Url: (string)r[1]!)).ToList();
            var at = rows.FindIndex(r => r.Id == id);
            switch (action)
            {
                case "upload":
                    await tx.ExecuteAsync("INSERT INTO `puzzleImages` (`url`, `puzzleOrder`) VALUES (@u, @o)", P("u", added), P("o", rows.Count + 1)).ConfigureAwait(false);
                    await AuditAsync(tx, user, "puzzle picture added", added!, services.Time).ConfigureAwait(false);
                    return null;
                case "up" or "down" when at >= 0:
                    var to = action == "up" ? at - 1 : at + 1;
                    // Moving the first picture up (0 to -1) or the last one down changes nothing,
                    // writes no audit line and is not reported as a problem.
                    if (to < 0 || to >= rows.Count) return null;
                    (rows[at], rows[to]) = (rows[to], rows[at]);
                    // The whole order written again: older rows may share order numbers.
                    for (var i = 0; i < rows.Count; i++)
                        await tx.ExecuteAsync("UPDATE `puzzleImages` SET `puzzleOrder` = @o WHERE `id` = @id", P("o", i + 1), P("id", rows[i].Id)).ConfigureAwait(false);
                    // After the swap the moved picture stands at `to`, so `rows[to]` names it, not
                    // its neighbour.
                    await AuditAsync(tx, user, "puzzle picture moved", $"{rows[to].Url} {action}", services.Time).ConfigureAwait(false);
                    return null;
                case "remove" when at >= 0:
                    await tx.ExecuteAsync("DELETE FROM `puzzleImages` WHERE `id` = @id", P("id", id)).ConfigureAwait(false);
                    await AuditAsync(tx, user, "puzzle picture removed", rows[at].Url, services.Time).ConfigureAwait(false);
                    // Only noted here: the file must outlive a transaction that fails, or the row
                    // would point to a missing picture.
                    if (rows[at].Url.StartsWith("upload-", StringComparison.Ordinal)) gone = rows[at].Url;
                    return null;
                // Reached only when the guards above failed because the id matched no row, so this
                // case must stay below them.
                case "up" or "down" or "remove":
                    return "That picture is not in the list any more.";
                default:
                    return "The harbour office does not know that change.";
            }
        }).ConfigureAwait(false);
        // An uploaded picture goes with its row; the demo world's paintings are drawn again at the next start anyway.
        if (gone != null) File.Delete(Path.Combine(services.JigsawFolder, gone + ".JPG"));
        return outcome;
    }
}
