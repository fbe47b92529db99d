using System.Numerics;
using Corsavel.Engine;
using CsCheck;

namespace Corsavel.Game.Tests.Puzzle;

public class GeneratorTests
{
    // A 40 x 30 tab whose every pixel has its own alpha, so a turned or mirrored copy is recognisable.
    private const int SubW = 40, SubH = 30;
    private static readonly float[] Tab = Enumerable.Range(0, SubW * SubH).Select(i => (i + 1) / (float)(SubW * SubH + 1)).ToArray();
    private static readonly float[] Turned = TextureUtility.Rotate90(Tab, SubW, SubH, false);

    private static float TabAt(int x, int y) => Tab[x + y * SubW];

    [Fact]
    public void Worked_example_margins_mask_regions_and_pivot()
    {
        var e = new PuzzleElement(top: 1, left: -1, bottom: 1, right: 1, baseSize: 100, SubW, SubH, Tab, Turned);
        Assert.Equal(new RectF(0, 30, 30, 30), e.pixelOffset);
        Assert.Equal((130, 160), (e.maskWidth, e.maskHeight));
        float M(int x, int y) => e.mask[x + y * e.maskWidth];

        // The cell square: columns 0..99, rows 30..129, apart from the left blank.
        Assert.Equal(1f, M(50, 30));
        Assert.Equal(1f, M(99, 129));
        Assert.Equal(0f, M(10, 10));
        Assert.Equal(0f, M(110, 140));

        for (var j = 0; j < SubH; j++)
            for (var i = 0; i < SubW; i++)
            {
                // Top tab, unturned, at columns 30..69, rows 130..159.
                Assert.Equal(TabAt(i, j), M(30 + i, 130 + j));
                // Bottom tab, turned half a turn, at columns 30..69, rows 0..29.
                Assert.Equal(TabAt(SubW - 1 - i, SubH - 1 - j), M(30 + i, j));
            }
        // Left blank and right tab: columns 0..29 and 100..129, rows 60..99, the turned tab taken backward
        // (it points left when taken forward, so backward it points right: into the piece on the left,
        // out of it on the right).
        for (var j = 0; j < SubW; j++)
            for (var i = 0; i < SubH; i++)
            {
                var back = Turned[Turned.Length - 1 - (i + j * SubH)];
                Assert.Equal(1f - back, M(i, 60 + j), 6);
                Assert.Equal(back, M(100 + i, 60 + j));
            }
        Assert.Equal(1f, M(0, 59));
        Assert.Equal(1f, M(0, 100));

        // Cut from a picture at ratio 1: a 130 x 160 piece whose pivot is the cell's top-left corner.
        var picture = new Texture2D(400, 400);
        picture.RawPixels.Fill(new Color32(10, 20, 30, 255));
        var piece = PuzzleGenerator_Runtime.ExtractFromImage(picture, e, 1, 1, 100, Vector2.One);
        e.texture = piece;
        Assert.Equal((130, 160), (piece.Width, piece.Height));
        Assert.Equal(new Vector2(0f, 0.8125f), PuzzleGenerator_Runtime.PivotOf(e, Vector2.One));
        // The mask reaches the picture's alpha, nearest lookup, colours untouched.
        Assert.Equal(255, piece.RawPixels[50 + 80 * 130].A);
        Assert.Equal(0, piece.RawPixels[10 + 10 * 130].A);
        Assert.Equal((byte)10, piece.RawPixels[10 + 10 * 130].R);
    }

    [Fact]
    public void Corner_piece_with_tabs_on_right_and_bottom_has_its_pivot_at_the_top_left()
    {
        var e = new PuzzleElement(0, 0, 1, 1, 100, SubW, SubH, Tab, Turned);
        Assert.Equal((130, 130), (e.maskWidth, e.maskHeight));
        e.texture = new Texture2D(130, 130);
        Assert.Equal(new Vector2(0, 1), PuzzleGenerator_Runtime.PivotOf(e, Vector2.One));
    }

    [Fact]
    public void Block_of_a_cell_starts_where_the_grid_says()
    {
        // 1000 x 600 cut 4 x 3 at base 200: ratio (1.25, 1.0); cell (1, 2) with a left tab starts at 1.25 * (200 - 30).
        var picture = new Texture2D(1000, 600);
        for (var y = 0; y < 600; y++)
            for (var x = 0; x < 1000; x++) picture.RawPixels[x + y * 1000] = new Color32((byte)(x % 256), (byte)(x / 256), (byte)y, 255);
        var e = new PuzzleElement(-1, 1, 0, -1, 200, SubW, SubH, Tab, Turned);
        var piece = PuzzleGenerator_Runtime.ExtractFromImage(picture, e, 1, 2, 200, new Vector2(1.25f, 1.0f));
        var x0 = (int)(1.25f * (200 - 30));
        Assert.Equal(x0, piece.RawPixels[0].R + 256 * piece.RawPixels[0].G);
        Assert.Equal(0, piece.RawPixels[0].B); // the last row's block starts at the picture's bottom
        Assert.Equal((int)(1.25f * e.maskWidth), piece.Width);
    }

