/*
 * Checks how world positions become screen pixels: camera conversions, sprite placement, bounds
 * arithmetic, draw order, materials and the choice of main camera. World builds a runtime on a
 * headless renderer plus one orthographic camera; tests then create scene objects, call Step to
 * run a frame and inspect the draws the renderer recorded. Scene objects and Camera.Main are
 * reached without passing the runtime along, so World has to be called before a test creates any.
 * World space has y up and screen space has y down, which is why many expected values are worked
 * out by hand.
 */
using System.Numerics;
using Corsavel.Engine.Rendering;

namespace Corsavel.Engine.Tests.Graphics;

public class WorldSpaceTests
{
    /// <summary>
    /// The camera stands off the origin on all three axes, so a conversion that forgets its
    /// position gives a wrong answer instead of passing by luck.
    /// </summary>
    private static (Runtime Runtime, Camera Camera, HeadlessRenderer Renderer) World(float width = 540, float height = 960)
    {
        // Recording makes the renderer keep its texture draws for inspection; the allocation test
        // switches it off again.
        var renderer = new HeadlessRenderer(width, height) { RecordTextureDraws = true };
        var rt = new Runtime(renderer, new ManualClock());
        var camObj = new SceneObject("Main Camera");
        camObj.Transform.Position = new Vector3(1, -2, -10);
        var cam = camObj.AddComponent<Camera>();
        // This is half the height of the view in world units, so the camera sees 8 units from top
        // to bottom.
        cam.OrthographicSize = 4;
        return (rt, cam, renderer);
    }

    /// <summary>
    /// The default tolerance is in world units; the Vector2 overload is looser because it compares
    /// pixels.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    private static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-2f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Camera_converts_between_world_screen_and_viewport()
    {
        var (_, cam, _) = World();
        // 960 px tall over 8 units: 120 px per unit; the view is 4.5 units wide each side.
        Assert.Equal(120, cam.PixelsPerUnit, 3);
        // 540 / 960. Times the height of 8 it makes the view 4.5 units wide, 2.25 to either side
        // of the camera's x.
        Assert.Equal(0.5625f, cam.Aspect, 4);
        // Screen x is 270 + (x - 1) * 120, screen y is 480 - (y + 2) * 120, and z becomes the
        // distance in front of the camera, here 0 - (-10).
        Near(new Vector3(270, 480, 10), cam.WorldToScreenPoint(new Vector3(1, -2, 0)));
        Near(new Vector3(270, 0, 10), cam.WorldToScreenPoint(new Vector3(1, 2, 0)));       // top edge: y up in the world, down on screen
        Near(new Vector3(0, 960, 10), cam.WorldToScreenPoint(new Vector3(1 - 2.25f, -6, 0)));
        // The viewport runs from (0, 0) at the bottom left to (1, 1) at the top right, and its z
        // is depth from the camera: 0.3 gives -10 + 0.3 = -9.7.
        Near(new Vector3(1 - 2.25f, -6, -10), cam.ViewportToWorldPoint(new Vector3(0, 0, 0)));
        Near(new Vector3(1 + 2.25f, 2, -9.7f), cam.ViewportToWorldPoint(new Vector3(1, 1, 0.3f)));
        // Screen y is turned over on the way: 720 of 960 from the top is 0.25 from the bottom.
        // Depth passes through unchanged.
        Near(new Vector3(0.75f, 0.25f, 0), cam.ScreenToViewportPoint(new Vector3(405, 720, 0)));
        Near(new Vector3(405, 720, 3), cam.ViewportToScreenPoint(new Vector3(0.75f, 0.25f, 3)));
        Near(new Vector3(0.5f, 0.5f, 10), cam.WorldToViewportPoint(new Vector3(1, -2, 0)));
        Assert.Equal(new RectF(1 - 2.25f, -6, 4.5f, 8), cam.WorldRect);

        // The second point lies outside the view, so the conversions must not clamp to the screen
        // if they are to undo each other.
        foreach (var p in new[] { new Vector3(3.3f, 1.7f, 0), new Vector3(-7, 12, 5), new Vector3(0, 0, -1) })
        {
            Near(p, cam.ScreenToWorldPoint(cam.WorldToScreenPoint(p)));
            Near(p, cam.ViewportToWorldPoint(cam.WorldToViewportPoint(p)));
        }
        // A screen point without depth lies on the camera's plane.
        Near(new Vector3(1, -2, -10), cam.ScreenToWorldPoint(new Vector2(270, 480)));
    }

