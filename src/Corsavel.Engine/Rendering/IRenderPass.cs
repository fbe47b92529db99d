namespace Corsavel.Engine.Rendering;

/// <summary>
/// Something that draws once per frame: a camera draws its world, a canvas its widgets. Passes draw in
/// ascending <see cref="RenderOrder"/>; canvases come after cameras so the UI is on top.
/// </summary>
public interface IRenderPass
{
    int RenderOrder { get; }
    bool IsRenderable { get; }
    void Render(IRenderer renderer);
}