    [Fact]
    public void Every_inner_edge_is_a_tab_against_a_blank_and_the_border_is_flat()
    {
        var picture = new Texture2D(64, 48);
        Gen.Int[2, 35].Select(Gen.Int[2, 35], Gen.Int).Sample((cols, rows, seed) =>
        {
            var g = new PuzzleGenerator_Runtime();
            g.Reseed(seed);
            var ratio = g.GeneratePuzzlePieces(cols, rows, TabArt.Tab, 200, picture);
            Assert.Equal(new Vector2(64f / cols / 200, 48f / rows / 200), ratio);
            var grid = g.puzzleGrid!;
            for (var r = 0; r < rows; r++)
                for (var c = 0; c < cols; c++)
                {
                    var e = grid[r, c];
                    Assert.Equal(r == 0, e.top == 0);
                    Assert.Equal(r == rows - 1, e.bottom == 0);
                    Assert.Equal(c == 0, e.left == 0);
                    Assert.Equal(c == cols - 1, e.right == 0);
                    if (c + 1 < cols) Assert.Equal(-e.right, grid[r, c + 1].left);
                    if (r + 1 < rows) Assert.Equal(-e.bottom, grid[r + 1, c].top);
                    var tabs = (e.top == 1 ? 1 : 0) + (e.bottom == 1 ? 1 : 0);
                    Assert.Equal(200 + tabs * TabArt.Height, e.maskHeight);
                }
        }, iter: 60);
    }

    [Theory]
    [InlineData(35, 35, 35, 35)]
    [InlineData(36, 1, 35, 2)]
    [InlineData(1, 40, 2, 35)]
    public void Rows_and_columns_are_kept_within_2_to_35(int cols, int rows, int wantCols, int wantRows)
    {
        var g = new PuzzleGenerator_Runtime { cols = cols, rows = rows };
        g.ClampSettings(40);
        Assert.Equal((wantCols, wantRows), (g.cols, g.rows));
    }

    [Theory]
    [InlineData(50, 80)]
    [InlineData(500, 160)]
    [InlineData(120, 120)]
    public void Base_size_is_kept_between_two_and_four_tab_widths(int baseSize, int want)
    {
        var g = new PuzzleGenerator_Runtime { elementBaseSize = baseSize, pixelsPerUnit = 5000 };
        g.ClampSettings(40);
        Assert.Equal(want, g.elementBaseSize);
        Assert.Equal(1024f, g.pixelsPerUnit);
    }

    [Fact]
    public void The_drawn_tab_is_a_smooth_knob_that_leaves_the_edge_columns_empty()
    {
        var tab = TabArt.Tab;
        var px = tab.RawPixels;
        int W = tab.Width, H = tab.Height;
        for (var y = 0; y < H; y++) { Assert.Equal(0, px[y * W].A); Assert.Equal(0, px[W - 1 + y * W].A); }
        // The neck at the base is filled, the base row beside the flare is empty, and the head is wider than the neck.
        Assert.Equal(255, px[W / 2].A);
        Assert.Equal(0, px[3].A);
        static int Span(ReadOnlySpan<Color32> row) { var n = 0; foreach (var c in row) if (c.A > 127) n++; return n; }
        var neck = Span(px.Slice(W * (H / 4), W));
        var head = Span(px.Slice(W * (H * 3 / 5), W));
        Assert.True(head > neck + 10, $"head {head} neck {neck}");
        // Anti-aliased: the outline has partial coverage.
        var partial = 0;
        foreach (var c in px) if (c.A is > 20 and < 235) partial++;
        Assert.True(partial > 50, $"{partial} partly covered pixels");
    }

