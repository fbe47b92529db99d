using System.Numerics;
using Raylib_cs;
using Log = Corsavel.Engine.Log;

namespace Corsavel.Desktop.Rendering;

/// <summary>
/// Draws a picture through a two-channel mask (light and cover) in raylib's batch: the picture is the batch's
/// texture, the mask a second sampler of a program of its own, and each vertex carries the picture's coordinates
/// in its normal (z below 0 where the mask's own light is shown instead of the picture). Quads in a row with the same
/// picture and mask go out in one draw call, as raylib's own textured quads do.
/// <para>
/// raylib scales every normal to length 1, so the coordinates travel as (u, v, ±<see cref="Depth"/>) and are
/// read back as xy / |z| · Depth; with so deep a z the scaling is the same at every corner of a quad to a part in
/// a hundred million, so the coordinates still interpolate straight. The sign of z says which colour is shown.
/// </para>
/// </summary>
internal static class MaskedDrawing
{
    private const float Depth = 1024f;

    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 maskCoord;
        out vec3 pictureCoord;
        out vec4 fragColor;
        void main()
        {
            maskCoord = vertexTexCoord;
            pictureCoord = vertexNormal;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The mask is uploaded as grey and alpha: its light reads as red, its cover as alpha. The light is stored
    // multiplied by the cover, so it is divided back here.
    private static readonly string FragmentShader = """
        #version 330
        in vec2 maskCoord;
        in vec3 pictureCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D mask;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 m = texture(mask, maskCoord);
            vec4 c = pictureCoord.z < 0.0
                ? vec4(vec3(m.a > 0.0 ? min(m.r / m.a, 1.0) : 0.0), 1.0)
                : texture(texture0, pictureCoord.xy / abs(pictureCoord.z) * DEPTH);
            finalColor = vec4(c.rgb, c.a * m.a) * colDiffuse * fragColor;
        }
        """.Replace("DEPTH", Depth.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);

    private static Shader _shader;
    private static int _maskLocation = -1;
    private static bool _tried;

    /// <summary>The mask the batch being filled samples (0: none yet): raylib forgets extra samplers when it draws a batch out.</summary>
    private static uint _samplerOf;

    /// <summary>Compiles the program once (in the OpenGL context of the window); false where it does not build.</summary>
    public static bool EnsureLoaded()
    {
        if (_tried) return _maskLocation >= 0;
        _tried = true;
        var shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Warning("the masked-picture program did not build: puzzle pieces are not drawn");
            return false;
        }
        _shader = shader;
        _maskLocation = Raylib.GetShaderLocation(shader, "mask");
        if (_maskLocation < 0) Log.Warning("the masked-picture program has no mask sampler: puzzle pieces are not drawn");
        return _maskLocation >= 0;
    }

    /// <summary>Makes the program current (flushing what was batched with another).</summary>
    public static void Begin()
    {
        Raylib.BeginShaderMode(_shader);
        _samplerOf = 0;
    }

    /// <summary>Something else drew the batch out (an upload): the next quad names its mask again.</summary>
    public static void BatchDrawn() => _samplerOf = 0;

    /// <summary>Back to raylib's own program.</summary>
    public static void End() => Raylib.EndShaderMode();

    /// <summary>
    /// One quad: <paramref name="dest"/> and <paramref name="origin"/> as raylib's DrawTexturePro takes them (the
    /// origin point at dest's position, turned about it), sources in pixels from the top left, a negative width or
    /// height mirroring.
    /// </summary>
    public static void Quad(Texture2D picture, Rectangle source, Texture2D mask, Rectangle maskSource, bool shade,
        Rectangle dest, Vector2 origin, float rotation, Color tint)
    {
        var (u0, v0, u1, v1) = Corners(source, picture.Width, picture.Height);
        var (mu0, mv0, mu1, mv1) = Corners(maskSource, mask.Width, mask.Height);
        Vector2 topLeft, topRight, bottomLeft, bottomRight;
        if (rotation == 0)
        {
            var x = dest.X - origin.X;
            var y = dest.Y - origin.Y;
            topLeft = new(x, y);
            topRight = new(x + dest.Width, y);
            bottomLeft = new(x, y + dest.Height);
            bottomRight = new(x + dest.Width, y + dest.Height);
        }
        else
        {
            var (sin, cos) = MathF.SinCos(rotation * (MathF.PI / 180f));
            float dx = -origin.X, dy = -origin.Y;
            Vector2 At(float ox, float oy) => new(dest.X + ox * cos - oy * sin, dest.Y + ox * sin + oy * cos);
            topLeft = At(dx, dy);
            topRight = At(dx + dest.Width, dy);
            bottomLeft = At(dx, dy + dest.Height);
            bottomRight = At(dx + dest.Width, dy + dest.Height);
        }
        var depth = shade ? -Depth : Depth;

        Rlgl.SetTexture(picture.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        // A batch drawn out here forgets its extra samplers: the mask is named after the check, once per batch.
        if (Rlgl.CheckRenderBatchLimit(4) || _samplerOf != mask.Id)
        {
            Raylib.SetShaderValueTexture(_shader, _maskLocation, mask);
            _samplerOf = mask.Id;
        }
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Vertex(topLeft, u0, v0, mu0, mv0, depth);
        Vertex(bottomLeft, u0, v1, mu0, mv1, depth);
        Vertex(bottomRight, u1, v1, mu1, mv1, depth);
        Vertex(topRight, u1, v0, mu1, mv0, depth);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector2 p, float u, float v, float mu, float mv, float depth)
    {
        Rlgl.Normal3f(u, v, depth);
        Rlgl.TexCoord2f(mu, mv);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>
    /// The texture coordinates drawn at the quad's left, top, right and bottom: as raylib reads a source, a
    /// negative width or height covers the same pixels (from X or Y on) mirrored.
    /// </summary>
    private static (float U0, float V0, float U1, float V1) Corners(Rectangle s, int width, int height)
    {
        float w = MathF.Abs(s.Width), h = MathF.Abs(s.Height);
        float x0 = s.X / width, x1 = (s.X + w) / width, y0 = s.Y / height, y1 = (s.Y + h) / height;
        if (s.Width < 0) (x0, x1) = (x1, x0);
        if (s.Height < 0) (y0, y1) = (y1, y0);
        return (x0, y0, x1, y1);
    }
}
