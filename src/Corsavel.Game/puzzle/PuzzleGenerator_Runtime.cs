using System.Numerics;
using Corsavel.Engine;
using Corsavel.Engine.Platform;

namespace Corsavel.Game;

public enum PuzzleAnchor { TopLeft = 0, Center = 1 }

/// <summary>
/// Cuts a picture into a jigsaw at run time: random tab/blank edges for every inner edge, one alpha mask per
/// piece from the tab image, one scene object per piece, all under a new <see cref="PuzzleController"/>.
/// </summary>
public sealed class PuzzleGenerator_Runtime : Component
{
    /// <summary>The tab image: its alpha is one knob, base along the bottom, pointing up.</summary>
    public Texture2D? subElement;
    public Material? material;
    public Material? assembledMaterial;
    public int cols = 2, rows = 2;
    public PuzzleAnchor anchoring = PuzzleAnchor.TopLeft;
    public float imageScale = 1f;
    public int elementBaseSize = 200;

    /// <summary>The name of the board cut from a picture at a size, which is also the key its progress is saved under.</summary>
    public static string BoardName(string picture, int cols, int rows) => "Puzzle_" + picture + "_" + cols + "x" + rows;
    public float pixelsPerUnit = 100f;
    public bool useShadows;
    public Vector3 shadowOffset = new(0.1f, -0.1f, 1f);
    public Color shadowColor = new(0, 0, 0, 0.5f);
    /// <summary>Give each piece a raised cardboard edge (lit from the top left) that goes flat in its place.</summary>
    public bool raisedEdges;
    public float allowedDistance = 0.75f, allowedRotation = 10f;
    public bool randomizeRotation;
    public bool decomposeToLeft = true, decomposeToRight = true, decomposeToTop, decomposeToBottom;
    public Vector3 horizontalAreasSize = new(5, 5, 5);
    public bool autoHorizontalAreaOffset = true;
    public Vector3 horizontalAreaOffset = new(1, 0, 1);
    public Vector3 verticalAreasSize = new(5, 5, 5);
    public bool autoVerticalAreaOffset = true;
    public Vector3 verticalAreaOffset = new(0, 1, 1);

    public string path = "";
    public Texture2D? image;
    public PuzzleElement[,]? puzzleGrid;
    public PuzzleController? puzzle;
    /// <summary>Why the last download gave no picture; null while it runs or once it succeeded.</summary>
    public string? lastError;

    /// <summary>Raised when a download starts and when one fails (<see cref="lastError"/> changed).</summary>
    public event Action? DownloadChanged;

    /// <summary>Fetches a picture by address (null on a network or HTTP error); the platform's image GET.</summary>
    public Func<string, CancellationToken, Task<Texture2D?>>? imageLoader;

    /// <summary>A fixed seed for the edge shapes (replays and tests); by default the clock's milliseconds.</summary>
    public int? seed;

    private Random _random = new();

    internal void Reseed(int value) => _random = new Random(value);

    // ---- routes -----------------------------------------------------------------------------------

    /// <summary>Starts downloading a picture and cutting it; <see cref="puzzle"/> is set when done.</summary>
    public void CreateFromExternalImage(string address)
    {
        puzzle = null;
        lastError = null;
        image = new Texture2D(1, 1);
        path = address;
        DownloadChanged?.Invoke();
        _ = LoadTextureFromWeb();
    }

    public async Task LoadTextureFromWeb()
    {
        var address = path;
        var (picture, error) = await FetchPicture(address);
        if (path != address || IsDestroyed) return; // a later choice replaced this one
        if (picture is null)
        {
            if (error is null) return; // the generator went away
            lastError = error;
            DownloadChanged?.Invoke();
            Log.Debug(address);
            Log.Debug("The address must begin with http://, https:// or file://");
            Log.Debug(error);
            return;
        }
        if (string.IsNullOrEmpty(picture.Name)) picture.Name = PictureName(address);
        CreatePuzzleFromImage(picture);
    }

    /// <summary>The picture at an address, or the reason there is none (null reason: the owner went away).</summary>
    private async Task<(Texture2D?, string?)> FetchPicture(string address)
    {
        try
        {
            if (imageLoader is not null)
            {
                var t = await imageLoader(address, Lifetime);
                return (t, t is null ? "the picture could not be fetched" : null);
            }
            if (Runtime.Services.Get<IHttpGateway>() is null)
            {
                var t = await TextureUtility.LoadTexture(address);
                return (t, t is null ? "the picture could not be fetched" : null);
            }
            var lifetime = Lifetime;
            var reply = await ServerRequest.Get(this, address);
            if (reply is null) return (null, lifetime.IsCancellationRequested ? null : "network failure");
            if (!reply.IsSuccessStatus) return (null, "HTTP " + reply.StatusCode);
            var picture = ImageCodec.Decode(reply.Body, PictureName(address));
            return (picture, picture is null ? "the reply is not a picture" : null);
        }
        catch (OperationCanceledException) { return (null, null); }
    }

