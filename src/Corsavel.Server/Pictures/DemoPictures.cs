using System.Collections.Concurrent;
using Corsavel.Server.DemoWorld;
using Microsoft.Extensions.Logging;
using SkiaSharp;

namespace Corsavel.Server.Pictures;

/// <summary>
/// The demo world's pictures in the data folder: those missing (or drawn by an older painter) are drawn in the
/// background once the server is up, and a request for one that is not there yet has it drawn at once (each
/// picture is drawn once, whoever asks first). A first start therefore does not wait for all of them.
/// </summary>
public sealed class DemoPictures
{
    private readonly ConcurrentDictionary<string, Lazy<Task>> _drawing = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Action<string>> _painters = new(StringComparer.Ordinal);
    private readonly string _stamp;
    private readonly bool _repaint;
    private readonly ILogger _log;
    private int _drawn;

    public DemoPictures(World world, string jigsawFolder, string imagesFolder, ILogger log)
    {
        _log = log;
        Directory.CreateDirectory(jigsawFolder);
        Directory.CreateDirectory(imagesFolder);
        _stamp = Path.Combine(jigsawFolder, "paintings.version");
        // Paintings by an older painter are drawn again (a data folder outlives the game's updates).
        _repaint = !File.Exists(_stamp) || File.ReadAllText(_stamp).Trim() != PictureMaker.PaintingsVersion;
        foreach (var p in world.PuzzleImages)
            _painters[Path.GetFullPath(Path.Combine(jigsawFolder, p.Url + ".JPG"))] = path =>
                PictureMaker.WriteAtomically(path, PictureMaker.DrawJigsaw(p), SKEncodedImageFormat.Jpeg, 90);
        foreach (var b in world.Businesses)
            foreach (var c in b.Coupons)
                _painters.TryAdd(Path.GetFullPath(Path.Combine(imagesFolder, c.Image)), path =>
                    PictureMaker.WriteAtomically(path, PictureMaker.DrawCoupon(b.BusinessName, c.CouponText, PictureMaker.StableSeed(c.Image)),
                        c.Image.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? SKEncodedImageFormat.Png : SKEncodedImageFormat.Jpeg, 90));
    }

    /// <summary>Completes once the file at <paramref name="path"/> is there, drawing it first when it is one of these pictures.</summary>
    public Task WhenDrawnAsync(string path)
    {
        var full = Path.GetFullPath(path);
        return _painters.ContainsKey(full) ? Drawing(full) : Task.CompletedTask;
    }

    /// <summary>Draws every picture still to draw, several side by side, on the calling thread and the pool's.</summary>
    public void DrawAll(Action<double>? progress = null)
    {
        var paths = _painters.Keys.ToList();
        var done = 0;
        Parallel.ForEach(paths, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, path =>
        {
            Drawing(path).GetAwaiter().GetResult();
            progress?.Invoke(Interlocked.Increment(ref done) / (double)paths.Count);
        });
        if (_repaint) File.WriteAllText(_stamp, PictureMaker.PaintingsVersion);
        if (_drawn > 0) _log.LogInformation("drew {Count} pictures", _drawn);
    }

    /// <summary>Draws the pictures still to draw on a worker thread; a failure is logged, and a request draws its picture again.</summary>
    public Task DrawAllInBackground() => Task.Run(() =>
    {
        try
        {
            DrawAll();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or AggregateException)
        {
            _log.LogWarning("the demo pictures could not all be drawn: {Error}", e.Message);
        }
    });

    private Task Drawing(string path)
    {
        var drawing = _drawing.GetOrAdd(path, p => new Lazy<Task>(() => Task.Run(() =>
        {
            if (!_repaint && File.Exists(p)) return;
            _painters[p](p);
            Interlocked.Increment(ref _drawn);
        })));
        var task = drawing.Value;
        // A drawing that failed (a full disk, say) is tried again by the next one who asks.
        if (task.IsFaulted) _drawing.TryRemove(new KeyValuePair<string, Lazy<Task>>(path, drawing));
        return task;
    }
}
