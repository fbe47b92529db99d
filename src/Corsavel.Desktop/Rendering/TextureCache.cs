using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Corsavel.Engine;
using Raylib_cs;
using EngineTexture = Corsavel.Engine.Texture2D;
using GpuTexture = Raylib_cs.Texture2D;

namespace Corsavel.Desktop.Rendering;

/// <summary>
/// The GPU copies of engine textures. A texture is uploaded when first drawn and again when its
/// <see cref="EngineTexture.Version"/> changes (after <c>Apply</c>); rows are flipped on the way, since the
/// engine keeps row 0 at the bottom and the GPU copy has it at the top. Entries hold their texture weakly:
/// once the game drops a texture its GPU copy is unloaded at the next sweep. A large filtered texture is shown at
/// once without its smaller levels, which are made on a worker thread and added when they are ready.
/// </summary>
public sealed class TextureCache : IDisposable
{
    /// <summary>Pictures of this many pixels or more get their smaller levels later (a puzzle board's sheet).</summary>
    public const int LevelsLaterFrom = 1 << 20;

    private readonly ConditionalWeakTable<EngineTexture, Entry> _byTexture = new();
    private readonly ConditionalWeakTable<MaskTexture, Entry> _byMask = new();
    private readonly List<Entry> _entries = new();
    private byte[] _staging = Array.Empty<byte>();
    private int _levelsArrived;

    public int Count => _entries.Count;
    public long Uploads { get; private set; }

    /// <summary>How many times the cache drew raylib's batch out (before changing a texture in use).</summary>
    public long BatchesDrawn { get; private set; }

    /// <summary>The GPU texture for an engine texture, uploading it when new or changed.</summary>
    public GpuTexture Get(EngineTexture texture)
    {
        var (entry, added) = EntryOf(_byTexture, texture);
        if (added || entry.Version != texture.Version || entry.Gpu.Width != texture.Width || entry.Gpu.Height != texture.Height)
            Upload(texture, entry);
        if (entry.ReserveNextTime && entry.Levels is { IsCompleted: false })
        {
            // Room for the levels on the frame after the first (sampled from the first level only until they
            // are filled in), so that adding them does not make the driver lay the whole texture out again.
            entry.ReserveNextTime = false;
            Rlgl.DrawRenderBatchActive();
            BatchesDrawn++;
            entry.LevelsReserved = OpenGl.ReserveLevels(entry.Gpu.Id, entry.Gpu.Width, entry.Gpu.Height, MipLevels(entry.Gpu.Width, entry.Gpu.Height));
        }
        else if (entry.Levels is { IsCompleted: true } levels) AddLevels(texture, entry, levels);
        if (entry.Filter != texture.FilterMode || entry.Wrap != texture.WrapMode) ApplySampling(texture, entry);
        return entry.Gpu;
    }

    /// <summary>
    /// The GPU texture for a mask (grey and alpha, with all its smaller levels, bilinear between them, clamped),
    /// uploading it when new or changed.
    /// </summary>
    public GpuTexture Get(MaskTexture mask)
    {
        var (entry, added) = EntryOf(_byMask, mask);
        if (added || entry.Version != mask.Version) UploadMask(mask, entry);
        return entry.Gpu;
    }

    /// <summary>The entry of a texture or mask, made (with nothing uploaded yet) when it is new.</summary>
    private (Entry Entry, bool Added) EntryOf<T>(ConditionalWeakTable<T, Entry> table, T owner) where T : class
    {
        if (table.TryGetValue(owner, out var entry)) return (entry, false);
        entry = new Entry(new WeakReference<object>(owner));
        table.Add(owner, entry);
        _entries.Add(entry);
        return (entry, true);
    }

    private unsafe void UploadMask(MaskTexture mask, Entry entry)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        int w = mask.Width, h = mask.Height;
        const int Bytes = MaskTexture.BytesPerPixel;
        var levels = MipLevels(w, h);
        var total = MipChainBytes(w, h, levels, Bytes);
        // A board's mask with its levels is many megabytes: made in a buffer of its own, not kept after the upload.
        var staging = total <= _staging.Length ? _staging : GC.AllocateUninitializedArray<byte>(total);
        var rowBytes = w * Bytes;
        for (var y = 0; y < h; y++)
            mask.Bytes.AsSpan((h - 1 - y) * rowBytes, rowBytes).CopyTo(staging.AsSpan(y * rowBytes, rowBytes));
        BuildMipChain(staging, w, h, levels, Bytes);
        if (entry.Gpu.Id != 0) Raylib.UnloadTexture(entry.Gpu);
        fixed (byte* data = staging)
            entry.Gpu = Raylib.LoadTextureFromImage(new Image { Data = data, Width = w, Height = h, Mipmaps = levels, Format = PixelFormat.UncompressedGrayAlpha });
        if (entry.Gpu.Id != 0)
        {
            Raylib.SetTextureFilter(entry.Gpu, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(entry.Gpu, TextureWrap.Clamp);
        }
        entry.Version = mask.Version;
        Uploads++;
        if (w * h >= 1 << 20)
            Log.Debug($"mask {mask.Name} {w} x {h} ({levels} levels) uploaded in {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:0} ms");
    }

