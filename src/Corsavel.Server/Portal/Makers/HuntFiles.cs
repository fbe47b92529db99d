using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Xml;
using Corsavel.Server.DemoWorld;
using NetTopologySuite.IO;

namespace Corsavel.Server.Portal.Makers;

/// <summary>
/// A hunt carried in and out of the portal: the server's hunt file (the JSON that `import FILE` and the demo world
/// use) and GPX for the clue points, so a maker can chart them in another map program.
/// </summary>
internal static class HuntFiles
{
    /// <summary>The largest file a maker may bring in.</summary>
    public const int MaxBytes = 1024 * 1024;

    /// <summary>The hunt in the server's hunt file format: its town, then the hunt with its clues in order.</summary>
    public static byte[] ToJson(HuntForm h, string creator)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject("town");
            foreach (var (key, field) in new[] { ("city", "city"), ("state", "state"), ("zip", "zip"), ("country", "country") }) w.WriteString(key, h[field]);
            w.WriteEndObject();
            w.WriteStartArray("hunts");
            w.WriteStartObject();
            w.WriteString("name", h["name"]);
            w.WriteString("creator", creator);
            w.WriteString("type", h["type"]);
            w.WriteString("category", h["category"]);
            w.WriteString("prize", h["prize"]);
            // The rest is left out when empty: the file's reader then takes its defaults.
            foreach (var key in new[] { "difficulty", "numberOfPeople", "priceToDoActivities", "description", "storyText" })
                if (h[key].Length > 0) w.WriteString(key, h[key]);
            w.WriteString("videoUrl", h["videoUrl"].Length == 0 ? "none" : h["videoUrl"]);
            w.WriteNumber("timeToComplete", HuntForm.Number(h["timeToComplete"]) ?? 0);
            w.WriteStartArray("activities");
            foreach (var a in HuntForm.Activities.Where(h.Icons.Contains)) w.WriteStringValue(a);
            w.WriteEndArray();
            w.WriteStartArray("clues");
            foreach (var c in h.Clues)
            {
                w.WriteStartObject();
                w.WriteString("name", c.Name);
                w.WriteNumber("latitude", HuntForm.Number(c.Latitude) ?? 0);
                w.WriteNumber("longitude", HuntForm.Number(c.Longitude) ?? 0);
                w.WriteStartArray("hints");
                foreach (var hint in c.Hints) w.WriteStringValue(hint);
                w.WriteEndArray();
                w.WriteString("storyText", c.Text);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>The hunts of a hunt file as forms to check and save, or what is wrong with the file.</summary>
    public static (List<HuntForm> Hunts, string? Problem) FromJson(byte[] file)
    {
        World world;
        try
        {
            world = Seed.Parse(Encoding.UTF8.GetString(file));
        }
        catch (SeedException ex)
        {
            return ([], "That is not a hunt file the server reads: " + ex.Message);
        }
        if (world.Hunts.Count == 0) return ([], "That file holds no hunt.");
        var forms = world.Hunts.Select(hunt =>
        {
            var h = new HuntForm();
            string F(double v) => v.ToString("R", CultureInfo.InvariantCulture);
            foreach (var (key, value) in new[]
                     {
                         ("name", hunt.Name), ("category", hunt.Category), ("city", world.Town.City), ("state", world.Town.State), ("zip", world.Town.Zip),
                         ("country", world.Town.Country), ("prize", hunt.Prize), ("difficulty", hunt.Difficulty), ("numberOfPeople", hunt.NumberOfPeople),
                         ("priceToDoActivities", hunt.PriceToDoActivities), ("timeToComplete", F(hunt.TimeToComplete)),
                         ("videoUrl", hunt.VideoUrl == "none" ? "" : hunt.VideoUrl), ("description", hunt.Description), ("storyText", hunt.StoryText),
                         ("type", HuntForm.Tiers.Contains(hunt.Type, StringComparer.Ordinal) ? hunt.Type : "normal"),
                     })
                h.Values[key] = value;
            foreach (var (on, a) in new[] { (hunt.Nature, "nature"), (hunt.Active, "active"), (hunt.Food, "food"), (hunt.Shopping, "shopping") })
                if (on) h.Icons.Add(a);
            // A clue keeps no shop: the file's businesses are not the server's.
            h.Clues.AddRange(hunt.Clues.Select((c, i) => new ClueInput(0, i + 1, c.Name, c.StoryText, [.. c.Hints], F(c.Latitude), F(c.Longitude), false)));
            return h;
        }).ToList();
        return (forms, null);
    }

    /// <summary>The clue points as GPX waypoints, in order, named as the clues are.</summary>
    public static string ToGpx(HuntForm h)
    {
        var gpx = new GpxFile { Metadata = new GpxMetadata("Corsavel") };
        foreach (var c in h.Clues)
        {
            if (HuntForm.Number(c.Latitude) is not { } lat || HuntForm.Number(c.Longitude) is not { } lon) continue;
            gpx.Waypoints.Add(new GpxWaypoint(new GpxLongitude(lon), new GpxLatitude(lat)).WithName(c.Name).WithDescription(c.Text.Length > 0 ? c.Text : null));
        }
        return gpx.BuildString(new GpxWriterSettings());
    }

    /// <summary>The points of a GPX file (its waypoints, else its route's points), or what is wrong with it.</summary>
    public static (List<(string Name, string Text, double Latitude, double Longitude)> Points, string? Problem) FromGpx(byte[] file)
    {
        GpxFile gpx;
        try
        {
            // No document type and nothing fetched: a GPX file is plain XML.
            using var reader = XmlReader.Create(new MemoryStream(file), new XmlReaderSettings
            {
                DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, MaxCharactersInDocument = MaxBytes * 2L,
            });
            gpx = GpxFile.ReadFrom(reader, new GpxReaderSettings { IgnoreUnexpectedChildrenOfTopLevelElement = true, IgnoreBadDateTime = true, IgnoreVersionAttribute = true });
        }
        catch (Exception ex) when (ex is XmlException or InvalidOperationException or ArgumentException or FormatException)
        {
            return ([], "That is not a GPX file: " + ex.Message);
        }
        IEnumerable<GpxWaypoint> points = gpx.Waypoints.Count > 0 ? gpx.Waypoints : gpx.Routes.SelectMany(r => r.Waypoints);
        var list = points.Select((p, i) => (p.Name is { Length: > 0 } n ? n : $"Point {i + 1}", p.Description ?? p.Comment ?? "", p.Latitude.Value, p.Longitude.Value)).ToList();
        return list.Count == 0 ? ([], "That GPX file has no waypoints or route points.") : (list, null);
    }
}