    /// <summary>The name of a picture from its address: the file name without its extension.</summary>
    public static string PictureName(string address)
    {
        var s = address;
        var q = s.IndexOfAny(['?', '#']);
        if (q >= 0) s = s[..q];
        s = s[(s.LastIndexOf('/') + 1)..];
        var dot = s.LastIndexOf('.');
        return dot > 0 ? s[..dot] : s;
    }

    public PuzzleController? CreatePuzzleFromImage(Texture2D picture)
    {
        if (imageScale != 1f)
        {
            var name = picture.Name;
            var scaled = TextureUtility.Scale(picture,
                (int)Math.Round(imageScale * picture.Width, MidpointRounding.ToEven),
                (int)Math.Round(imageScale * picture.Height, MidpointRounding.ToEven));
            if (scaled is null) return null;
            scaled.Name = name;
            picture = scaled;
        }
        image = picture;
        puzzle = null;
        _random = new Random(seed ?? DateTime.Now.Millisecond);

        var tab = subElement ?? TabArt.Tab;
        ClampSettings(tab.Width);
        puzzleGrid = new PuzzleElement[rows, cols];

        PuzzleController board;
        try
        {
            var ratio = GeneratePuzzlePieces(cols, rows, tab, elementBaseSize, picture);
            var root = CreatePieceObjects(ratio);
            board = root.AddComponent<PuzzleController>();
            board.pieceMaterial_assembled = assembledMaterial;
            board.anchoring = anchoring;
            board.Prepare();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException or OverflowException)
        {
            Log.Warning("<color=red>SOMETHING WENT WRONG!</color> \n" + e.Message);
            return null;
        }

        board.allowedDistance = allowedDistance;
        board.allowedRotation = allowedRotation;
        board.randomizeRotation = randomizeRotation;
        board.decomposeToLeft = decomposeToLeft;
        board.decomposeToRight = decomposeToRight;
        board.decomposeToTop = decomposeToTop;
        board.decomposeToBottom = decomposeToBottom;
        board.horizontalAreasSize = horizontalAreasSize;
        board.autoHorizontalAreaOffset = autoHorizontalAreaOffset;
        board.horizontalAreaOffset = horizontalAreaOffset;
        board.verticalAreasSize = verticalAreasSize;
        board.autoVerticalAreaOffset = autoVerticalAreaOffset;
        board.verticalAreaOffset = verticalAreaOffset;
        puzzle = board;
        return board;
    }

    /// <summary>Keeps the settings in their working ranges (stored back).</summary>
    public void ClampSettings(int tabWidth)
    {
        elementBaseSize = Math.Clamp(elementBaseSize, 2 * tabWidth, 4 * tabWidth);
        pixelsPerUnit = Math.Clamp(pixelsPerUnit, 10f, 1024f);
        cols = Math.Clamp(cols, 2, 35);
        rows = Math.Clamp(rows, 2, 35);
    }

    public Texture2D? GetSourceImage() => image;

    // ---- cutting ----------------------------------------------------------------------------------