    /// <summary>
    /// The poses run from plain to combined. A negative scale and a flip both mirror the picture,
    /// so in the last row the y scale of -2 and flipY cancel out while flipX remains. Only the Z
    /// part of the parent's angles is used.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, Vector3, bool, bool, Vector2> Poses => new()
    {
        // parent euler Z, parent scale, child euler Z, child scale, flipX, flipY, pivot
        { Vector3.Zero, Vector3.One, 0f, Vector3.One, false, false, new Vector2(0.5f, 0.5f) },
        { Vector3.Zero, Vector3.One, 90f, Vector3.One, false, false, new Vector2(0, 1) },
        { Vector3.Zero, Vector3.One, 30f, new Vector3(2, 0.5f, 1), true, false, new Vector2(0.25f, 0.75f) },
        { Vector3.Zero, Vector3.One, -45f, new Vector3(-1, 1, 1), false, true, new Vector2(0, 0) },
        { new Vector3(0, 0, 20), new Vector3(1.5f, 1.5f, 1), 10f, new Vector3(1, -2, 1), true, true, new Vector2(0.8f, 0.1f) },
    };

    /// <summary>
    /// Every corner of the quad the camera hands the renderer (placed as IRenderer.DrawTexture defines it)
    /// shows the texture corner whose world position, through the object's pose, maps to that screen point.
    /// </summary>
    [Theory, MemberData(nameof(Poses))]
    public void Drawn_quad_corners_land_where_the_world_pose_puts_them(
        Vector3 parentEuler, Vector3 parentScale, float eulerZ, Vector3 scale, bool flipX, bool flipY, Vector2 pivot)
    {
        var (rt, cam, renderer) = World();
        var texture = new Texture2D(64, 32);
        var parent = new SceneObject("board");
        parent.Transform.Position = new Vector3(0.5f, -1, 0);
        parent.Transform.LocalEulerZ = parentEuler.Z;
        parent.Transform.LocalScale = parentScale;
        var piece = new SceneObject("piece", parent);
        piece.Transform.LocalPosition = new Vector3(0.7f, -0.4f, 0);
        piece.Transform.LocalEulerZ = eulerZ;
        piece.Transform.LocalScale = scale;
        // 40 x 20 pixels at 10 per unit make 4 x 2 units. The rectangle sits off-centre in the 64
        // x 32 texture, so mixing up rows counted from the top and from the bottom cannot go
        // unnoticed.
        var sprite = new Sprite(texture, new RectF(8, 4, 40, 20), pivot, 10);
        var sr = piece.AddComponent<SpriteRenderer>();
        sr.Sprite = sprite;
        sr.FlipX = flipX;
        sr.FlipY = flipY;

        rt.Step();

        var draw = Assert.Single(renderer.TextureDraws);
        Assert.Same(texture, draw.Texture);
        // A negative source size stands for mirroring, with X and Y still naming the smaller edge:
        // X 8 and width -40 show texel 48 at the quad's left and 8 at its right.
        var s = draw.Source;
        // Top-left texture coordinates of the texel corners shown at the quad's left/right and top/bottom.
        float left = s.Width < 0 ? s.X - s.Width : s.X, right = s.Width < 0 ? s.X : s.X + s.Width;
        float top = s.Height < 0 ? s.Y - s.Height : s.Y, bottom = s.Height < 0 ? s.Y : s.Y + s.Height;
        var corners = new (Vector2 Quad, Vector2 Texel)[]
        {
            (new(0, 0), new(left, top)), (new(1, 0), new(right, top)),
            (new(0, 1), new(left, bottom)), (new(1, 1), new(right, bottom)),
        };
        // The renderer turns in degrees. With y pointing down, a positive angle in the formula
        // below looks clockwise on screen.
        var a = draw.RotationDegrees * MathF.PI / 180f;
        foreach (var (q, texel) in corners)
        {
            // The corner is taken relative to the origin, which is the fixed point of the turn.
            var local = new Vector2(q.X * draw.Dest.Width - draw.Origin.X, q.Y * draw.Dest.Height - draw.Origin.Y);
            // The turn is about dest's top left + origin.
            var pivotOnScreen = new Vector2(draw.Dest.X + draw.Origin.X, draw.Dest.Y + draw.Origin.Y);
            var onScreen = new Vector2(pivotOnScreen.X + local.X * MathF.Cos(a) - local.Y * MathF.Sin(a),
                                       pivotOnScreen.Y + local.X * MathF.Sin(a) + local.Y * MathF.Cos(a));
            // Texel corner -> sprite space (row 0 at the bottom) -> object space -> world -> screen.
            var tx = texel.X - sprite.Rect.X - pivot.X * sprite.Rect.Width;
            // Texel rows count from the top and sprite rows from the bottom. For the lower edge at
            // row 28, 32 - 28 - 4 is 0; a pivot of 0.5 then makes it -10 pixels, one unit below
            // the pivot.
            var ty = (texture.Height - texel.Y) - sprite.Rect.Y - pivot.Y * sprite.Rect.Height;
            // Division by 10 is the sprite's pixels per unit. Coordinates are already relative to
            // the pivot, so changing the sign mirrors about it, and this comes before the object's
            // own rotation and scale.
            var objectPoint = new Vector3(tx / 10f * (flipX ? -1 : 1), ty / 10f * (flipY ? -1 : 1), 0);
            var expected = cam.WorldToScreenPoint(piece.Transform.TransformPoint(objectPoint));
            Near(new Vector2(expected.X, expected.Y), onScreen);
            var bounds = sr.Bounds;
            // The sprite's box is flat, and a flat box holds only its own plane, so a little
            // rounding would put a true corner outside without this margin.
            bounds.Expand(1e-3f);
            Assert.True(bounds.Contains(piece.Transform.TransformPoint(objectPoint)), "the bounds hold every corner");
        }
    }

