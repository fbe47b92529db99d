using Corsavel.Engine;

namespace Corsavel.Game;

/// <summary>Shows <see cref="panelObject"/> whenever its own object becomes active.</summary>
public sealed class enableWindow : Component
{
    public SceneObject? panelObject;
    public override void OnEnable() => panelObject?.SetActive(true);
}