    /// <summary>
    /// Chooses every edge and cuts every piece; returns image pixels per mask pixel (x, y). The pieces' covers
    /// (and, with <see cref="raisedEdges"/>, one raised edge per shape) go into one mask sheet, through which
    /// every piece draws the board's picture itself: two bytes a pixel instead of a copy of the picture's
    /// colours. A board too large for one sheet gets a picture per piece instead.
    /// </summary>
    public Vector2 GeneratePuzzlePieces(int cols, int rows, Texture2D tab, int baseSize, Texture2D picture)
    {
        var ratio = new Vector2(picture.Width / (float)cols / baseSize, picture.Height / (float)rows / baseSize);
        var shapes = Shapes.For(tab, baseSize);

        if (puzzleGrid is null || puzzleGrid.GetLength(0) != rows || puzzleGrid.GetLength(1) != cols)
            puzzleGrid = new PuzzleElement[rows, cols];
        var sizes = new List<(int W, int H)>(rows * cols + 16);
        for (var r = 0; r < rows; r++)
            for (var c = 0; c < cols; c++)
            {
                var top = r == 0 ? 0 : -puzzleGrid[r - 1, c].bottom;
                var left = c == 0 ? 0 : -puzzleGrid[r, c - 1].right;
                var bottom = r == rows - 1 ? 0 : 2 * _random.Next(-1, 1) + 1;
                var right = c == cols - 1 ? 0 : 2 * _random.Next(-1, 1) + 1;
                var element = shapes.Get(top, left, bottom, right).CloneShape();
                var cut = CutOf(picture, element, c, r, baseSize, ratio);
                sizes.Add((cut.W, cut.H));
                puzzleGrid[r, c] = element;
            }

        // One raised edge per shape, at the size of the first piece of that shape (the others are drawn scaled).
        var edgeOf = new Dictionary<float[], int>(ReferenceEqualityComparer.Instance);
        var edgeOwners = new List<int>();
        if (raisedEdges)
            for (var i = 0; i < rows * cols; i++)
            {
                var mask = puzzleGrid[i / cols, i % cols].mask;
                if (edgeOf.ContainsKey(mask)) continue;
                edgeOf[mask] = sizes.Count;
                edgeOwners.Add(i);
                sizes.Add(sizes[i]);
            }

        if (PieceSheet.Pack(sizes) is not var (sheetW, sheetH, places))
        {
            for (var r = 0; r < rows; r++)
                for (var c = 0; c < cols; c++)
                {
                    var element = puzzleGrid[r, c];
                    element.texture = ExtractFromImage(picture, element, c, r, baseSize, ratio);
                    element.pivot = PivotOf(element, ratio);
                }
            return ratio;
        }

        var sheet = new MaskTexture(sheetW, sheetH) { Name = picture.Name };
        // Pieces at the picture's sides reach past it, where they show its side pixels repeated.
        picture.WrapMode = TextureWrapMode.Clamp;
        var px = sheet.Bytes.AsSpan();
        for (var r = 0; r < rows; r++)
            for (var c = 0; c < cols; c++)
            {
                var i = r * cols + c;
                var element = puzzleGrid[r, c];
                var (x, y) = places[i];
                var cut = CutOf(picture, element, c, r, baseSize, ratio);
                CoverInto(element, cut, px, sheetW, x, y);
                element.texture = picture;
                element.sheet = sheet;
                element.rect = new RectF(x, y, cut.W, cut.H);
                element.pictureRect = new RectF(cut.X0, cut.Y0, cut.W, cut.H);
                element.pivot = PivotOf(element, ratio);
            }
        // The edges are drawn one after the other in the same workspace.
        var largest = edgeOwners.Count == 0 ? 0 : edgeOwners.Max(i => sizes[i].W * sizes[i].H);
        var resampled = new float[largest];
        var scratch = new float[2 * largest];
        foreach (var owner in edgeOwners)
        {
            var element = puzzleGrid[owner / cols, owner % cols];
            var slot = edgeOf[element.mask];
            var (w, h) = sizes[slot];
            var (x, y) = places[slot];
            var scale = w / (float)element.maskWidth;
            var blur = Math.Max(1, (int)MathF.Round(PieceEdge.DefaultBlur * scale));
            PieceEdge.DrawInto(element.Resampled(w, h, resampled), w, h, px[(MaskTexture.BytesPerPixel * (x + y * sheetW))..], sheetW, blur, blur, scratch);
        }
        if (raisedEdges)
            foreach (var element in puzzleGrid)
            {
                var slot = edgeOf[element.mask];
                element.edgeRect = new RectF(places[slot].X, places[slot].Y, sizes[slot].W, sizes[slot].H);
            }
        sheet.Apply();
        return ratio;
    }

    /// <summary>Where the cell's top-left corner lies in the cut picture, normalised.</summary>
    public static Vector2 PivotOf(PuzzleElement element, Vector2 ratio)
    {
        var (w, h) = element.PictureSize;
        return new(ratio.X * element.pixelOffset.X / w, 1f - ratio.Y * element.pixelOffset.Y / h);
    }

    /// <summary>The block of the picture a piece covers: its lower-left corner (may lie outside) and size.</summary>
    public readonly record struct Cut(int X0, int Y0, int W, int H);

    public static Cut CutOf(Texture2D picture, PuzzleElement element, int c, int r, int baseSize, Vector2 ratio) => new(
        (int)(ratio.X * (c * baseSize - element.pixelOffset.X)),
        (int)(picture.Height - ratio.Y * baseSize * (r + 1) - ratio.Y * element.pixelOffset.Height),
        Math.Max(1, (int)(ratio.X * element.maskWidth)),
        Math.Max(1, (int)(ratio.Y * element.maskHeight)));