    [Fact]
    public void Sprite_bounds_follow_pivot_pose_and_mirroring()
    {
        // Called only to set up the runtime the scene objects need; the result is not used.
        World();
        // 200 x 100 pixels at 100 per unit make 2 x 1 units.
        var sprite = new Sprite(new Texture2D(200, 100), new RectF(0, 0, 200, 100), new Vector2(0, 1), 100);
        var o = new SceneObject("piece");
        o.Transform.Position = new Vector3(1, 1, 3);
        var sr = o.AddComponent<SpriteRenderer>();
        Assert.Equal(new Bounds(new Vector3(1, 1, 3), Vector3.Zero), sr.Bounds); // no sprite: a point
        sr.Sprite = sprite;
        // Pivot at the top-left corner: the picture hangs to the right and below.
        Near(new Vector3(1, 0, 3), sr.Bounds.Min);
        Near(new Vector3(3, 1, 3), sr.Bounds.Max);
        sr.FlipX = true; // mirrored about the pivot: now to the left
        Near(new Vector3(-1, 0, 3), sr.Bounds.Min);
        Near(new Vector3(1, 1, 3), sr.Bounds.Max);
        sr.FlipX = false;
        o.Transform.LocalEulerZ = 90; // width now runs up, height to the right
        // Scale applies before the turn: width 2 * 0.5 = 1 covers y 1 to 2, and height 1 * 2 = 2,
        // which hung below the pivot, swings round to cover x 1 to 3.
        o.Transform.LocalScale = new Vector3(0.5f, 2, 1);
        Near(new Vector3(1, 1, 3), sr.Bounds.Min);
        Near(new Vector3(3, 2, 3), sr.Bounds.Max);
        Near(new Vector3(2, 1.5f, 3), sr.Bounds.Center);
        Near(new Vector3(2, 1, 0), sr.Bounds.Size);
    }