    [Fact]
    public void A_board_is_cut_onto_one_sheet_with_each_piece_as_cut_alone_and_apart_from_the_others()
    {
        var fx = new BoardFixture(5, 4, configure: g => g.raisedEdges = true);
        var g = fx.Generator;
        var grid = g.puzzleGrid!;
        var sheet = grid[0, 0].sheet!;
        var picture = fx.Picture;
        var rects = new List<RectF>();
        var ratio = new Vector2(picture.Width / 5f / 200, picture.Height / 4f / 200);
        for (var r = 0; r < 4; r++)
            for (var c = 0; c < 5; c++)
            {
                var e = grid[r, c];
                Assert.Same(sheet, e.sheet);
                Assert.Same(picture, e.texture);
                Assert.True(e.edgeRect.Width > 0);
                rects.Add(e.rect);
                // The picture under the piece seen through its cover is exactly what a cut into a texture of its
                // own gives (the picture's side pixels repeated where the piece reaches past them).
                var alone = PuzzleGenerator_Runtime.ExtractFromImage(picture, e, c, r, 200, ratio);
                Assert.Equal((alone.Width, alone.Height), ((int)e.rect.Width, (int)e.rect.Height));
                Assert.Equal(e.rect.Size, e.pictureRect.Size);
                for (var y = 0; y < alone.Height; y++)
                    for (var x = 0; x < alone.Width; x++)
                    {
                        var under = picture.RawPixels[Math.Clamp((int)e.pictureRect.X + x, 0, picture.Width - 1)
                            + Math.Clamp((int)e.pictureRect.Y + y, 0, picture.Height - 1) * picture.Width];
                        var cover = sheet[(int)e.rect.X + x, (int)e.rect.Y + y].Cover;
                        Assert.Equal(alone.RawPixels[x + y * alone.Width], under with { A = (byte)(under.A * cover / 255f + 0.5f) });
                    }
            }
        // Edges are shared by shape; no two rectangles touch (the gap keeps filtering from mixing them).
        rects.AddRange(grid.Cast<PuzzleElement>().Select(e => e.edgeRect).Distinct());
        foreach (var a in rects)
        {
            Assert.True(a.X >= PieceSheet.Gap && a.Y >= PieceSheet.Gap && a.XMax <= sheet.Width - PieceSheet.Gap && a.YMax <= sheet.Height - PieceSheet.Gap, $"{a}");
            foreach (var b in rects)
                if (a != b)
                    Assert.True(a.XMax + PieceSheet.Gap <= b.X || b.XMax + PieceSheet.Gap <= a.X || a.YMax + PieceSheet.Gap <= b.Y || b.YMax + PieceSheet.Gap <= a.Y, $"{a} and {b}");
        }
        // Every piece, its shadow and its edge draw the picture through the sheet; only the edges show its light.
        foreach (var p in fx.Board.pieces)
            foreach (var sr in p.gameObject.GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
            {
                Assert.Same(sheet, sr.Sprite!.Mask);
                Assert.Same(picture, sr.Sprite.Texture);
                Assert.Equal(sr.SceneObject.Name.EndsWith(PieceEdge.Suffix, StringComparison.Ordinal) ? MaskShading.Shade : MaskShading.Picture, sr.Sprite.Shading);
            }
    }

    [Fact]
    public void A_raised_edge_in_the_sheet_holds_the_light_and_cover_of_the_edge_drawn_alone()
    {
        var fx = new BoardFixture(3, 3, configure: g => g.raisedEdges = true);
        var e = fx.Generator.puzzleGrid![1, 1];
        var sheet = e.sheet!;
        int w = (int)e.edgeRect.Width, h = (int)e.edgeRect.Height;
        var alone = new Texture2D(w, h);
        var scale = w / (float)e.maskWidth;
        var blur = Math.Max(1, (int)MathF.Round(PieceEdge.DefaultBlur * scale));
        PieceEdge.Draw(e.Resampled(w, h), w, h, alone.RawPixels, w, blur, blur);
        var lit = 0;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var (light, cover) = sheet[(int)e.edgeRect.X + x, (int)e.edgeRect.Y + y];
                var p = alone.RawPixels[x + y * w];
                Assert.Equal(p.A, cover);
                // The light on screen (grey times cover) is the same, within a step of rounding.
                Assert.InRange(p.R * p.A / 255f - light, -1.5f, 1.5f);
                if (light > 0) lit++;
            }
        Assert.True(lit > 50, $"{lit} lit pixels");
    }

    [Theory]
    [InlineData(8000, 10, 2, true)]    // wide and flat still fits
    [InlineData(9000, 10, 1, false)]   // wider than any sheet
    [InlineData(3000, 3000, 12, false)] // more than one sheet holds: the board keeps a texture per piece
    public void Sheet_packing_refuses_what_does_not_fit(int w, int h, int count, bool fits)
    {
        var packed = PieceSheet.Pack(Enumerable.Repeat((w, h), count).ToList());
        Assert.Equal(fits, packed is not null);
        if (packed is { } p) Assert.True(p.Width <= PieceSheet.MaxSide && p.Height <= PieceSheet.MaxSide);
    }

    [Fact]
    public void A_placed_piece_is_firmed_by_a_second_draw_from_its_own_sheet_and_loses_it_when_loose_again()
    {
        var fx = new BoardFixture(configure: g =>
        {
            g.raisedEdges = true;
            g.assembledMaterial = new Material("Assembled") { Flat = true };
        });
        var piece = fx.Piece(5);
        piece.Assemble();
        var firm = piece.gameObject.FindChild(piece.gameObject.Name + PuzzlePiece.FirmSuffix)!;
        Assert.True(firm.ActiveSelf);
        var sr = firm.GetComponent<SpriteRenderer>()!;
        Assert.Same(piece.renderer!.Sprite, sr.Sprite);
        Assert.Same(piece.materialAssembled, sr.SharedMaterial);
        Assert.True(firm.Transform.Position.Z < piece.transform.Position.Z); // drawn just above the piece
        piece.Disassemble();
        Assert.False(firm.ActiveSelf);
        Assert.Same(piece.materialDefault, piece.renderer.SharedMaterial);
    }
}