    /// <summary>Cuts one piece's pixels out of the picture through its mask into a texture of its own.</summary>
    public static Texture2D ExtractFromImage(Texture2D picture, PuzzleElement element, int c, int r, int baseSize, Vector2 ratio)
    {
        var cut = CutOf(picture, element, c, r, baseSize, ratio);
        var piece = new Texture2D(cut.W, cut.H) { WrapMode = TextureWrapMode.Clamp, Name = picture.Name };
        CutInto(picture, element, cut, piece.RawPixels, cut.W, 0, 0);
        piece.Apply();
        return piece;
    }

    /// <summary>
    /// Writes one piece's cover into a mask sheet's bytes (rows <paramref name="stride"/> pixels long) at
    /// (<paramref name="dx"/>, <paramref name="dy"/>): the mask at the cut's size, looked up nearest as
    /// <see cref="CutInto"/> applies it. The light bytes stay 0: a piece shows the picture.
    /// </summary>
    public static void CoverInto(PuzzleElement element, Cut cut, Span<byte> dst, int stride, int dx, int dy)
    {
        int w = cut.W, h = cut.H;
        var mask = element.mask;
        int mw = element.maskWidth, mh = element.maskHeight;
        var maskX = w <= 4096 ? stackalloc int[w] : new int[w];
        for (var x = 0; x < w; x++) maskX[x] = x * mw / w;
        for (var y = 0; y < h; y++)
        {
            var mrow = y * mh / h * mw;
            var row = dst.Slice(MaskTexture.BytesPerPixel * ((dy + y) * stride + dx), MaskTexture.BytesPerPixel * w);
            for (var x = 0; x < w; x++)
                row[MaskTexture.BytesPerPixel * x + 1] = Cover(mask[mrow + maskX[x]]);
        }
    }

    /// <summary>A mask factor as a cover byte, rounded as a cut scales a picture's alpha by it.</summary>
    public static byte Cover(float m) => m >= 1f ? (byte)255 : (byte)(255 * m + 0.5f);

    /// <summary>
    /// Writes one piece straight into <paramref name="dst"/> (rows <paramref name="stride"/> pixels long) at
    /// (<paramref name="dx"/>, <paramref name="dy"/>): the picture's pixels (edge pixels repeated where the block
    /// reaches past the picture) with their alpha scaled by the mask, looked up nearest.
    /// </summary>
    public static void CutInto(Texture2D picture, PuzzleElement element, Cut cut, Span<Color32> dst, int stride, int dx, int dy)
    {
        var src = picture.RawPixels;
        int pw = picture.Width, ph = picture.Height, w = cut.W, h = cut.H;
        var mask = element.mask;
        int mw = element.maskWidth, mh = element.maskHeight;
        var columns = w <= 2048 ? stackalloc int[2 * w] : new int[2 * w];
        var sourceX = columns[..w];
        var maskX = columns[w..];
        for (var x = 0; x < w; x++)
        {
            sourceX[x] = Math.Clamp(cut.X0 + x, 0, pw - 1);
            maskX[x] = x * mw / w;
        }
        for (var y = 0; y < h; y++)
        {
            var sy = Math.Clamp(cut.Y0 + y, 0, ph - 1) * pw;
            var mrow = y * mh / h * mw;
            var row = dst.Slice((dy + y) * stride + dx, w);
            for (var x = 0; x < w; x++)
            {
                var p = src[sy + sourceX[x]];
                var m = mask[mrow + maskX[x]];
                row[x] = m >= 1f ? p : p with { A = (byte)(p.A * m + 0.5f) };
            }
        }
    }

    /// <summary>
    /// The shapes of one tab picture at one base size. A shape depends only on its four edge codes, so every
    /// board cut with the same tab shares its 81 possible masks instead of building them again.
    /// </summary>
    private sealed class Shapes
    {
        private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Texture2D, Dictionary<int, Shapes>> ByTab = new();
        private readonly PuzzleElement?[] _shapes = new PuzzleElement?[81];
        private readonly int _baseSize, _subW, _subH;
        private readonly float[] _alpha, _turned;
        private readonly int _version;

        private Shapes(Texture2D tab, int baseSize)
        {
            _baseSize = baseSize;
            _subW = tab.Width;
            _subH = tab.Height;
            _version = tab.Version;
            var tabPixels = tab.RawPixels;
            _alpha = new float[tabPixels.Length];
            for (var i = 0; i < _alpha.Length; i++) _alpha[i] = tabPixels[i].A / 255f;
            _turned = TextureUtility.Rotate90(_alpha, _subW, _subH, clockwise: false);
        }

