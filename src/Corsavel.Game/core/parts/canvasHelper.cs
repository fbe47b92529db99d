using Corsavel.Engine;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>Fits its panel to the screen's safe area (the whole window on the desktop).</summary>
public sealed class canvasHelper : Component
{
    public RectTransform? rectTransform;

    public override void Awake()
    {
        rectTransform = GetComponent<RectTransform>();
        rectTransform?.Fill();
    }
}