    /// <summary>
    /// Size is the full extent, so 2 reaches 1 either way from the centre. The last box spans x 4.5
    /// to 5.5, y 3 to 7 and z 0 to 2, and its point is exactly a corner.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, bool> ContainsCases => new()
    {
        { new(0, 0, 0), new(2, 2, 0), new(1, 1, 0), true },
        { new(0, 0, 0), new(2, 2, 0), new(-1, 1, 0), true },   // on the face
        { new(0, 0, 0), new(2, 2, 0), new(1.01f, 0, 0), false },
        { new(0, 0, 0), new(2, 2, 0), new(0, 0, 0.01f), false }, // a flat box holds only its own plane
        { new(5, 5, 1), new(1, 4, 2), new(5.5f, 3, 0), true },
    };

    [Theory, MemberData(nameof(ContainsCases))]
    public void Bounds_contains_includes_the_faces(Vector3 center, Vector3 size, Vector3 point, bool inside) =>
        Assert.Equal(inside, new Bounds(center, size).Contains(point));

    /// <summary>
    /// The fixed box spans -1 to 1. A box of size 2 centred on 2 starts at 1 and touches it;
    /// centred on 2.01 it starts at 1.01 and misses.
    /// </summary>
    public static TheoryData<Vector3, Vector3, bool> IntersectCases => new()
    {
        { new(1, 0, 0), new(1, 1, 0), true },     // overlapping
        { new(2, 0, 0), new(2, 2, 0), true },     // touching edges
        { new(2.01f, 0, 0), new(2, 2, 0), false },
        { new(0, 0, 0.5f), new(1, 1, 0), false }, // same outline, another plane
        { new(0, 0, 0), new(0.1f, 0.1f, 0), true }, // inside
    };

    [Theory, MemberData(nameof(IntersectCases))]
    public void Bounds_intersect_when_they_overlap_or_touch(Vector3 otherCenter, Vector3 otherSize, bool expected)
    {
        var a = new Bounds(Vector3.Zero, new Vector3(2, 2, 0));
        var b = new Bounds(otherCenter, otherSize);
        // Asked both ways round, since the answer must not depend on which box is the receiver.
        Assert.Equal(expected, a.Intersects(b));
        Assert.Equal(expected, b.Intersects(a));
    }

    [Fact]
    public void Bounds_encapsulate_grows_to_hold_points_and_boxes()
    {
        var b = new Bounds(new Vector3(1, 1, 0), Vector3.Zero);
        // The box starts as a single point and stretches to x 1 to 3 and y -1 to 1, so the centre
        // moves as well as the extents.
        b.Encapsulate(new Vector3(3, -1, 0));
        Near(new Vector3(2, 0, 0), b.Center);
        Near(new Vector3(1, 1, 0), b.Extents);
        // The added box spans (-1, 4, 1) to (1, 6, 3). The union takes the smaller minimum and the
        // larger maximum on each axis separately.
        b.Encapsulate(new Bounds(new Vector3(0, 5, 2), new Vector3(2, 2, 2)));
        Near(new Vector3(-1, -1, 0), b.Min);
        Near(new Vector3(3, 6, 3), b.Max);
        b.Encapsulate(new Vector3(0, 0, 0)); // already inside: unchanged
        Near(new Vector3(-1, -1, 0), b.Min);
        Near(new Vector3(3, 6, 3), b.Max);
    }