        public static Shapes For(Texture2D tab, int baseSize)
        {
            var byBase = ByTab.GetValue(tab, _ => new Dictionary<int, Shapes>());
            lock (byBase)
            {
                if (!byBase.TryGetValue(baseSize, out var shapes) || shapes._version != tab.Version || shapes._subW != tab.Width || shapes._subH != tab.Height)
                    byBase[baseSize] = shapes = new Shapes(tab, baseSize);
                return shapes;
            }
        }

        public PuzzleElement Get(int top, int left, int bottom, int right)
        {
            var key = (top + 1) + 3 * (left + 1) + 9 * (bottom + 1) + 27 * (right + 1);
            lock (_shapes)
                return _shapes[key] ??= new PuzzleElement(top, left, bottom, right, _baseSize, _subW, _subH, _alpha, _turned);
        }
    }

    /// <summary>The board's root object with one child per piece (row by row), shadows as first children.</summary>
    public SceneObject CreatePieceObjects(Vector2 ratio = default)
    {
        var picture = image ?? throw new InvalidOperationException("no picture to cut");
        var grid = puzzleGrid ?? throw new InvalidOperationException("no pieces generated");
        var cell = new Vector2(picture.Width / (float)cols / pixelsPerUnit, picture.Height / (float)rows / pixelsPerUnit);
        var anchor = anchoring == PuzzleAnchor.Center ? new Vector2(cell.X * cols * 0.5f, cell.Y * rows * 0.5f) : Vector2.Zero;

        var root = new SceneObject(BoardName(picture.Name, cols, rows));
        var edges = new Dictionary<float[], Sprite>(ReferenceEqualityComparer.Instance);
        for (var r = 0; r < rows; r++)
            for (var c = 0; c < cols; c++)
            {
                var element = grid[r, c];
                var tex = element.texture!;
                var (pieceW, pieceH) = element.PictureSize;
                var piece = new SceneObject("piece_" + c + "x" + r, root);
                piece.Transform.Position = new Vector3(cell.X * c - anchor.X, anchor.Y - cell.Y * r, 0);
                var sprite = element.sheet is { } sheet
                    ? new Sprite(tex, element.pictureRect, sheet, element.rect, MaskShading.Picture, element.pivot, pixelsPerUnit)
                    : new Sprite(tex, element.rect.Width > 0 ? element.rect : new RectF(0, 0, tex.Width, tex.Height), element.pivot, pixelsPerUnit);
                var renderer = piece.AddComponent<SpriteRenderer>();
                renderer.Sprite = sprite;
                if (useShadows)
                {
                    var shadow = new SceneObject(piece.Name + "_Shadow", piece);
                    shadow.Transform.LocalPosition = shadowOffset;
                    var sr = shadow.AddComponent<SpriteRenderer>();
                    sr.Sprite = sprite;
                    sr.Color = shadowColor;
                    sr.SortingOrder = -1;
                }
                if (raisedEdges)
                {
                    var pivot = new Vector2(element.pixelOffset.X / element.maskWidth, 1f - element.pixelOffset.Y / element.maskHeight);
                    if (!edges.TryGetValue(element.mask, out var edgeSprite))
                    {
                        // On the sheet the edge is drawn at its first piece's size; without one, at the mask's.
                        // The edge's light is its own: the picture is named only so that it batches with the pieces.
                        edgeSprite = element.sheet is { } edgeSheet && element.edgeRect.Width > 0
                            ? new Sprite(tex, new RectF(0, 0, element.edgeRect.Width, element.edgeRect.Height), edgeSheet, element.edgeRect, MaskShading.Shade, pivot, pixelsPerUnit)
                            : new Sprite(PieceEdge.Create(element.mask, element.maskWidth, element.maskHeight),
                                new RectF(0, 0, element.maskWidth, element.maskHeight), pivot, pixelsPerUnit);
                        edges[element.mask] = edgeSprite;
                    }
                    var edge = new SceneObject(piece.Name + PieceEdge.Suffix, piece);
                    edge.Transform.LocalPosition = new Vector3(0, 0, -0.00001f);
                    var er = edge.AddComponent<SpriteRenderer>();
                    er.Sprite = edgeSprite;
                    edge.Transform.LocalScale = new Vector3(pieceW / edgeSprite.Rect.Width, pieceH / edgeSprite.Rect.Height, 1);
                }
                if (material is not null) renderer.SharedMaterial = material;
            }
        return root;
    }
}
