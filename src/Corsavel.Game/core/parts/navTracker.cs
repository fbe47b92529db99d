using Corsavel.Engine;

namespace Corsavel.Game;

/// <summary>Tells the panel navigation that its panel is open, so that the dock's buttons close it like the others.</summary>
public sealed class navTracker : Component
{
    public override void OnEnable() => Runtime.FindRoot("Main Camera")?.GetComponent<navigation>()?.enter(SceneObject.Name);
}
