using System.Numerics;
using Corsavel.Engine;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>Turns a UI picture gently back and forth (the loading notice's piece).</summary>
internal sealed class Spinner : Component
{
    public override void Update()
    {
        var rt = GetComponent<RectTransform>();
        if (rt is null) return;
        var t = Time.unscaledTime;
        rt.Translation = new Vector2(0, MathF.Sin(t * 5f) * 10f);
    }
}