    [Fact]
    public void Camera_draws_by_sorting_order_then_depth_then_hierarchy_and_skips_what_is_hidden()
    {
        var (rt, _, renderer) = World();
        // Each sprite's texture carries the object's name, which lets the recorded draws be read
        // back as a list of names.
        SpriteRenderer Add(string name, int order, float z, SceneObject? parent = null)
        {
            var o = new SceneObject(name, parent);
            o.Transform.LocalPosition = new Vector3(0, 0, z);
            var sr = o.AddComponent<SpriteRenderer>();
            sr.Sprite = new Sprite(new Texture2D(4, 4) { Name = name });
            sr.SortingOrder = order;
            return sr;
        }
        // Lower sorting orders come first; within order 0 the farther sprite does, so "lifted" at
        // z -2, nearest the camera, is last. At equal depth the hierarchy is walked with children
        // straight after their parent, which puts "c" before "b" although it was created later.
        var a = Add("a", 0, 0);
        Add("shadow", -1, 1, a.SceneObject);
        Add("lifted", 0, -2);
        Add("b", 0, 0);
        Add("c", 0, 0, a.SceneObject);
        Add("top", 5, 3);
        // The skipped sprites mostly use order 9, so one that slipped through would appear after
        // "top".
        Add("hidden", 9, 0).SceneObject.SetActive(false);
        Add("disabled", 9, 0).Enabled = false;
        Add("empty", 9, 0).Sprite = null;
        // The parent has a sprite of its own at order -5. Deactivating it must hide both, though
        // the child itself is never switched off.
        var under = Add("under hidden", 9, 0, Add("parent", -5, 0).SceneObject);
        under.SceneObject.Parent!.SetActive(false);
        // The view covers x -1.25 to 3.25, so a sprite at 100 is culled.
        Add("far away", 9, 0).Transform.Position = new Vector3(100, 0, 0);

        rt.Step();
        Assert.Equal(new[] { "shadow", "a", "c", "b", "lifted", "top" }, renderer.TextureDraws.Select(d => d.Texture.Name));
        Assert.Equal(6, Camera.Main!.SpritesDrawn);
    }

    [Fact]
    public void Camera_draws_every_loaded_scene_and_the_kept_objects_and_stops_when_disabled()
    {
        var (rt, cam, renderer) = World();
        SpriteRenderer Piece(string name)
        {
            var sr = new SceneObject(name).AddComponent<SpriteRenderer>();
            sr.Sprite = new Sprite(new Texture2D(2, 2) { Name = name });
            return sr;
        }
        // The callback runs when the scene is loaded, so its piece belongs to that scene and not
        // to the one open now.
        rt.SceneManager.Register("board", _ => Piece("in board"));
        rt.SceneManager.Register("overlay", _ => Piece("in overlay"));
        // Loading "board" without additive replaces the current scene, so an unkept camera would
        // vanish and nothing would be drawn.
        SceneObject.DontDestroyOnLoad(cam.SceneObject);
        SceneObject.DontDestroyOnLoad(Piece("kept").SceneObject);
        rt.SceneManager.LoadSceneNow("board");
        rt.SceneManager.LoadSceneNow("overlay", additive: true);
        rt.Step();
        // The sprites share sorting order and depth, which leaves scene order to decide: loaded
        // scenes as they were loaded, then the kept objects.
        Assert.Equal(new[] { "in board", "in overlay", "kept" }, renderer.TextureDraws.Select(d => d.Texture.Name));

        rt.SceneManager.UnloadScene("board"); // at the end of the next frame
        rt.Step();
        // The second step is the first one to draw without the unloaded scene. The recorded draws
        // cover the latest frame only.
        rt.Step();
        Assert.Equal(new[] { "in overlay", "kept" }, renderer.TextureDraws.Select(d => d.Texture.Name));

        cam.Enabled = false;
        rt.Step();
        Assert.Empty(renderer.TextureDraws);
        Assert.Equal(0, renderer.DrawCalls); // not even the background
    }

