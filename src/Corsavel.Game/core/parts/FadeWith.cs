using Corsavel.Engine;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>Gives labels the alpha of a picture (the splash's words fade with it).</summary>
internal sealed class FadeWith : Component
{
    private Image? _image;
    private Label[] _labels = [];

    public void Bind(Image image, params Label[] labels) { _image = image; _labels = labels; }

    public override void LateUpdate()
    {
        if (_image is null) return;
        foreach (var l in _labels) l.Color = l.Color with { A = _image.Color.A };
    }
}