    /// <summary>
    /// True once since smaller levels made in the background became ready: the next frame should be drawn
    /// (even if nothing else changed) so that they are added and shown.
    /// </summary>
    public bool TakeArrivedLevels() => Interlocked.Exchange(ref _levelsArrived, 0) != 0;

    /// <summary>Unloads the GPU copies of textures the game no longer holds.</summary>
    public int Sweep()
    {
        var removed = 0;
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            if (_entries[i].Owner.TryGetTarget(out _)) continue;
            if (_entries[i].Gpu.Id != 0) Raylib.UnloadTexture(_entries[i].Gpu);
            _entries.RemoveAt(i);
            removed++;
        }
        return removed;
    }

    private unsafe void Upload(EngineTexture texture, Entry entry)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        int w = texture.Width, h = texture.Height;
        var size = w * h * 4;
        var sameSize = entry.Gpu.Id != 0 && entry.Gpu.Width == w && entry.Gpu.Height == h;
        var filtered = texture.FilterMode == FilterMode.Bilinear;
        // A new filtered texture takes its smaller levels from here: made on the CPU in one pass they cost a
        // fraction of what the GPU's mipmap generation costs a software renderer. A large one is shown first
        // and gets them from a worker thread.
        var later = filtered && !sameSize && w * h >= LevelsLaterFrom && MipLevels(w, h) > 1;
        var levels = filtered && !sameSize && !later ? MipLevels(w, h) : 1;
        entry.Levels = null;
        entry.LevelsReserved = false;
        var total = levels > 1 || later ? MipChainBytes(w, h, MipLevels(w, h)) : size;
        // The levels made later are made in a buffer of their own, with room for them behind the first.
        var staging = later ? GC.AllocateUninitializedArray<byte>(total) : _staging;
        if (staging.Length < total) staging = _staging = GC.AllocateUninitializedArray<byte>(total);
        var src = MemoryMarshal.AsBytes(texture.RawPixels);
        var rowBytes = w * 4;
        for (var y = 0; y < h; y++)
            src.Slice((h - 1 - y) * rowBytes, rowBytes).CopyTo(staging.AsSpan(y * rowBytes, rowBytes));
        BleedIntoTransparent(staging.AsSpan(0, size), w, h);
        if (levels > 1) BuildMipChain(staging, w, h, levels);

        fixed (byte* data = staging)
        {
            if (sameSize)
            {
                Raylib.UpdateTexture(entry.Gpu, data);
            }
            else
            {
                if (entry.Gpu.Id != 0) Raylib.UnloadTexture(entry.Gpu);
                var image = new Image { Data = data, Width = w, Height = h, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
                entry.Gpu = Raylib.LoadTextureFromImage(image);
            }
        }
        if (later && entry.Gpu.Id != 0)
        {
            var version = texture.Version;
            var count = MipLevels(w, h);
            entry.Levels = Task.Run(() =>
            {
                try
                {
                    BuildMipChain(staging, w, h, count);
                    return new Levels(version, count, staging);
                }
                finally { Interlocked.Exchange(ref _levelsArrived, 1); }
            });
            entry.ReserveNextTime = true;
        }
        else if (filtered && levels == 1 && entry.Gpu.Id != 0)
        {
            var gpu = entry.Gpu;
            Raylib.GenTextureMipmaps(ref gpu);
            entry.Gpu = gpu;
        }
        entry.Version = texture.Version;
        // A new GPU texture starts with raylib's sampling, and its mipmap generation sets a filter of its own:
        // clearing the applied filter makes Get apply the texture's filter and wrap again.
        entry.Filter = null;
        Uploads++;
        if (w * h >= 1 << 20)
            Log.Debug($"texture {texture.Name} {w} x {h} ({levels} levels) uploaded in {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:0} ms");
    }

    /// <summary>Adds the smaller levels made in the background, unless the picture changed in the meantime.</summary>
    private unsafe void AddLevels(EngineTexture texture, Entry entry, Task<Levels> job)
    {
        entry.Levels = null;
        var reserved = entry.LevelsReserved;
        entry.LevelsReserved = entry.ReserveNextTime = false;
        if (!job.IsCompletedSuccessfully || job.Result.Version != entry.Version || entry.Gpu.Id == 0) return;
        var (_, count, chain) = job.Result;
        int w = entry.Gpu.Width, h = entry.Gpu.Height;
        // What is batched so far was drawn with the texture as it was.
        Rlgl.DrawRenderBatchActive();
        BatchesDrawn++;
        fixed (byte* data = chain)
        {
            if (!OpenGl.AddLevels(entry.Gpu.Id, w, h, count, data, reserved))
            {
                // No direct way to the levels: the texture is made again with all of them.
                Raylib.UnloadTexture(entry.Gpu);
                entry.Gpu = Raylib.LoadTextureFromImage(new Image { Data = data, Width = w, Height = h, Mipmaps = count, Format = PixelFormat.UncompressedR8G8B8A8 });
            }
        }
        var gpu = entry.Gpu;
        gpu.Mipmaps = count;
        entry.Gpu = gpu;
        entry.Filter = null; // sampled from the levels from now on
        Log.Debug($"texture {texture.Name} {w} x {h}: {count} levels added");
    }

    /// <summary>Levels down to 1 x 1, each half the one before (rounded down, at least 1), as the GPU counts them.</summary>
    internal static int MipLevels(int w, int h)
    {
        var levels = 1;
        for (var s = Math.Max(w, h); s > 1; s /= 2) levels++;
        return levels;
    }

    internal static int MipChainBytes(int w, int h, int levels, int bytesPerPixel = 4)
    {
        var total = 0;
        for (var i = 0; i < levels; i++) total += Math.Max(1, w >> i) * Math.Max(1, h >> i) * bytesPerPixel;
        return total;
    }

    /// <summary>
    /// Fills the levels after the first, one after the other behind it: each pixel the mean of the 2 x 2 pixels
    /// above it (the last row or column repeated where a level has an odd size).
    /// </summary>
    internal static void BuildMipChain(byte[] chain, int w, int h, int levels, int bytesPerPixel = 4)
    {
        var n = bytesPerPixel;
        var from = 0;
        int pw = w, ph = h;
        for (var i = 1; i < levels; i++)
        {
            int cw = Math.Max(1, pw / 2), ch = Math.Max(1, ph / 2);
            var to = from + pw * ph * n;
            for (var y = 0; y < ch; y++)
            {
                var r0 = from + 2 * y * pw * n;
                var r1 = from + Math.Min(2 * y + 1, ph - 1) * pw * n;
                var o = to + y * cw * n;
                for (var x = 0; x < cw; x++)
                {
                    var c0 = 2 * x * n;
                    var c1 = Math.Min(2 * x + 1, pw - 1) * n;
                    for (var k = 0; k < n; k++)
                        chain[o + x * n + k] = (byte)((chain[r0 + c0 + k] + chain[r0 + c1 + k] + chain[r1 + c0 + k] + chain[r1 + c1 + k] + 2) >> 2);
                }
            }
            from = to;
            pw = cw;
            ph = ch;
        }
    }

    private static void ApplySampling(EngineTexture texture, Entry entry)
    {
        var filter = texture.FilterMode == FilterMode.Point ? TextureFilter.Point
            : entry.Gpu.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear;
        Raylib.SetTextureFilter(entry.Gpu, filter);
        Raylib.SetTextureWrap(entry.Gpu, texture.WrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        entry.Filter = texture.FilterMode;
        entry.Wrap = texture.WrapMode;
    }

    /// <summary>
    /// Gives fully transparent pixels the colour of an opaque neighbour, so bilinear filtering of a cut-out
    /// does not pull in the black of its transparent surroundings (a dark fringe).
    /// </summary>
    internal static void BleedIntoTransparent(Span<byte> rgba, int w, int h)
    {
        // Pixels as RGBA words (alpha in the top byte): a covered pixel is passed over with one compare.
        var px = MemoryMarshal.Cast<byte, uint>(rgba[..(w * h * 4)]);
        const uint Alpha = 0xFF000000;
        for (var y = 0; y < h; y++)
        {
            var row = px.Slice(y * w, w);
            var above = y > 0 ? px.Slice((y - 1) * w, w) : default;
            var below = y < h - 1 ? px.Slice((y + 1) * w, w) : default;
            for (var x = 0; x < row.Length; x++)
            {
                if ((row[x] & Alpha) != 0) continue;
                // Left, right, up, down: take the first neighbour that has some cover.
                uint n;
                if (x > 0 && (row[x - 1] & Alpha) != 0) n = row[x - 1];
                else if (x < w - 1 && (row[x + 1] & Alpha) != 0) n = row[x + 1];
                else if (!above.IsEmpty && (above[x] & Alpha) != 0) n = above[x];
                else if (!below.IsEmpty && (below[x] & Alpha) != 0) n = below[x];
                else continue;
                row[x] = n & ~Alpha;
            }
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries)
            if (e.Gpu.Id != 0) Raylib.UnloadTexture(e.Gpu);
        _entries.Clear();
        _byTexture.Clear();
        _byMask.Clear();
    }

    private sealed class Entry(WeakReference<object> owner)
    {
        public WeakReference<object> Owner { get; } = owner;
        public GpuTexture Gpu;
        public int Version;
        public FilterMode? Filter;
        public TextureWrapMode? Wrap;
        /// <summary>The smaller levels being made for the picture of <see cref="Version"/>.</summary>
        public Task<Levels>? Levels;
        /// <summary>The GPU texture has room for the levels already, or is to get it at its next use.</summary>
        public bool LevelsReserved, ReserveNextTime;
    }

    /// <summary>A whole chain of levels (the first one included) for a picture version.</summary>
    private sealed record Levels(int Version, int Count, byte[] Chain);

    /// <summary>The few OpenGL calls raylib has no wrapper for: filling in the levels of an existing texture.</summary>
    private static unsafe class OpenGl
    {
        private const uint Texture2D = 0x0DE1, Rgba = 0x1908, Rgba8 = 0x8058, UnsignedByte = 0x1401, MaxLevel = 0x813D;
        private static bool _missing;

        [DllImport("libGL.so.1", EntryPoint = "glBindTexture")]
        private static extern void BindTexture(uint target, uint texture);

        [DllImport("libGL.so.1", EntryPoint = "glTexImage2D")]
        private static extern void TexImage2D(uint target, int level, int internalFormat, int width, int height, int border, uint format, uint type, void* pixels);

        [DllImport("libGL.so.1", EntryPoint = "glTexSubImage2D")]
        private static extern void TexSubImage2D(uint target, int level, int x, int y, int width, int height, uint format, uint type, void* pixels);

        [DllImport("libGL.so.1", EntryPoint = "glTexParameteri")]
        private static extern void TexParameteri(uint target, uint name, int value);

        /// <summary>Makes room for levels 1 and up, left out of sampling until <see cref="AddLevels"/> fills them.</summary>
        public static bool ReserveLevels(uint id, int w, int h, int count) =>
            Call(id, () =>
            {
                for (var i = 1; i < count; i++)
                    TexImage2D(Texture2D, i, (int)Rgba8, Math.Max(1, w >> i), Math.Max(1, h >> i), 0, Rgba, UnsignedByte, null);
                TexParameteri(Texture2D, MaxLevel, 0);
            });

        /// <summary>Uploads levels 1 and up from the chain; false when OpenGL cannot be called directly here.</summary>
        public static bool AddLevels(uint id, int w, int h, int count, byte* chain, bool reserved) => Call(id, () =>
        {
            var offset = (long)w * h * 4;
            for (var i = 1; i < count; i++)
            {
                int lw = Math.Max(1, w >> i), lh = Math.Max(1, h >> i);
                if (reserved) TexSubImage2D(Texture2D, i, 0, 0, lw, lh, Rgba, UnsignedByte, chain + offset);
                else TexImage2D(Texture2D, i, (int)Rgba8, lw, lh, 0, Rgba, UnsignedByte, chain + offset);
                offset += (long)lw * lh * 4;
            }
            TexParameteri(Texture2D, MaxLevel, count - 1);
        });

        private static bool Call(uint id, Action work)
        {
            if (_missing || !OperatingSystem.IsLinux()) return false;
            try
            {
                BindTexture(Texture2D, id);
                work();
                BindTexture(Texture2D, 0);
                return true;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _missing = true;
                return false;
            }
        }
    }
}