    [Fact]
    public void Material_instances_are_private_and_tint_the_draw()
    {
        var (rt, _, renderer) = World();
        var shared = new Material("piece") { Color = new Color(1, 1, 1, 0.5f) };
        var sprite = new Sprite(new Texture2D(2, 2));
        var r1 = new SceneObject("one").AddComponent<SpriteRenderer>();
        var r2 = new SceneObject("two").AddComponent<SpriteRenderer>();
        // A renderer that was given no material reports the common default.
        Assert.Same(Material.Default, r1.SharedMaterial);
        r1.Sprite = r2.Sprite = sprite;
        r1.SharedMaterial = r2.SharedMaterial = shared;
        r1.Color = new Color(1, 0, 0, 1);

        r2.Material.Color = new Color(0, 0, 1, 1); // copies first, so r1 and the shared material keep theirs
        Assert.NotSame(shared, r2.SharedMaterial);
        // Reading Material again returns the copy already made; a fresh copy per read would lose
        // the colour just set.
        Assert.Same(r2.Material, r2.SharedMaterial);
        Assert.Equal(new Color(1, 1, 1, 0.5f), shared.Color);

        rt.Step();
        // The tint is the sprite colour times the material colour, channel by channel: red at
        // alpha 1 times white at 0.5 gives red at 0.5.
        Assert.Equal(new[] { new Color(1, 0, 0, 0.5f), new Color(0, 0, 1, 1) }, renderer.TextureDraws.Select(d => d.Tint));
    }

    [Fact]
    public void Main_camera_prefers_the_tag_then_the_name_and_ignores_disabled_cameras()
    {
        var (_, named, _) = World();
        var other = new SceneObject("Other").AddComponent<Camera>();
        Assert.Same(named, Camera.Main);
        // At this point both cameras qualify, one by tag and one by name, and the tag wins.
        other.SceneObject.Tag = Camera.MainCameraTag;
        Assert.Same(other, Camera.Main);
        other.Enabled = false;
        Assert.Same(named, Camera.Main);
        // With the tagged camera disabled and the named one inactive, no candidate is left and the
        // result is null.
        named.SceneObject.SetActive(false);
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void A_frame_of_a_full_puzzle_draws_without_allocating()
    {
        var (rt, cam, renderer) = World(1080, 1920);
        renderer.RecordTextureDraws = false;
        // 64 units over 1920 pixels is 30 pixels per unit, so the view is 36 units wide around a
        // board of 35 columns.
        cam.OrthographicSize = 32;
        var texture = new Texture2D(64, 64);
        var board = new SceneObject("board");
        for (var i = 0; i < 35 * 35; i++)
        {
            var piece = new SceneObject("piece" + i, board);
            // Column and row come from the remainder and the integer quotient, shifted to run from
            // -17 to 17: i = 36 lands at (-16, -16).
            piece.Transform.LocalPosition = new Vector3(i % 35 - 17, i / 35 - 17, 0);
            piece.Transform.LocalEulerZ = i % 4 * 90;
            // The shadow is a child of its piece and turns with it; the lower sorting order draws
            // the shadows before the pieces.
            var shadow = new SceneObject("piece" + i + "_Shadow", piece);
            shadow.Transform.LocalPosition = new Vector3(0.1f, -0.1f, 1);
            var s = shadow.AddComponent<SpriteRenderer>();
            s.Sprite = new Sprite(texture, new RectF(0, 0, 64, 64), new Vector2(0, 1), 64);
            s.SortingOrder = -1;
            piece.AddComponent<SpriteRenderer>().Sprite = s.Sprite;
        }
        // Two frames run unmeasured so that first-use work, such as compiling methods and growing
        // buffers, is not counted.
        rt.Step();
        rt.Step();
        // The counter covers the calling thread only, so drawing moved to another thread would
        // escape this check.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 5; i++) rt.Step();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against a hollow pass: the 1225 pieces and their 1225 shadows must really have
        // been drawn.
        Assert.Equal(2 * 35 * 35, cam.SpritesDrawn);
    }
}
