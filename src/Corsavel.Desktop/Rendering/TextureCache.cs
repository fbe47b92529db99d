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
/// once the game drops a texture its GPU copy is unloaded at the next sweep.
/// </summary>
public sealed class TextureCache : IDisposable
{
    private readonly ConditionalWeakTable<EngineTexture, Entry> _byTexture = new();
    private readonly List<Entry> _entries = new();
    private byte[] _staging = Array.Empty<byte>();

    public int Count => _entries.Count;
    public long Uploads { get; private set; }

    /// <summary>The GPU texture for an engine texture, uploading it when new or changed.</summary>
    public GpuTexture Get(EngineTexture texture)
    {
        if (!_byTexture.TryGetValue(texture, out var entry))
        {
            entry = new Entry(new WeakReference<EngineTexture>(texture));
            _byTexture.Add(texture, entry);
            _entries.Add(entry);
            Upload(texture, entry);
        }
        else if (entry.Version != texture.Version || entry.Gpu.Width != texture.Width || entry.Gpu.Height != texture.Height)
        {
            Upload(texture, entry);
        }
        if (entry.Filter != texture.FilterMode || entry.Wrap != texture.WrapMode) ApplySampling(texture, entry);
        return entry.Gpu;
    }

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
        int w = texture.Width, h = texture.Height;
        var size = w * h * 4;
        if (_staging.Length < size) _staging = new byte[size];
        var src = MemoryMarshal.AsBytes(texture.RawPixels);
        var rowBytes = w * 4;
        for (var y = 0; y < h; y++)
            src.Slice((h - 1 - y) * rowBytes, rowBytes).CopyTo(_staging.AsSpan(y * rowBytes, rowBytes));
        BleedIntoTransparent(_staging.AsSpan(0, size), w, h);

        fixed (byte* data = _staging)
        {
            var sameSize = entry.Gpu.Id != 0 && entry.Gpu.Width == w && entry.Gpu.Height == h;
            if (sameSize)
            {
                Raylib.UpdateTexture(entry.Gpu, data);
            }
            else
            {
                if (entry.Gpu.Id != 0) Raylib.UnloadTexture(entry.Gpu);
                var image = new Image { Data = data, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                entry.Gpu = Raylib.LoadTextureFromImage(image);
            }
        }
        if (texture.FilterMode == FilterMode.Bilinear && entry.Gpu.Id != 0)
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
        for (var y = 0; y < h; y++)
        {
            var row = y * w * 4;
            for (var x = 0; x < w; x++)
            {
                var i = row + x * 4;
                if (rgba[i + 3] != 0) continue;
                // Left, right, up, down: take the first neighbour that has some cover.
                int n = -1;
                if (x > 0 && rgba[i - 1] != 0) n = i - 4;
                else if (x < w - 1 && rgba[i + 7] != 0) n = i + 4;
                else if (y > 0 && rgba[i - w * 4 + 3] != 0) n = i - w * 4;
                else if (y < h - 1 && rgba[i + w * 4 + 3] != 0) n = i + w * 4;
                if (n < 0) continue;
                rgba[i] = rgba[n];
                rgba[i + 1] = rgba[n + 1];
                rgba[i + 2] = rgba[n + 2];
            }
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries)
            if (e.Gpu.Id != 0) Raylib.UnloadTexture(e.Gpu);
        _entries.Clear();
        _byTexture.Clear();
    }

    private sealed class Entry(WeakReference<EngineTexture> owner)
    {
        public WeakReference<EngineTexture> Owner { get; } = owner;
        public GpuTexture Gpu;
        public int Version;
        public FilterMode? Filter;
        public TextureWrapMode? Wrap;
    }
}
