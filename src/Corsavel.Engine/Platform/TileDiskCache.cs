using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json;

namespace Corsavel.Engine.Platform;

/// <summary>What a tile server said about how long a tile may be used, and how to ask whether it changed.</summary>
public sealed record TileFreshness(DateTime ExpiresUtc, string? ETag, DateTimeOffset? LastModified, bool Storable)
{
    /// <summary>A tile with no word on its lifetime is used for a day, like browsers' guess for such images.</summary>
    public static readonly TimeSpan DefaultLifetime = TimeSpan.FromDays(1);

    /// <summary>A tile is asked about at most once a minute, even when its server says "no-cache" or "max-age=0".</summary>
    public static readonly TimeSpan ShortestLifetime = TimeSpan.FromMinutes(1);

    /// <summary>Reads Cache-Control (no-store, no-cache, max-age), Age, Expires, ETag and Last-Modified of a reply.</summary>
    public static TileFreshness Of(HttpResponseMessage reply, DateTime nowUtc)
    {
        var cache = reply.Headers.CacheControl;
        TimeSpan lifetime;
        if (cache is { NoCache: true }) lifetime = TimeSpan.Zero;
        else if (cache?.MaxAge is { } maxAge) lifetime = maxAge - (reply.Headers.Age ?? TimeSpan.Zero);
        else if (reply.Content.Headers.Expires is { } expires) lifetime = expires.UtcDateTime - (reply.Headers.Date?.UtcDateTime ?? nowUtc);
        else lifetime = DefaultLifetime;
        if (lifetime < ShortestLifetime) lifetime = ShortestLifetime;
        return new TileFreshness(nowUtc + lifetime, reply.Headers.ETag?.ToString(), reply.Content.Headers.LastModified, cache is not { NoStore: true });
    }

    /// <summary>Adds If-None-Match / If-Modified-Since so an unchanged tile is answered with 304 and no body.</summary>
    public void AddConditions(HttpRequestMessage request)
    {
        if (ETag is not null && EntityTagHeaderValue.TryParse(ETag, out var tag)) request.Headers.IfNoneMatch.Add(tag);
        if (LastModified is { } since) request.Headers.IfModifiedSince = since;
    }
}

/// <summary>
/// Tiles kept on disk: each picture with a small JSON file of its freshness beside it. The whole folder is held
/// under a size cap; when a write goes over it, the tiles used longest ago are deleted (a read marks a tile used).
/// </summary>
public sealed class TileDiskCache(string folder, long capBytes)
{
    private readonly object _gate = new();
    private long _bytes = -1; // counted on the first write

    public string Folder { get; } = folder;
    public long CapBytes { get; } = capBytes;

    public static string PicturePath(string tileFolder, int z, int x, int y) =>
        Path.Combine(tileFolder, z.ToString(CultureInfo.InvariantCulture), x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture) + ".png");

    private static string MetaPath(string picture) => Path.ChangeExtension(picture, ".json");

    /// <summary>The tile's bytes and freshness, or null when it is not on disk (a tile without its JSON is stale).</summary>
    public (byte[] Bytes, TileFreshness Freshness)? Read(string picture)
    {
        if (!File.Exists(picture)) return null;
        var bytes = File.ReadAllBytes(picture);
        var freshness = new TileFreshness(DateTime.MinValue, null, null, true);
        try
        {
            if (File.Exists(MetaPath(picture)))
                freshness = JsonSerializer.Deserialize<TileFreshness>(File.ReadAllBytes(MetaPath(picture))) ?? freshness;
        }
        catch (JsonException) { /* a damaged note: the tile is asked about again */ }
        try { File.SetLastWriteTimeUtc(picture, DateTime.UtcNow); }
        catch (IOException) { }
        return (bytes, freshness);
    }

    public void Write(string picture, byte[] bytes, TileFreshness freshness)
    {
        var old = File.Exists(picture) ? new FileInfo(picture).Length : 0;
        AtomicFile.WriteAllBytes(picture, bytes);
        WriteFreshness(picture, freshness);
        lock (_gate)
        {
            if (_bytes < 0) _bytes = Count();
            else _bytes += bytes.Length - old;
            if (_bytes > CapBytes) Trim();
        }
    }

    public static void WriteFreshness(string picture, TileFreshness freshness) =>
        AtomicFile.WriteAllBytes(MetaPath(picture), JsonSerializer.SerializeToUtf8Bytes(freshness));

    /// <summary>The bytes of the pictures in the cache now.</summary>
    public long Count() => Directory.Exists(Folder)
        ? new DirectoryInfo(Folder).EnumerateFiles("*.png", SearchOption.AllDirectories).Sum(f => f.Length)
        : 0;

    /// <summary>Deletes the tiles used longest ago until the cache holds at most nine tenths of its cap.</summary>
    private void Trim()
    {
        var files = new DirectoryInfo(Folder).EnumerateFiles("*.png", SearchOption.AllDirectories).OrderBy(f => f.LastWriteTimeUtc).ToList();
        var total = files.Sum(f => f.Length);
        foreach (var f in files)
        {
            if (total <= CapBytes * 9 / 10) break;
            var length = f.Length; // read before the delete, which forgets it
            try
            {
                f.Delete();
                File.Delete(MetaPath(f.FullName));
                total -= length;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        _bytes = total;
        Log.Debug(FormattableString.Invariant($"map tile cache trimmed to {total / 1024} KiB"));
    }
}
